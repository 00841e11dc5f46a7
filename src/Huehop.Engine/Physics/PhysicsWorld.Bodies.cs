using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>The physics world: keeping Jitter bodies and scene transforms in step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Builds new or changed bodies and moves non-dynamic ones to their objects' current poses.</summary>
    public void SyncTransforms()
    {
        RefreshAwake();
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (b.Dirty) { Build(b); continue; }
            if (b.Jitter is null || b.Parked) continue;
            var t = b.GameObject.transform;
            if (t.version == b.SyncedVersion) continue;
            var scale = t.lossyScale;
            if (scale != b.BuiltScale)
            {
                if (!Rescale(b, scale)) { Build(b); continue; }
            }
            if (b.IsDynamic)
            {
                // Our own write-back bumps the version too; only a pose the game set moves the body.
                var p = t.position;
                var r = t.rotation;
                if (SamePose(p, r, b.WrittenPos, b.WrittenRot)) { b.SyncedVersion = t.version; continue; }
                PlaceBody(b);
                ResetDynamicPoses(b);
                b.Jitter.SetActivationState(true);
            }
            else PlaceBody(b);
        }
        if (_reserveStale) ReserveRoom();
    }

    // Room in the physics engine's tables is made for the next power of two of bodies, so a world that
    // fills up at load sizes them a few times at most and never again while playing.
    private int _reservedFor;
    private bool _reserveStale;

    private void ReserveRoom()
    {
        _reserveStale = false;
        int n = _world?.RigidBodies.Count ?? 0;
        if (n <= _reservedFor) return;
        _reservedFor = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 32));
        JitterReserve.ForWorld(_world!, _reservedFor);
    }

    /// <summary>Resizes a one-box or one-sphere body in place; false if it needs a rebuild.</summary>
    private bool Rescale(PhysicsBody b, Vector3 scale)
    {
        if (b.Colliders.Count != 1 || b.CenterOfMass != Vector3.Zero) return false;
        var c = b.Colliders[0];
        if (c.Shape is null || !c.Rescale(scale)) return false;
        b.BuiltScale = scale;
        var jb = b.Jitter!;
        if (b.Rigidbody is { } rb) SetMass(jb, rb.mass);
        if (AnyDynamic())
        {
            // Let the broad phase see the new size now.
            var p = jb.Position;
            jb.Position = p;
        }
        else
        {
            b.TreeStale = true;
            _treeStale = true;
        }
        return true;
    }

    internal void EnsureBuilt(PhysicsBody b)
    {
        if (b.Dirty) Build(b);
    }

    private void Build(PhysicsBody b)
    {
        b.Dirty = false;
        var go = b.GameObject;
        if (go.IsDestroyed)
        {
            TakeOut(b);
            return;
        }
        if (!go.activeInHierarchy)
        {
            Park(b);
            return;
        }

        var t = go.transform;
        var scale = t.lossyScale;
        var rb = b.Rigidbody;
        var jb = b.Jitter;
        b.Parked = false;
        if (jb is not null && b.ShapesValid && scale == b.BuiltScale)
        {
            // Switched off and on again (a copy back from the pool): the shapes it had still fit.
            SetMotion(b, jb, rb);
            return;
        }

        // Shapes in the object's frame, then all shifted so the body origin is the centre of mass
        // (a released segment should tumble about its own middle, not the platform's).
        Vector3 weighted = Vector3.Zero, weightedAll = Vector3.Zero;
        float solidMass = 0f, allMass = 0f;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            c.Shape = c.enabled ? c.CreateShape(scale) : null;
            if (c.Shape is null) continue;
            c.MassOf(c.Shape, out var com, out float m);
            weightedAll += com * m;
            allMass += m;
            if (!c.isTrigger)
            {
                weighted += com * m;
                solidMass += m;
            }
        }
        var center = solidMass > 0f ? weighted / solidMass : allMass > 0f ? weightedAll / allMass : Vector3.Zero;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Shape is not null) c.Shape = c.CenteredOn(c.Shape, center);
        }

        if (rb is null && !AnyShape(b))
        {
            // Only disabled or empty colliders: nothing for the world to hold.
            TakeOut(b);
            return;
        }

        if (jb is null)
        {
            jb = JitterWorld.CreateRigidBody();
            jb.Tag = b;
            b.Jitter = jb;
            JitterReserve.ForBody(jb);
            _reserveStale = true;
        }
        else
        {
            if (b.IsDynamic) StoreVelocities(b);
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < b.Colliders.Count; i++)
            if (b.Colliders[i].Shape is { } s) jb.AddShape(s, MassInertiaUpdateMode.Preserve);

        b.BuiltScale = scale;
        b.CenterOfMass = center;
        b.ShapesValid = true;
        SetMotion(b, jb, rb);
    }

    /// <summary>Motion type, mass, gravity and pose of a built body, from its rigid body and object.</summary>
    private void SetMotion(PhysicsBody b, RigidBody jb, Rigidbody? rb)
    {
        if (rb is not null) SetMass(jb, rb.mass);
        bool dynamic = rb is { isKinematic: false };
        jb.MotionType = dynamic ? MotionType.Dynamic : rb is null ? MotionType.Static : MotionType.Kinematic;
        jb.AffectedByGravity = rb is not null && rb.useGravity;
        b.IsDynamic = dynamic;
        _dynamicStale = true;
        PlaceBody(b);
        if (dynamic)
        {
            jb.Velocity = JitterMath.ToJ(rb!.StoredVelocity);
            jb.AngularVelocity = JitterMath.ToJ(rb.StoredAngularVelocity);
            ResetDynamicPoses(b);
        }
        else if (rb is not null)
        {
            // Kinematic bodies are placed by pose each frame; a leftover velocity would carry them off between syncs.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
    }

    internal static void CapSpin(RigidBody jb, float max)
    {
        var w = jb.AngularVelocity;
        float sq = w.LengthSquared();
        if (sq <= max * max) return;
        jb.AngularVelocity = sq > 0f && float.IsFinite(sq) ? w * (max / MathF.Sqrt(sq)) : JVector.Zero;
    }

    private static bool AnyShape(PhysicsBody b)
    {
        for (int i = 0; i < b.Colliders.Count; i++)
            if (b.Colliders[i].Shape is not null) return true;
        return false;
    }

    private static void SetMass(RigidBody jb, float mass)
    {
        try
        {
            jb.SetMassInertia(mass);
        }
        catch (InvalidOperationException)
        {
            // Shapes without a usable inertia (none solid, say): a plain unit tensor scaled to the mass.
            var inertia = JSymmetricMatrix.Identity;
            jb.SetMassInertia(in inertia, mass, false);
        }
    }

    /// <summary>
    /// An inactive object's body stays in the world with its shapes, static and without speed, so switching the
    /// object on again rebuilds nothing. Queries and the pair filter see only colliders of active objects.
    /// </summary>
    private void Park(PhysicsBody b)
    {
        var jb = b.Jitter;
        if (jb is null || b.Parked) return;
        if (b.IsDynamic) StoreVelocities(b);
        b.IsDynamic = false;
        _dynamicStale = true;
        b.Parked = true;
        _awakeStale = true;
        b.TreeStale = false;
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.MotionType = MotionType.Static;
        }
        // Out of everyone's way: resting copies sit where the live platform breaks up, and the broad phase
        // would otherwise pair every flying piece with every one of them. Each parked body has a spot of its
        // own, far from play and from the others: a pile in one spot would be a pair for every two of them,
        // and the broad phase would carry (and grow its pair table for) thousands of pairs that never touch.
        // Switching on places it again.
        if (b.ParkingSpot < 0) b.ParkingSpot = _nextParkingSpot++;
        jb.Position = ParkingPosition(b.ParkingSpot);
    }

    // Far below play, on a grid with more room between spots than any of the game's bodies is wide.
    private const float ParkingDepth = -100_000f;
    private const float ParkingSpacing = 1_000f;
    private const int ParkingRow = 64;
    private int _nextParkingSpot;

    internal static JVector ParkingPosition(int spot) =>
        new((spot % ParkingRow) * ParkingSpacing, ParkingDepth, (spot / ParkingRow) * ParkingSpacing);

    private void TakeOut(PhysicsBody b)
    {
        if (b.Jitter is not null)
        {
            if (b.IsDynamic) StoreVelocities(b);
            _world!.Remove(b.Jitter);
            b.Jitter = null;
        }
        b.IsDynamic = false;
        _dynamicStale = true;
        b.Parked = false;
        b.ShapesValid = false;
        for (int i = 0; i < b.Colliders.Count; i++) b.Colliders[i].Shape = null;
    }

    private static void StoreVelocities(PhysicsBody b)
    {
        if (b.Rigidbody is null || b.Jitter is null) return;
        b.Rigidbody.StoredVelocity = JitterMath.ToV(b.Jitter.Velocity);
        b.Rigidbody.StoredAngularVelocity = JitterMath.ToV(b.Jitter.AngularVelocity);
    }

    /// <summary>Moves the Jitter body to the object's current world pose.</summary>
    private void PlaceBody(PhysicsBody b)
    {
        var jb = b.Jitter!;
        var t = b.GameObject.transform;
        var rot = t.rotation;
        var jp = JitterMath.ToJ(t.position + Vector3.Transform(b.CenterOfMass, rot));
        var jq = JitterMath.ToJ(rot);
        b.SyncedVersion = t.version;
        var cur = jb.Position;
        var cq = jb.Orientation;
        bool moved = cur.X != jp.X || cur.Y != jp.Y || cur.Z != jp.Z;
        bool turned = cq.X != jq.X || cq.Y != jq.Y || cq.Z != jq.Z || cq.W != jq.W;
        if (!moved && !turned) return;

        if (b.IsDynamic || AnyDynamic())
        {
            // Something is simulating: go through Jitter's setters, which also refresh the broad phase,
            // drop stale contacts and wake what rests on the body.
            if (moved) jb.Position = jp;
            if (turned) jb.Orientation = jq;
            return;
        }

        // Steady play: nothing is simulated, so only our own queries look at these bodies. Writing the pose
        // and the shapes' bounds directly costs a fraction of the setters' broad-phase update; the tree is
        // brought up to date before the next real step.
        ref var data = ref jb.Data;
        data.Position = jp;
        data.Orientation = jq;
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(0f);
        b.TreeStale = true;
        _treeStale = true;
    }

    // Asked for every body placed in a frame; worked out again only after some body's motion changed.
    private bool _anyDynamic;
    private bool _dynamicStale = true;

    private bool AnyDynamic()
    {
        if (!_dynamicStale) return _anyDynamic;
        _dynamicStale = false;
        _anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].IsDynamic) { _anyDynamic = true; break; }
        return _anyDynamic;
    }

    /// <summary>Puts bodies placed by the fast path back into Jitter's broad phase before the solver sees them.</summary>
    private void RefreshTree()
    {
        if (!_treeStale) return;
        _treeStale = false;
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (!b.TreeStale) continue;
            b.TreeStale = false;
            if (b.Jitter is not { } jb) continue;
            var p = jb.Position;
            var q = jb.Orientation;
            jb.Position = p;
            jb.Orientation = q;
        }
    }

    private static void ResetDynamicPoses(PhysicsBody b)
    {
        var jb = b.Jitter!;
        b.CurPos = b.PrevPos = JitterMath.ToV(jb.Position);
        b.CurRot = b.PrevRot = JitterMath.ToQ(jb.Orientation);
        var t = b.GameObject.transform;
        b.WrittenPos = t.position;
        b.WrittenRot = t.rotation;
        b.SyncedVersion = t.version;
    }

    private static bool SamePose(Vector3 p, Quaternion r, Vector3 p2, Quaternion r2) =>
        Vector3.DistanceSquared(p, p2) < 1e-8f && MathF.Abs(Quaternion.Dot(r, r2)) > 1f - 1e-6f;

    internal void OnMotionChanged(PhysicsBody b)
    {
        var rb = b.Rigidbody;
        var jb = b.Jitter;
        if (b.Dirty || jb is null || rb is null || b.Parked) { b.Dirty = true; return; }
        bool dynamic = !rb.isKinematic;
        if (dynamic == b.IsDynamic) return;
        if (dynamic)
        {
            // The game may have turned the platform since the last sync: start from where the object is drawn.
            PlaceBody(b);
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = rb.useGravity;
            jb.Velocity = JitterMath.ToJ(rb.StoredVelocity);
            jb.AngularVelocity = JitterMath.ToJ(rb.StoredAngularVelocity);
            b.IsDynamic = true;
            _dynamicStale = true;
            ResetDynamicPoses(b);
        }
        else
        {
            StoreVelocities(b);
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.IsDynamic = false;
            _dynamicStale = true;
            PlaceBody(b);
        }
    }
}
