using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>A collision shape on an object. Without a rigid body on the same object it is a fixed (static) shape that follows its transform.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;

    /// <summary>The physics body this collider belongs to (one per object).</summary>
    internal PhysicsBody? Body;
    /// <summary>The shape built for this collider, while its body is in the world.</summary>
    internal RigidBodyShape? Shape;
    /// <summary>For a trigger: the non-trigger colliders it overlaps right now.</summary>
    internal List<Collider>? Touching;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Made when the collider becomes a trigger (as the scene is built), not at its first overlap in play.
            if (value) Touching ??= new List<Collider>(4);
            ShapeChanged();
        }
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
    internal bool IsLive => _enabled && Shape is not null && !IsDestroyed && gameObject.activeInHierarchy;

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

    private protected void ShapeChanged() => Body?.MarkDirty();

    private protected JVector ScaledCenter(Vector3 scale) => JitterMath.ToJ(_center * scale);

    /// <summary>Wraps <paramref name="inner"/> so it sits at the collider's centre.</summary>
    private protected RigidBodyShape AtCenter(RigidBodyShape inner, Vector3 scale)
    {
        if (_center == Vector3.Zero) return inner;
        return new TransformedShape(inner, ScaledCenter(scale));
    }

    internal override void OnAttached() => runtime.Physics.Add(this);
    internal override void OnRemoved() => runtime.Physics.Remove(this);
    internal override void OnActiveChanged(bool active) => Body?.MarkActivityChanged();
}
