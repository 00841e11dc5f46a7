using System.Numerics;

// Runtime.Current and the static facades (Time, Input, PlayerPrefs…) are process-wide, so two
// runtimes stepping on different threads would read each other's clock. Engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huehop.Engine.Tests;

/// <summary>Ordered record of engine callbacks, each tagged with the frame phase it ran in.</summary>
public sealed class CallLog
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}

/// <summary>
/// A behaviour that writes every callback it gets to a <see cref="CallLog"/> as "name.Callback@Phase",
/// and can run a hook inside any of them.
/// </summary>
public sealed class Probe : Behaviour
{
    public CallLog? Log;
    public int AuthoredValue;
    public int ValueSeenInAwake = -1;
    public int Starts, Updates, LateUpdates, Destroys, Disables, Enables;
    public Action<Probe>? AwakeHook, StartHook, UpdateHook, LateUpdateHook, GuiHook, DisableHook, DestroyHook;

    /// <summary>The log the next probe made will write to; read in the constructor so Awake inside AddComponent is recorded.</summary>
    [ThreadStatic] internal static CallLog? NextLog;

    public Probe() => Log = NextLog;

    private void Record(string callback) => Log?.Add($"{name}.{callback}@{runtime.Phase}");

    protected internal override void Awake() { ValueSeenInAwake = AuthoredValue; Record(nameof(Awake)); AwakeHook?.Invoke(this); }
    protected internal override void OnEnable() { Enables++; Record(nameof(OnEnable)); }
    protected internal override void Start() { Starts++; Record(nameof(Start)); StartHook?.Invoke(this); }
    protected internal override void Update() { Updates++; Record(nameof(Update)); UpdateHook?.Invoke(this); }
    protected internal override void LateUpdate() { LateUpdates++; Record(nameof(LateUpdate)); LateUpdateHook?.Invoke(this); }
    protected internal override void OnGUI() { Record(nameof(OnGUI)); GuiHook?.Invoke(this); }
    protected internal override void OnDisable() { Disables++; Record(nameof(OnDisable)); DisableHook?.Invoke(this); }
    protected internal override void OnDestroy() { Destroys++; Record(nameof(OnDestroy)); DestroyHook?.Invoke(this); }
}

/// <summary>Small helpers shared by the engine tests.</summary>
public static class Fx
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1 });

    public static Probe AddProbe(Runtime rt, string name, CallLog? log = null, Transform? parent = null)
    {
        var go = new GameObject(rt, name);
        if (parent is not null) go.transform.SetParent(parent, false);
        Probe.NextLog = log;
        try { return go.AddComponent<Probe>(); }
        finally { Probe.NextLog = null; }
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
