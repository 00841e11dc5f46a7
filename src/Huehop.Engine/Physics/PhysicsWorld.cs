using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>
/// Physics of one runtime, on a Jitter world. Bodies without a dynamic rigid body follow their scene
/// transforms; dynamic ones are stepped at a fixed rate and written back to their transforms.
/// Trigger overlaps are found by our own test, since Jitter skips pairs where neither body is dynamic.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedTimeStep = 1f / 60f;

    // After a long stall the simulation drops time rather than trying to catch up all at once.
    private const int MaxStepsPerFrame = 8;
    private const float StepSlack = 1e-6f;

    // Made with the first body: most runtimes in tools and tests never need one.
    private World? _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<(Collider trigger, Collider other)> _enters = new();
    private bool _treeStale;
    private float _accumulator;
    private Vector3 _gravity;

    internal PhysicsWorld(Runtime rt)
    {
        gravity = new Vector3(0f, -9.81f, 0f);
    }

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Objects that have a body in the physics world now.</summary>
    public int bodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].jitter is not null) n++;
            return n;
        }
    }

    /// <summary>Bodies moved by physics (rigid bodies that are not kinematic).</summary>
    public int dynamicBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].isDynamic) n++;
            return n;
        }
    }

    /// <summary>Fixed steps owed but not yet taken, as a fraction of one step (how far drawing is between steps).</summary>
    public float interpolationFraction => _accumulator / FixedTimeStep;

    /// <summary>
    /// Starts the once-per-process physics warm-up in the background; call it first thing at start-up. The
    /// first world waits for it, so calling this only moves the cost off the start-up's critical path.
    /// </summary>
    public static void BeginWarmUp() => PhysicsWarmUp.Begin();

    /// <summary>The Jitter world underneath, for tools and tests.</summary>
    internal World jitterWorld => _world ??= CreateWorld();

    /// <summary>Frees the physics engine's unmanaged buffers when the runtime ends; no body is usable afterwards.</summary>
    internal void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }

    private World CreateWorld()
    {
        PhysicsWarmUp.EnsureDone();
        return NewWorld();
    }

    private World NewWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        BroadPhaseFilter = new SolidPairFilter(),
        Gravity = JitterMath.ToJ(_gravity),
    };

    // ---------- membership ----------

    internal void Add(Component c)
    {
        var body = BodyFor(c.gameObject);
        if (c is Collider col)
        {
            col.body = body;
            body.colliders.Add(col);
            _colliders.Add(col);
        }
        else if (c is Rigidbody rb)
        {
            rb.body = body;
            body.rigidbody = rb;
        }
        body.dirty = true;
    }

    internal void Remove(Component c)
    {
        PhysicsBody? body = null;
        if (c is Collider col && col.body is { } cb)
        {
            body = cb;
            cb.colliders.Remove(col);
            _colliders.Remove(col);
            col.body = null;
            col.shape = null;
            col.touching?.Clear();
        }
        else if (c is Rigidbody rb && rb.body is { } rbb)
        {
            body = rbb;
            if (rbb.isDynamic) StoreVelocities(rbb);
            rbb.rigidbody = null;
            rb.body = null;
        }
        if (body is null) return;
        if (body.isEmpty)
        {
            TakeOut(body);
            _bodies.Remove(body);
        }
        else body.dirty = true;
    }

    private PhysicsBody BodyFor(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { body: { } b }) return b;
            if (comps[i] is Rigidbody { body: { } rb }) return rb;
        }
        var body = new PhysicsBody(this, go);
        _bodies.Add(body);
        return body;
    }

    // ---------- keeping bodies and transforms in step ----------

    /// <summary>Builds new or changed bodies and moves non-dynamic ones to their objects' current poses.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.dirty) { Build(b); continue; }
            if (b.jitter is null) continue;
            var t = b.gameObject.transform;
            if (t.version == b.syncedVersion) continue;
            var scale = t.lossyScale;
            if (scale != b.builtScale)
            {
                if (!Rescale(b, scale)) { Build(b); continue; }
            }
            if (b.isDynamic)
            {
                // Our own write-back bumps the version too; only a pose the game set moves the body.
                var p = t.position;
                var r = t.rotation;
                if (SamePose(p, r, b.writtenPos, b.writtenRot)) { b.syncedVersion = t.version; continue; }
                PlaceBody(b);
                ResetDynamicPoses(b);
                b.jitter.SetActivationState(true);
            }
            else PlaceBody(b);
        }
    }

    /// <summary>Resizes a one-box or one-sphere body in place; false if it needs a rebuild.</summary>
    private bool Rescale(PhysicsBody b, Vector3 scale)
    {
        if (b.colliders.Count != 1 || b.centerOfMass != Vector3.Zero) return false;
        var c = b.colliders[0];
        if (c.shape is null || !c.Rescale(scale)) return false;
        b.builtScale = scale;
        var jb = b.jitter!;
        if (b.rigidbody is { } rb) SetMass(jb, rb.mass);
        if (AnyDynamic())
        {
            // Let the broad phase see the new size now.
            var p = jb.Position;
            jb.Position = p;
        }
        else
        {
            b.treeStale = true;
            _treeStale = true;
        }
        return true;
    }

    internal void EnsureBuilt(PhysicsBody b)
    {
        if (b.dirty) Build(b);
    }

    private void Build(PhysicsBody b)
    {
        b.dirty = false;
        var go = b.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            TakeOut(b);
            return;
        }

        var t = go.transform;
        var scale = t.lossyScale;

        // Shapes in the object's frame, then all shifted so the body origin is the centre of mass
        // (a released segment should tumble about its own middle, not the platform's).
        Vector3 weighted = Vector3.Zero, weightedAll = Vector3.Zero;
        float solidMass = 0f, allMass = 0f;
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            c.shape = c.enabled ? c.CreateShape(scale) : null;
            if (c.shape is null) continue;
            c.MassOf(c.shape, out var com, out float m);
            weightedAll += com * m;
            allMass += m;
            if (!c.isTrigger)
            {
                weighted += com * m;
                solidMass += m;
            }
        }
        var center = solidMass > 0f ? weighted / solidMass : allMass > 0f ? weightedAll / allMass : Vector3.Zero;
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (c.shape is not null) c.shape = c.CenteredOn(c.shape, center);
        }

        var rb = b.rigidbody;
        if (rb is null && !AnyShape(b))
        {
            // Only disabled or empty colliders: nothing for the world to hold.
            TakeOut(b);
            return;
        }

        var jb = b.jitter;
        if (jb is null)
        {
            jb = jitterWorld.CreateRigidBody();
            jb.Tag = b;
            b.jitter = jb;
        }
        else
        {
            if (b.isDynamic) StoreVelocities(b);
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < b.colliders.Count; i++)
            if (b.colliders[i].shape is { } s) jb.AddShape(s, MassInertiaUpdateMode.Preserve);

        b.builtScale = scale;
        b.centerOfMass = center;
        if (rb is not null) SetMass(jb, rb.mass);
        bool dynamic = rb is { isKinematic: false };
        jb.MotionType = dynamic ? MotionType.Dynamic : rb is null ? MotionType.Static : MotionType.Kinematic;
        jb.AffectedByGravity = rb is not null && rb.useGravity;
        b.isDynamic = dynamic;
        PlaceBody(b);
        if (dynamic)
        {
            jb.Velocity = JitterMath.ToJ(rb!.storedVelocity);
            jb.AngularVelocity = JitterMath.ToJ(rb.storedAngularVelocity);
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
        for (int i = 0; i < b.colliders.Count; i++)
            if (b.colliders[i].shape is not null) return true;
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

    private void TakeOut(PhysicsBody b)
    {
        if (b.jitter is not null)
        {
            if (b.isDynamic) StoreVelocities(b);
            _world!.Remove(b.jitter);
            b.jitter = null;
        }
        b.isDynamic = false;
        for (int i = 0; i < b.colliders.Count; i++) b.colliders[i].shape = null;
    }

    private static void StoreVelocities(PhysicsBody b)
    {
        if (b.rigidbody is null || b.jitter is null) return;
        b.rigidbody.storedVelocity = JitterMath.ToV(b.jitter.Velocity);
        b.rigidbody.storedAngularVelocity = JitterMath.ToV(b.jitter.AngularVelocity);
    }

    /// <summary>Moves the Jitter body to the object's current world pose.</summary>
    private void PlaceBody(PhysicsBody b)
    {
        var jb = b.jitter!;
        var t = b.gameObject.transform;
        var rot = t.rotation;
        var jp = JitterMath.ToJ(t.position + Vector3.Transform(b.centerOfMass, rot));
        var jq = JitterMath.ToJ(rot);
        b.syncedVersion = t.version;
        var cur = jb.Position;
        var cq = jb.Orientation;
        bool moved = cur.X != jp.X || cur.Y != jp.Y || cur.Z != jp.Z;
        bool turned = cq.X != jq.X || cq.Y != jq.Y || cq.Z != jq.Z || cq.W != jq.W;
        if (!moved && !turned) return;

        if (b.isDynamic || AnyDynamic())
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
        b.treeStale = true;
        _treeStale = true;
    }

    private bool AnyDynamic()
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].isDynamic) return true;
        return false;
    }

    /// <summary>Puts bodies placed by the fast path back into Jitter's broad phase before the solver sees them.</summary>
    private void RefreshTree()
    {
        if (!_treeStale) return;
        _treeStale = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.treeStale) continue;
            b.treeStale = false;
            if (b.jitter is not { } jb) continue;
            var p = jb.Position;
            var q = jb.Orientation;
            jb.Position = p;
            jb.Orientation = q;
        }
    }

    private static void ResetDynamicPoses(PhysicsBody b)
    {
        var jb = b.jitter!;
        b.curPos = b.prevPos = JitterMath.ToV(jb.Position);
        b.curRot = b.prevRot = JitterMath.ToQ(jb.Orientation);
        var t = b.gameObject.transform;
        b.writtenPos = t.position;
        b.writtenRot = t.rotation;
        b.syncedVersion = t.version;
    }

    private static bool SamePose(Vector3 p, Quaternion r, Vector3 p2, Quaternion r2) =>
        Vector3.DistanceSquared(p, p2) < 1e-8f && MathF.Abs(Quaternion.Dot(r, r2)) > 1f - 1e-6f;

    internal void OnMotionChanged(PhysicsBody b)
    {
        var rb = b.rigidbody;
        var jb = b.jitter;
        if (b.dirty || jb is null || rb is null) { b.dirty = true; return; }
        bool dynamic = !rb.isKinematic;
        if (dynamic == b.isDynamic) return;
        if (dynamic)
        {
            // The game may have turned the platform since the last sync: start from where the object is drawn.
            PlaceBody(b);
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = rb.useGravity;
            jb.Velocity = JitterMath.ToJ(rb.storedVelocity);
            jb.AngularVelocity = JitterMath.ToJ(rb.storedAngularVelocity);
            b.isDynamic = true;
            ResetDynamicPoses(b);
        }
        else
        {
            StoreVelocities(b);
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.isDynamic = false;
            PlaceBody(b);
        }
    }

    // ---------- the frame's physics phase ----------

    internal void Step(float dt)
    {
        SyncTransforms();
        if (!(dt > 0f)) return;

        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedTimeStep - StepSlack)
        {
            _accumulator = MathF.Max(0f, _accumulator - FixedTimeStep);
            if (++steps > MaxStepsPerFrame) { _accumulator = 0f; break; }
            FixedStep();
        }
        WriteBack(Math.Clamp(_accumulator / FixedTimeStep, 0f, 1f));
        FindTriggerEnters();
        SendTriggerEnters();
    }

    private void FixedStep()
    {
        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isDynamic) continue;
            anyDynamic = true;
            b.prevPos = b.curPos;
            b.prevRot = b.curRot;
        }
        // Nothing moves under physics during steady play, so the solver has nothing to do.
        if (!anyDynamic) return;
        RefreshTree();
        _world!.Step(FixedTimeStep, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isDynamic) continue;
            CapSpin(b.jitter!, b.rigidbody!.maxAngularVelocity);
            b.curPos = JitterMath.ToV(b.jitter!.Position);
            b.curRot = JitterMath.ToQ(b.jitter.Orientation);
        }
    }

    private void WriteBack(float alpha)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isDynamic || b.gameObject.IsDestroyed) continue;
            Vector3 p;
            Quaternion r;
            if (b.rigidbody is { interpolate: true })
            {
                p = Vector3.Lerp(b.prevPos, b.curPos, alpha);
                r = Quaternion.Slerp(b.prevRot, b.curRot, alpha);
            }
            else
            {
                p = b.curPos;
                r = b.curRot;
            }
            r = Quaternion.Normalize(r);
            var objectPos = p - Vector3.Transform(b.centerOfMass, r);
            var t = b.gameObject.transform;
            t.SetPositionAndRotation(objectPos, r);
            b.writtenPos = objectPos;
            b.writtenRot = r;
            b.syncedVersion = t.version;
        }
    }

    // ---------- triggers ----------

    private void FindTriggerEnters()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.isTrigger) continue;
            var touching = trigger.touching ??= new List<Collider>(4);
            if (!trigger.IsLive) { touching.Clear(); continue; }
            for (int k = touching.Count - 1; k >= 0; k--)
                if (!touching[k].IsLive || touching[k].isTrigger) touching.RemoveAt(k);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (other.isTrigger || other.body == trigger.body || !other.IsLive) continue;
                bool overlap = Overlaps(trigger, other);
                int at = touching.IndexOf(other);
                if (overlap && at < 0)
                {
                    touching.Add(other);
                    _enters.Add((trigger, other));
                }
                else if (!overlap && at >= 0) touching.RemoveAt(at);
            }
        }
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        var boxA = sa.WorldBoundingBox;
        var boxB = sb.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in boxA, in boxB)) return false;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void SendTriggerEnters()
    {
        // Callbacks may create or destroy objects; the list of enters is fixed before any runs.
        for (int i = 0; i < _enters.Count; i++)
        {
            var (trigger, other) = _enters[i];
            SendEnter(trigger, other);
            SendEnter(other, trigger);
        }
        _enters.Clear();
    }

    private static void SendEnter(Collider to, Collider other)
    {
        if (to.IsDestroyed) return;
        var comps = to.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { callbacks.OnTriggerEnter: true, awoken: true } b && b.isActiveAndEnabled)
                b.OnTriggerEnter(other);
        }
    }

    // ---------- queries ----------

    /// <summary>
    /// The nearest solid collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. Sees objects where they are now, even if moved since the last step.
    /// A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var o = JitterMath.ToJ(origin);
        var d = JitterMath.ToJ(direction / len);
        // A handful of colliders: a straight pass with a box test first beats keeping the tree exact every frame.
        Collider? best = null;
        float bestLambda = maxDistance;
        JVector bestNormal = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.isTrigger || !c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var shape = c.shape!;
            var box = shape.WorldBoundingBox;
            if (!box.RayIntersect(in o, in d, out float enter) || enter >= bestLambda) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // A ray that starts inside a collider does not see it.
            if (lambda == 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f) continue;
            if (lambda >= bestLambda) continue;
            best = c;
            bestLambda = lambda;
            bestNormal = normal;
        }
        if (best is null) return false;
        hit.collider = best;
        hit.distance = bestLambda;
        hit.point = origin + JitterMath.ToV(d) * bestLambda;
        hit.normal = JitterMath.ToV(bestNormal);
        return true;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape ? body.ColliderOf(shape) : null;

    /// <summary>Keeps Jitter from making contacts with triggers or with colliders that are gone.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            ColliderOf(proxyA) is { isTrigger: false, IsDestroyed: false } &&
            ColliderOf(proxyB) is { isTrigger: false, IsDestroyed: false };
    }
}
