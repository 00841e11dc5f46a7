using System.Numerics;

namespace Huehop.Engine;

public enum ForceMode { Impulse }

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>A collision shape on an object. Without a rigid body on the same object it is a fixed (static) shape that follows its transform.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 center { get; set; }
    public Rigidbody? attachedRigidbody => IsDestroyed ? null : gameObject.GetComponent<Rigidbody>();

    internal override void OnAttached() => runtime.Physics.Add(this);
    internal override void OnRemoved() => runtime.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;
}

/// <summary>The convex hull of a set of local points (a platform segment, say).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points { get; set; } = Array.Empty<Vector3>();
}

/// <summary>A body the physics engine knows. Kinematic bodies follow their transform; dynamic ones are moved by physics.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; } = true;
    public bool useGravity { get; set; } = true;
    public bool interpolate { get; set; }
    public float mass { get; set; } = 1f;
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Impulse) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Impulse) { }

    internal override void OnAttached() => runtime.Physics.Add(this);
    internal override void OnRemoved() => runtime.Physics.Remove(this);
}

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

/// <summary>Physics of one runtime. (Placeholder; the Jitter2-backed version replaces it.)</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _rt;
    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    internal void Add(Component c) { }
    internal void Remove(Component c) { }
    internal void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        return false;
    }
}

/// <summary>Static view of the current runtime's physics.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
}
