using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huehop.Engine;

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
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;

    /// <summary>The physics body this collider belongs to (one per object).</summary>
    internal PhysicsBody? body;
    /// <summary>The shape built for this collider, while its body is in the world.</summary>
    internal RigidBodyShape? shape;
    /// <summary>For a trigger: the non-trigger colliders it overlaps right now.</summary>
    internal List<Collider>? touching;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; ShapeChanged(); }
    }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    public Rigidbody? attachedRigidbody => IsDestroyed ? null : gameObject.GetComponent<Rigidbody>();

    /// <summary>Whether ray casts and trigger tests see this collider now.</summary>
    internal bool IsLive => _enabled && shape is not null && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The collider's shape in the object's local frame with <paramref name="scale"/> applied, or null if it has no volume.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Centre of mass (in the object's frame, scaled) and mass at unit density of a shape this collider just made.</summary>
    internal virtual void MassOf(RigidBodyShape shape, out Vector3 com, out float mass)
    {
        shape.CalculateMassInertia(out _, out var c, out mass);
        com = JitterMath.ToV(c);
    }

    /// <summary>
    /// Moves a shape this collider made from the object's frame into the body's, whose origin is the body's
    /// centre of mass at <paramref name="bodyCenter"/> (a released segment tumbles about its own middle).
    /// </summary>
    internal virtual RigidBodyShape CenteredOn(RigidBodyShape shape, Vector3 bodyCenter)
    {
        if (bodyCenter == Vector3.Zero) return shape;
        var shift = JitterMath.ToJ(-bodyCenter);
        switch (shape)
        {
            case PointCloudShape pc:
                pc.Shift += shift;
                return pc;
            case TransformedShape ts:
                ts.Translation += shift;
                return ts;
            default:
                return new TransformedShape(shape, shift);
        }
    }

    /// <summary>
    /// Resizes the built shape in place for a new object scale, without allocating (the ball is squashed
    /// by a tween on every bounce). False when the shape has to be rebuilt instead.
    /// </summary>
    internal virtual bool Rescale(Vector3 scale) => false;

    private protected void ShapeChanged() => body?.MarkDirty();

    private protected JVector ScaledCenter(Vector3 scale) => JitterMath.ToJ(_center * scale);

    /// <summary>Wraps <paramref name="inner"/> so it sits at the collider's centre.</summary>
    private protected RigidBodyShape AtCenter(RigidBodyShape inner, Vector3 scale)
    {
        if (_center == Vector3.Zero) return inner;
        return new TransformedShape(inner, ScaledCenter(scale));
    }

    internal override void OnAttached() => runtime.Physics.Add(this);
    internal override void OnRemoved() => runtime.Physics.Remove(this);
    internal override void OnActiveChanged(bool active) => body?.MarkDirty();
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) return null;
        return AtCenter(new BoxShape(JitterMath.ToJ(s)), scale);
    }

    internal override bool Rescale(Vector3 scale)
    {
        if (shape is not BoxShape box) return false;
        var s = Vector3.Abs(size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) return false;
        box.Size = JitterMath.ToJ(s);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        if (!(r > 0f)) return null;
        return AtCenter(new SphereShape(r), scale);
    }

    internal override bool Rescale(Vector3 scale)
    {
        if (shape is not SphereShape sphere) return false;
        float r = ScaledRadius(scale);
        if (!(r > 0f)) return false;
        sphere.Radius = r;
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        // A sphere stays a sphere: the largest axis of the scale wins, as on a phone engine.
        var a = Vector3.Abs(scale);
        return MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }
}

/// <summary>
/// The convex hull of a set of local points (a platform segment, say). Colliders that are given the same
/// <see cref="ConvexHull"/> share its points and mass figures; each body still gets a shape of its own.
/// </summary>
public sealed class ConvexCollider : Collider
{
    private ConvexHull? _hull;
    // The hull as last built into a shape, for the mass and centre that go with that shape.
    private ConvexHull.Prepared? _built;

    /// <summary>The shared hull this collider is made of; null leaves the collider out of physics.</summary>
    public ConvexHull? Hull
    {
        get => _hull;
        set
        {
            if (ReferenceEquals(_hull, value)) return;
            _hull = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The hull's points. Setting them makes a hull for this collider alone (the points are copied, so later
    /// changes to the array are not seen); give many colliders one <see cref="Hull"/> instead to share it.
    /// </summary>
    public Vector3[] points
    {
        get => _hull is null ? Array.Empty<Vector3>() : _hull.Points.ToArray();
        set => Hull = new ConvexHull(value ?? Array.Empty<Vector3>());
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        _built = _hull?.At(scale);
        if (_built is null) return null;
        // Centred on the hull's own middle; CenteredOn moves it if the body's centre is elsewhere.
        return _built.NewShape();
    }

    internal override void MassOf(RigidBodyShape shape, out Vector3 com, out float mass)
    {
        com = _built!.CenterOfMass + ScaledOffset(_built.Scale);
        mass = _built.Mass;
    }

    internal override RigidBodyShape CenteredOn(RigidBodyShape shape, Vector3 bodyCenter)
    {
        // The hull comes centred on its own middle, and a body made of it alone has that same centre: then
        // nothing is recomputed. Only a body of several colliders pays for a second mass computation.
        var pc = (PointCloudShape)shape;
        var shift = JitterMath.ToJ(ScaledOffset(_built!.Scale) - bodyCenter);
        if (pc.Shift != shift)
        {
            pc.Shift = shift;
            _hull!.TimesShifted++;
        }
        return pc;
    }

    private Vector3 ScaledOffset(Vector3 scale) => center == Vector3.Zero ? Vector3.Zero : center * scale;
}
