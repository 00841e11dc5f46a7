namespace Huehop.Engine;

/// <summary>
/// One engine instance. The game reaches it through the static facades (Time, Input, PlayerPrefs…),
/// which point at <see cref="Current"/>: the most recently created runtime. One runs at a time.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? s_current;

    public static Runtime Current => s_current ?? throw new InvalidOperationException("No engine runtime has been created.");
    public static bool HasCurrent => s_current is not null;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Scene Scene { get; }
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    public PhysicsWorld Physics { get; }
    public LayerNames Layers { get; } = new();
    public SettingsStore Prefs { get; }
    public Log Log { get; }
    /// <summary>Work posted from other threads, run by the frame after input (see <see cref="MainThreadQueue"/>).</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>The wall clock: UTC dates and running time for services; tests give a fake one.</summary>
    public TimeProvider TimeProvider { get; }
    /// <summary>Wall-clock time since this runtime was made, read from <see cref="TimeProvider"/> (game time may be scaled or paused).</summary>
    public TimeSpan RunningTime => TimeProvider.GetElapsedTime(_started);
    private readonly long _started;
    private readonly SteppedAdNetwork? _innerAds;

    /// <summary>The game-services client the host composed, or one that is switched off.</summary>
    public IGameServicesClient GameServices { get; }
    /// <summary>The HTTP transport the host composed, or one that fails every request.</summary>
    public IHttpTransport HttpTransport { get; }
    /// <summary>The URL opener the host composed, or one that refuses every address.</summary>
    public IUrlOpener UrlOpener { get; }
    /// <summary>The replay viewer the host composed, or one that refuses every replay.</summary>
    public IReplayViewer ReplayViewer { get; }
    public IServicesSetting ServicesSetting { get; }
    /// <summary>The game's version name as the host gave it; empty when none was given.</summary>
    public string ApplicationVersion { get; }
    /// <summary>The GPU-timing plugin the host composed, or one that is switched off.</summary>
    public IRenderTimingPlugin RenderTiming { get; }
    /// <summary>The ad network the host composed, or one that is switched off.</summary>
    public IAdNetwork AdNetwork => Ads;
    /// <summary>The ad network as the game hears it: at step starts only (see <see cref="SteppedAdNetwork"/>).</summary>
    public SteppedAdNetwork Ads { get; }
    public AudioSystem Audio { get; } = new();
    public RenderWorld Rendering { get; } = new();
    public UISystem UI { get; } = new();
    public GuiLayer Gui { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public RunRandom Rng { get; }
    /// <summary>Random numbers for looks and sound only (see <see cref="ShowRandom"/>).</summary>
    public RunRandom ShowRng { get; }
    /// <summary>The seed the session was started with (the automatic player draws from its own generator seeded by it).</summary>
    public int SessionSeed { get; }
    /// <summary>
    /// Told at the start of every step, after the host wrote the step's input and before anything reads it:
    /// a recorder reads the input there, a replay writes it.
    /// </summary>
    public IStepTap? StepTap { get; set; }
    /// <summary>Steps begun since the runtime was made.</summary>
    public long StepCount { get; private set; }
    /// <summary>Where each run's seed comes from (see <see cref="RunSeeds"/>).</summary>
    public RunSeeds RunSeeds { get; }

    /// <summary>Which phase of the frame is running; lets tests and tools check the order.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        s_current = this;
        Rng = new RunRandom(options.Seed);
        ShowRng = new RunRandom(options.Seed ^ 0x5EED);
        SessionSeed = options.Seed;
        RunSeeds = new RunSeeds(options.SecureRunSeeds ? null : options.Seed);
        Log = options.Log ?? new Log();
        MainThread = new MainThreadQueue(Log);
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Prefs = options.Store ?? SettingsStore.InMemory();
        _started = TimeProvider.GetTimestamp();
        GameServices = options.GameServices?.Invoke(this) ?? new NoGameServices(MainThread);
        HttpTransport = options.HttpTransport?.Invoke(this) ?? new NoHttpTransport();
        UrlOpener = options.UrlOpener?.Invoke(this) ?? new NoUrlOpener(Log);
        ReplayViewer = options.ReplayViewer?.Invoke(this) ?? new NoReplayViewer(Log);
        ServicesSetting = options.ServicesSetting?.Invoke(this) ?? new NoServicesSetting();
        ApplicationVersion = options.ApplicationVersion ?? "";
        RenderTiming = options.RenderTiming?.Invoke(this) ?? new NoRenderTiming();
        Ads = new SteppedAdNetwork(options.AdsFromReplay ? null : options.AdNetwork?.Invoke(this) ?? new NoAdNetwork());
        _innerAds = options.AdsFromReplay ? null : Ads;
        Screen.width = options.ScreenWidth;
        Screen.height = options.ScreenHeight;
        Scene = new Scene(this);
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Phases 1 to 7: clock, input, starts, updates, routines and tweens, late updates, physics.</summary>
    public void BeginFrame(float realDeltaTime)
    {
        s_current = this;
        Audio.Clear(); // the host played last frame's requests after it ended
        StepTap?.BeginStep(this);
        _innerAds?.BeginStep();
        for (int i = 0; i < _focusCount; i++)
        {
            (StepTap as IReplayEventSink)?.Add(Protocol.Replays.ReplayEventKind.Focus, _pendingFocus[i] ? 1 : 0);
            Scene.SendFocus(_pendingFocus[i]);
        }
        _focusCount = 0;
        StepCount++;
        Phase = FramePhase.Clock;
        Clock.Advance(realDeltaTime);
        Scene.objectsChangedThisFrame = false;
        RunPhases(FramePhase.Input, FramePhase.Render); // nothing runs in Render here: the host draws next
    }

    /// <summary>Phase 8, after the host has drawn the scene: the GUI pass records its labels.</summary>
    public void RunGuiPass()
    {
        Gui.Clear();
        Phase = FramePhase.Gui;
        Scene.RunGui();
    }

    /// <summary>The rest of phase 8 and phases 9 and 10: end-of-frame routines, deferred destruction, scene loads, the store write.</summary>
    public void EndFrame()
    {
        RunPhases(FramePhase.EndOfFrame, FramePhase.Store);
        Phase = FramePhase.Idle;
    }

    /// <summary>The phases from <paramref name="first"/> to <paramref name="last"/>, in their order, each with its work.</summary>
    private void RunPhases(FramePhase first, FramePhase last)
    {
        for (var phase = first; phase <= last; phase++)
        {
            Phase = phase;
            switch (phase)
            {
                case FramePhase.Input:
                    Input.ApplyTurning(Clock.UnscaledDeltaTime);
                    UI.ProcessPointer(Input);
                    InputApplied?.Invoke();
                    MainThread.Drain();
                    break;
                case FramePhase.Start: Scene.RunStarts(); break;
                case FramePhase.Update: Scene.RunUpdates(); break;
                case FramePhase.Routines:
                    Routines.ResumeFrame();
                    Tweens.Advance();
                    break;
                case FramePhase.LateUpdate: Scene.RunLateUpdates(); break;
                case FramePhase.Physics:
                    Physics.Step(Clock.DeltaTime);
                    Rendering.Simulate(Clock.DeltaTime, Clock.TimeExact);
                    break;
                case FramePhase.EndOfFrame: Routines.ResumeEndOfFrame(); break;
                case FramePhase.Destroy:
                    Scene.FlushDestroyed();
                    Scene.LoadRequestedScene();
                    break;
                case FramePhase.Store:
                    Prefs.EndOfFrame();
                    Input.EndFrame();
                    Ads.EndStep();
                    break;
            }
        }
    }

    /// <summary>A whole frame without drawing (headless hosts and tests). Render events run where a renderer would run them.</summary>
    public void Step(float deltaTime)
    {
        BeginFrame(deltaTime);
        Rendering.Events.RunPending();
        RunGuiPass();
        EndFrame();
        Rendering.Events.RunPending();
    }

    /// <summary>
    /// A new run begins (the first menu, every restart): the random numbers start again from a fresh run seed,
    /// so what follows is a function of that seed and the steps' inputs.
    /// </summary>
    public int BeginRunSeed()
    {
        int runSeed = RunSeeds.Next();
        Rng.Reseed(runSeed);
        RunSeedChanged?.Invoke(runSeed);
        return runSeed;
    }

    /// <summary>
    /// Moves the clock to a reading taken elsewhere (where a recorded run began), keeping every waiting routine
    /// and running tween the same distance from its end, so time-based rules from here on read the very same
    /// numbers as they did in the recording.
    /// </summary>
    public void ShiftClock(double time, double realtime, long frames)
    {
        double seconds = time - Clock.TimeExact;
        long frameShift = frames - Clock.FrameCount;
        Routines.ShiftClock(seconds, frameShift);
        Tweens.ShiftClock(seconds, frameShift);
        Clock.Set(time, realtime, frames);
        ClockShifted?.Invoke(seconds);
    }

    /// <summary>Told the seconds by which <see cref="ShiftClock"/> moved game time (for rules that keep a time of their own).</summary>
    public Action<double>? ClockShifted { get; set; }

    /// <summary>Told right after the step's input reached the screens (a replay check restarts a run there, as a press would).</summary>
    public Action? InputApplied { get; set; }

    /// <summary>Told each new run seed, in the step that draws it (the replay recorder starts a recording there).</summary>
    public Action<int>? RunSeedChanged { get; set; }

    /// <summary>
    /// After the last frame: runs what other threads have posted and waits for the background work they still
    /// have in flight (a run being sent as the game closes), until nothing is left or the time is up.
    /// </summary>
    public bool FinishOutsideWork(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            MainThread.Drain();
            long left = deadline - Environment.TickCount64;
            if (MainThread.working <= 0 && MainThread.pending == 0) return true;
            if (left <= 0) return false;
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(Math.Min(left, 50)));
        }
    }

    /// <summary>The window gained or lost focus: the game hears it at the start of the next step, which a recording writes down.</summary>
    public void SetFocus(bool hasFocus)
    {
        // Changes between two steps are heard in order; past a handful only the newest matter.
        if (_focusCount == _pendingFocus.Length) _focusCount--;
        _pendingFocus[_focusCount++] = hasFocus;
    }

    private readonly bool[] _pendingFocus = new bool[8];
    private int _focusCount;

    public void Dispose()
    {
        (GameServices as IDisposable)?.Dispose();
        (HttpTransport as IDisposable)?.Dispose();
        (UrlOpener as IDisposable)?.Dispose();
        (ReplayViewer as IDisposable)?.Dispose();
        (RenderTiming as IDisposable)?.Dispose();
        Ads.DisposeInner();
        Prefs.Dispose();
        Physics.Dispose();
        if (s_current == this) s_current = null;
    }
}
