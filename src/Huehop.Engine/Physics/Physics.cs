using System.Numerics;

namespace Huehop.Engine;

/// <summary>Names of the 32 physics layers.</summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        _names[0] = "Default";
    }

    public void Set(int layer, string name) => _names[layer] = name;

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string? LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : null;
}

public static class LayerMask
{
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Static view of the current runtime's physics.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static Vector3 gravity
    {
        get => Runtime.Current.Physics.gravity;
        set => Runtime.Current.Physics.gravity = value;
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
