using System.Numerics;

// Runtime.Current and the static facades (Time, Input, PlayerPrefs…) are process-wide, so two
// runtimes stepping on different threads would read each other's clock. Engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huehop.Engine.Tests;

/// <summary>Ordered record of engine callbacks, each tagged with the frame phase it ran in.</summary>
public sealed class CallLog
{
    public readonly List<string> lines = new();
    public void Add(string line) => lines.Add(line);
    public void Clear() => lines.Clear();
}

/// <summary>
/// A behaviour that writes every callback it gets to a <see cref="CallLog"/> as "name.Callback@Phase",
/// and can run a hook inside any of them.
/// </summary>
public sealed class Probe : Behaviour
{
    public CallLog? log;
    public int authoredValue;
    public int valueSeenInAwake = -1;
    public int starts, updates, lateUpdates, destroys, disables, enables;
    public Action<Probe>? onAwake, onStart, onUpdate, onLateUpdate, onGui, onDisable, onDestroy;

    /// <summary>The log the next probe made will write to; read in the constructor so Awake inside AddComponent is recorded.</summary>
    [ThreadStatic] internal static CallLog? nextLog;

    public Probe() => log = nextLog;

    private void Record(string callback) => log?.Add($"{name}.{callback}@{runtime.Phase}");

    protected internal override void Awake() { valueSeenInAwake = authoredValue; Record(nameof(Awake)); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { enables++; Record(nameof(OnEnable)); }
    protected internal override void Start() { starts++; Record(nameof(Start)); onStart?.Invoke(this); }
    protected internal override void Update() { updates++; Record(nameof(Update)); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { lateUpdates++; Record(nameof(LateUpdate)); onLateUpdate?.Invoke(this); }
    protected internal override void OnGUI() { Record(nameof(OnGUI)); onGui?.Invoke(this); }
    protected internal override void OnDisable() { disables++; Record(nameof(OnDisable)); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { destroys++; Record(nameof(OnDestroy)); onDestroy?.Invoke(this); }
}

/// <summary>Small helpers shared by the engine tests.</summary>
public static class Fx
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1 });

    public static Probe AddProbe(Runtime rt, string name, CallLog? log = null, Transform? parent = null)
    {
        var go = new GameObject(rt, name);
        if (parent is not null) go.transform.SetParent(parent, false);
        Probe.nextLog = log;
        try { return go.AddComponent<Probe>(); }
        finally { Probe.nextLog = null; }
    }

    public static void Frames(Runtime rt, int count, float dt)
    {
        for (int i = 0; i < count; i++) rt.Step(dt);
    }

    /// <summary>
    /// The first whole number of frames of length <paramref name="dtNumerator"/>/<paramref name="dtDenominator"/>
    /// seconds that add up to at least <paramref name="seconds"/>, worked out in exact decimal arithmetic.
    /// </summary>
    public static int FramesToReach(decimal seconds, int dtNumerator, int dtDenominator) =>
        (int)Math.Ceiling(seconds * dtDenominator / dtNumerator);

    public static Vector2 V(float x, float y) => new(x, y);
}
