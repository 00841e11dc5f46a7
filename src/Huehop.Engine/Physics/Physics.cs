using System.Numerics;

namespace Huehop.Engine;

/// <summary>Static view of the current runtime's physics.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, AllLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, float.PositiveInfinity, AllLayers);

    /// <summary>Brings the physics bodies to the objects' current transforms now (queries do this themselves).</summary>
    public static void SyncTransforms() => Runtime.Current.Physics.SyncTransforms();
}
