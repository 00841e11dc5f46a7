using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>A body the physics engine knows. Kinematic bodies follow their transform; dynamic ones are moved by physics.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic = true;
    private bool _useGravity = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;

    /// <summary>Kinematic bodies follow their transform and ignore forces; clearing it hands the object to physics.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.MotionChanged();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body?.Jitter is { } jb) jb.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Cap on spin in radians per second, as on a phone engine (default 7). The game's release torque is far
    /// beyond it; uncapped, a segment spinning at thousands of radians per second against its neighbours is
    /// flung hundreds of metres.
    /// </summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    private float _maxAngularVelocity = 7f;

    /// <summary>Smooths the drawn pose of a dynamic body between fixed physics steps.</summary>
    public bool interpolate { get; set; }

    public float mass
    {
        get => _mass;
        set
        {
            // Jitter needs a positive finite mass; out-of-range values are pulled back in rather than thrown.
            value = float.IsNaN(value) ? 1f : Math.Clamp(value, 1e-7f, 1e9f);
            if (_mass == value) return;
            _mass = value;
            Body?.MarkDirty();
        }
    }

    /// <summary>True while physics moves the object (not kinematic and in the world).</summary>
    public bool isDynamic => Body is { IsDynamic: true };

    public Vector3 velocity
    {
        get => Body is { IsDynamic: true } b ? JitterMath.ToV(b.Jitter!.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { IsDynamic: true } b) b.Jitter!.Velocity = JitterMath.ToJ(value);
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is { IsDynamic: true } b ? JitterMath.ToV(b.Jitter!.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { IsDynamic: true } b) b.Jitter!.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Pushes the body through its centre of mass. Kinematic bodies are not pushed.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Impulse)
    {
        var jb = DynamicBody();
        if (jb is null) return;
        var f = JitterMath.ToJ(force);
        jb.ApplyImpulse(f);
    }

    /// <summary>Spins the body. Kinematic bodies are not spun.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Impulse)
    {
        var jb = DynamicBody();
        if (jb is null) return;
        // Jitter has no angular impulse: the change of spin is the world inverse inertia times the impulse.
        var t = JitterMath.ToJ(torque);
        var dw = JVector.Transform(t, jb.Data.InverseInertiaWorld);
        jb.AngularVelocity += dw;
        PhysicsWorld.CapSpin(jb, _maxAngularVelocity);
    }

    private RigidBody? DynamicBody()
    {
        if (IsDestroyed || _isKinematic || Body is null) return null;
        runtime.Physics.EnsureBuilt(Body);
        return Body.IsDynamic ? Body.Jitter : null;
    }

    // Kept while the body is out of the world so the values survive a rebuild.
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal override void OnAttached() => runtime.Physics.Add(this);
    internal override void OnRemoved() => runtime.Physics.Remove(this);
    internal override void OnActiveChanged(bool active) => Body?.MarkActivityChanged();
}
