using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Huehop.Engine;

/// <summary>
/// The physics side of one scene object: its colliders and rigid body together make one Jitter body.
/// Built lazily so sizes set right after AddComponent are the ones used.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    public readonly GameObject GameObject;
    public Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>The Jitter body while the object is active; null otherwise.</summary>
    public RigidBody? Jitter;
    /// <summary>Shapes, mass or activation changed: rebuild before the next query or step.</summary>
    public bool Dirty = true;
    public bool IsDynamic;
    /// <summary>The built shapes still match the colliders, scale aside: an object that was only switched off and on keeps them.</summary>
    public bool ShapesValid;
    /// <summary>Kept in the world while its object is inactive: static, seen by no query and colliding with nothing.</summary>
    public bool Parked;
    /// <summary>Where in the far-off parking grid the body waits while parked; -1 until it is first parked.</summary>
    public int ParkingSpot = -1;
    /// <summary>Placed without telling Jitter's broad phase (see PhysicsWorld.PlaceBody).</summary>
    public bool TreeStale;
    /// <summary>The transform version the body pose was last matched to.</summary>
    public int SyncedVersion;
    public Vector3 BuiltScale;
    /// <summary>Where the body's centre of mass sits in the object's frame (scaled); Jitter bodies turn about it.</summary>
    public Vector3 CenterOfMass;

    // Body poses at the last two fixed steps, for drawing in between.
    public Vector3 PrevPos, CurPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    // The object pose last written to the transform; anything else there means the game moved it.
    public Vector3 WrittenPos;
    public Quaternion WrittenRot = Quaternion.Identity;

    public PhysicsBody(PhysicsWorld world, GameObject go)
    {
        _world = world;
        GameObject = go;
    }

    public bool IsEmpty => Rigidbody is null && Colliders.Count == 0;

    /// <summary>Shapes or mass changed: rebuild them before the next query or step.</summary>
    public void MarkDirty()
    {
        if (Parked) _world.MarkAwakeStale();
        Dirty = true;
        ShapesValid = false;
    }

    /// <summary>The object was switched on or off: park or unpark the body, keeping its shapes.</summary>
    public void MarkActivityChanged()
    {
        if (Parked) _world.MarkAwakeStale();
        Dirty = true;
    }

    public void MotionChanged() => _world.OnMotionChanged(this);

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        for (int i = 0; i < Colliders.Count; i++)
            if (ReferenceEquals(Colliders[i].Shape, shape)) return Colliders[i];
        return null;
    }
}
