using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>
/// Plays a tiny platform break-up in a world of its own, once per process, when the first physics world is
/// made (at load). The physics engine's first contacts, solver steps, pose changes and removals each cost
/// tens of milliseconds of compiling the first time they run; paid here, the first platform that flies apart
/// during play does not stall. The scratch world shares nothing with the game's: it uses no random numbers,
/// and it is thrown away before the game's world exists, so play is the same with or without it.
/// </summary>
internal static class PhysicsWarmUp
{
    // As many wedges as the biggest platforms have, so contacts outnumber the sort's small-array case as in play.
    private const int Segments = 16;
    private const float SegmentSweep = MathF.PI * 2f / Segments;
    private const int SteadySteps = 4;
    private const int FallingSteps = 40;

    private static readonly object Gate = new();
    private static Task? s_task;

    /// <summary>Starts the warm-up on a worker thread, so it overlaps the rest of start-up (opening the window, say).</summary>
    internal static void Begin()
    {
        lock (Gate) s_task ??= Task.Run(Run);
    }

    /// <summary>
    /// Returns once the warm-up is over, running it here if nobody began it. The game's world is made only
    /// after that: the physics engine numbers its bodies from one process-wide counter, and the game's
    /// bodies must be numbered the same on every run for play to repeat exactly.
    /// </summary>
    internal static void EnsureDone()
    {
        Task? task;
        bool runHere = false;
        lock (Gate)
        {
            if (s_task is null)
            {
                s_task = new Task(Run);
                runHere = true;
            }
            task = s_task;
        }
        if (runHere) task.RunSynchronously();
        task.GetAwaiter().GetResult();
    }

    private static void Run()
    {
        if (JitWarmUp.IsEnabled) PrepareEngineCode();
        using var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new AcceptAll(),
        };

        // A floor, a turning platform of kinematic wedges, a kinematic ball and a coin above it, as in play.
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(new JVector(20f, 1f, 20f)));
        floor.Position = new JVector(0f, -1.2f, 0f);
        floor.MotionType = MotionType.Static;

        var wedge = new ConvexHull(WedgePoints());
        var segments = new RigidBody[Segments];
        for (int i = 0; i < Segments; i++)
        {
            var prepared = wedge.At(Vector3.One)!;
            var jb = world.CreateRigidBody();
            jb.AddShape(prepared.NewShape(), MassInertiaUpdateMode.Preserve);
            jb.SetMassInertia(1f);
            jb.MotionType = MotionType.Kinematic;
            jb.AffectedByGravity = false;
            // Resting platforms fall asleep; the break-up wakes them.
            jb.DeactivationTime = TimeSpan.FromSeconds(PhysicsWorld.FixedTimeStep);
            var turn = JQuaternion.CreateRotationY(i * SegmentSweep);
            jb.Orientation = turn;
            jb.Position = JVector.Transform(JitterMath.ToJ(prepared.Center), turn);
            segments[i] = jb;
        }

        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.2f));
        ball.SetMassInertia(1f);
        ball.MotionType = MotionType.Kinematic;
        ball.Position = new JVector(0f, 1f, 0.8f);

        var coin = world.CreateRigidBody();
        coin.AddShape(new TransformedShape(new BoxShape(new JVector(0.3f, 0.3f, 0.05f)), new JVector(0f, 0.1f, 0f)));
        coin.SetMassInertia(in JSymmetricMatrix.Identity, 1f, false);
        coin.MotionType = MotionType.Kinematic;
        coin.Position = new JVector(0f, 0.9f, 0.8f);

        for (int i = 0; i < SteadySteps; i++)
        {
            // Poses written directly, then the bounds, as steady play does; queries see them.
            for (int k = 0; k < Segments; k++)
            {
                ref var data = ref segments[k].Data;
                data.Orientation = JQuaternion.CreateRotationY(k * SegmentSweep + 0.05f * (i + 1));
                foreach (var s in segments[k].Shapes) s.UpdateWorldBoundingBox(0f);
            }
            Query(world, ball, coin, segments[0]);
            world.Step(PhysicsWorld.FixedTimeStep, multiThread: false);
        }

        // The break-up: every wedge is handed to physics and flung, and loose pieces drop among them, two
        // of them dropped deep inside each other and a crate onto the floor, so that deep contacts and
        // contacts that keep many points are met as well.
        for (int k = 0; k < Segments; k++)
        {
            var jb = segments[k];
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = true;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            float f = (k % 3 - 1) * 1.5f;
            jb.ApplyImpulse(new JVector(f, 0.5f, -f));
            jb.AngularVelocity += JVector.Transform(new JVector(-f, f, 0.5f), jb.Data.InverseInertiaWorld);
            jb.SetActivationState(true);
        }
        var loose = new RigidBody[4];
        for (int k = 0; k < loose.Length; k++)
        {
            var jb = loose[k] = world.CreateRigidBody();
            jb.AddShape(k < 2 ? wedge.At(Vector3.One)!.NewShape() : k == 2 ? new BoxShape(0.4f) : new SphereShape(0.25f), MassInertiaUpdateMode.Preserve);
            jb.SetMassInertia(1f + k);
        }
        loose[0].Position = new JVector(2f, 0f, 2f);
        loose[1].Position = new JVector(2.05f, 0.02f, 2f);
        loose[1].Orientation = JQuaternion.CreateRotationY(0.3f);
        loose[2].Position = new JVector(-2f, -0.5f, -2f);
        loose[2].Orientation = JQuaternion.CreateRotationY(0.2f);
        loose[3].Position = new JVector(-0.3f, 1.8f, 0f);

        for (int i = 0; i < FallingSteps; i++)
        {
            // The platform keeps turning while its old pieces fall: kinematic poses through the setters.
            var p = ball.Position;
            ball.Position = p + new JVector(0f, 0.001f, 0f);
            ball.Orientation = JQuaternion.CreateRotationY(0.01f * i);
            // The crate slides and turns on the floor, so its contact points keep changing.
            loose[2].AngularVelocity = new JVector(0f, 3f, 0f);
            world.Step(PhysicsWorld.FixedTimeStep, multiThread: false);
            Query(world, ball, coin, segments[i % Segments]);
        }

        // A piece rebuilt (a rescale), a piece made kinematic again, then everything removed with live contacts.
        segments[1].ClearShapes(MassInertiaUpdateMode.Preserve);
        segments[1].AddShape(wedge.At(Vector3.One)!.NewShape(), MassInertiaUpdateMode.Preserve);
        segments[1].SetMassInertia(1f);
        segments[2].MotionType = MotionType.Kinematic;
        world.Step(PhysicsWorld.FixedTimeStep, multiThread: false);
        for (int k = 0; k < Segments; k++) world.Remove(segments[k]);
        for (int k = 0; k < loose.Length; k++) world.Remove(loose[k]);
        world.Remove(coin);
        world.Remove(ball);
        world.Step(PhysicsWorld.FixedTimeStep, multiThread: false);
    }

    /// <summary>
    /// Compiles the engine's own physics code now: the break-up runs much of it for the first time (releasing
    /// bodies, pushes, spin caps, removals), and compiling it there would cost that frame a few milliseconds.
    /// </summary>
    [RequiresUnreferencedCode("compiles by reflection, for the development build only")]
    [RequiresDynamicCode("compiles by reflection, for the development build only")]
    private static void PrepareEngineCode()
    {
        Type[] types =
        {
            typeof(PhysicsWorld), typeof(PhysicsBody), typeof(Rigidbody), typeof(Collider), typeof(BoxCollider),
            typeof(SphereCollider), typeof(ConvexCollider), typeof(ConvexHull), typeof(ConvexHull.Prepared),
            typeof(JitterMath), typeof(RaycastHit), typeof(Physics),
            // Physics-engine code that only a crowded or long break-up reaches: a small shape resized, a body's
            // tag read by the pair filter, the contact table growing past its size so far.
            typeof(RigidBody), typeof(SphereShape), typeof(BoxShape), typeof(Dictionary<ArbiterKey, Arbiter>),
        };
        foreach (var type in types)
        {
            Prepare(type);
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Prepare(nested);
        }
    }

    [RequiresUnreferencedCode("compiles by reflection, for the development build only")]
    [RequiresDynamicCode("compiles by reflection, for the development build only")]
    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all))
            if (!method.IsAbstract && !method.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        foreach (var ctor in type.GetConstructors(all))
            if (!ctor.IsStatic) RuntimeHelpers.PrepareMethod(ctor.MethodHandle);
    }

    /// <summary>The queries play makes: a ray down onto a wedge, and the ball's and coin's overlap test.</summary>
    private static void Query(World world, RigidBody ball, RigidBody coin, RigidBody segment)
    {
        var origin = ball.Position + new JVector(0f, 2f, 0f);
        var down = new JVector(0f, -1f, 0f);
        foreach (var shape in segment.Shapes)
        {
            var box = shape.WorldBoundingBox;
            if (box.RayIntersect(in origin, in down, out _)) shape.RayCast(in origin, in down, out _, out _);
        }
        world.DynamicTree.RayCast(origin, down, 10f, null, null, out _, out _, out _);

        RigidBodyShape a = ball.Shapes[0], b = coin.Shapes[0], c = segment.Shapes[0];
        var boxA = a.WorldBoundingBox;
        var boxB = b.WorldBoundingBox;
        JBoundingBox.Disjoint(in boxA, in boxB);
        PhysicsWorld.ShapesOverlap(a, b);
        PhysicsWorld.ShapesOverlap(a, c);
        PhysicsWorld.ShapesOverlap(b, c);
    }

    /// <summary>A wedge of a ring, 60 degrees wide, like a platform segment.</summary>
    private static Vector3[] WedgePoints()
    {
        const int arc = 4;
        var pts = new Vector3[(arc + 1) * 4];
        int n = 0;
        for (int i = 0; i <= arc; i++)
        {
            float a = SegmentSweep * i / arc;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            foreach (float r in stackalloc[] { 0.4f, 1.2f })
            {
                pts[n++] = new Vector3(r * s, 0.08f, r * c);
                pts[n++] = new Vector3(r * s, -0.08f, r * c);
            }
        }
        return pts;
    }

    private sealed class AcceptAll : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => true;
    }
}
