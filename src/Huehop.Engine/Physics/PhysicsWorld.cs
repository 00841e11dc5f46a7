using System.Numerics;
using Jitter2;

namespace Huehop.Engine;

/// <summary>
/// Physics of one runtime, on a Jitter world. Bodies without a dynamic rigid body follow their scene
/// transforms; dynamic ones are stepped at a fixed rate and written back to their transforms.
/// Trigger overlaps are found by our own test, since Jitter skips pairs where neither body is dynamic.
/// </summary>
public sealed partial class PhysicsWorld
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
    // The bodies and colliders the per-frame passes look at: all but the parked ones (a parked body that
    // was switched on again is back in them until its rebuild). Pooled copies wait parked by the hundred,
    // so the passes must not pay for them; the lists are remade, in world order, only after membership or
    // parking changed.
    private readonly List<PhysicsBody> _awake = new();
    private readonly List<Collider> _awakeColliders = new();
    private bool _awakeStale = true;
    // Room for more trigger entries in one frame than play makes (a ball meeting a coin and a gap at once).
    private readonly List<(Collider trigger, Collider other)> _enters = new(16);
    private bool _treeStale;
    private float _accumulator;
    private Vector3 _gravity;

    internal PhysicsWorld(Runtime rt)
    {
        Gravity = new Vector3(0f, -9.81f, 0f);
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Active objects that have a body in the physics world now (a switched-off one keeps its body parked, uncounted).</summary>
    public int BodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Jitter is not null && !_bodies[i].Parked) n++;
            return n;
        }
    }

    /// <summary>Bodies moved by physics (rigid bodies that are not kinematic).</summary>
    public int DynamicBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].IsDynamic) n++;
            return n;
        }
    }

    internal void MarkAwakeStale() => _awakeStale = true;

    private void RefreshAwake()
    {
        if (!_awakeStale) return;
        _awakeStale = false;
        _awake.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].Parked || _bodies[i].Dirty) _awake.Add(_bodies[i]);
        _awakeColliders.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Body is { } b && (!b.Parked || b.Dirty)) _awakeColliders.Add(_colliders[i]);
    }

    /// <summary>Fixed steps owed but not yet taken, as a fraction of one step (how far drawing is between steps).</summary>
    public float InterpolationFraction => _accumulator / FixedTimeStep;

    /// <summary>
    /// Starts the once-per-process physics warm-up in the background; call it first thing at start-up. The
    /// first world waits for it, so calling this only moves the cost off the start-up's critical path.
    /// </summary>
    public static void BeginWarmUp() => PhysicsWarmUp.Begin();

    /// <summary>The Jitter world underneath, for tools and tests.</summary>
    internal World JitterWorld => _world ??= CreateWorld();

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
}
