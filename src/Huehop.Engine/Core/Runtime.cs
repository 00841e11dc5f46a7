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

    /// <summary>The game-services client the host composed, or one that is switched off.</summary>
    public IGameServicesClient GameServices { get; }
    /// <summary>The HTTP transport the host composed, or one that fails every request.</summary>
    public IHttpTransport HttpTransport { get; }
    /// <summary>The URL opener the host composed, or one that refuses every address.</summary>
    public IUrlOpener UrlOpener { get; }
    public IServicesSetting ServicesSetting { get; }
    /// <summary>The game's version name as the host gave it; empty when none was given.</summary>
    public string ApplicationVersion { get; }
    /// <summary>The GPU-timing plugin the host composed, or one that is switched off.</summary>
    public IRenderTimingPlugin RenderTiming { get; }
    /// <summary>The ad network the host composed, or one that is switched off.</summary>
    public IAdNetwork AdNetwork { get; }
    public AudioSystem Audio { get; } = new();
    public RenderWorld Rendering { get; } = new();
    public UISystem UI { get; } = new();
    public GuiLayer Gui { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public System.Random Rng { get; }

    /// <summary>Which phase of the frame is running; lets tests and tools check the order.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        s_current = this;
        Rng = new System.Random(options.Seed);
        Log = options.Log ?? new Log();
        MainThread = new MainThreadQueue(Log);
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Prefs = options.Store ?? SettingsStore.InMemory();
        _started = TimeProvider.GetTimestamp();
        GameServices = options.GameServices?.Invoke(this) ?? new NoGameServices(MainThread);
        HttpTransport = options.HttpTransport?.Invoke(this) ?? new NoHttpTransport();
        UrlOpener = options.UrlOpener?.Invoke(this) ?? new NoUrlOpener(Log);
        ServicesSetting = options.ServicesSetting?.Invoke(this) ?? new NoServicesSetting();
        ApplicationVersion = options.ApplicationVersion ?? "";
        RenderTiming = options.RenderTiming?.Invoke(this) ?? new NoRenderTiming();
        AdNetwork = options.AdNetwork?.Invoke(this) ?? new NoAdNetwork();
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
                    Input.ApplyTurning(Clock.unscaledDeltaTime);
                    UI.ProcessPointer(Input);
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
                    Physics.Step(Clock.deltaTime);
                    Rendering.Simulate(Clock.deltaTime, Clock.timeExact);
                    break;
                case FramePhase.EndOfFrame: Routines.ResumeEndOfFrame(); break;
                case FramePhase.Destroy:
                    Scene.FlushDestroyed();
                    Scene.LoadRequestedScene();
                    break;
                case FramePhase.Store:
                    Prefs.EndOfFrame();
                    Input.EndFrame();
                    break;
            }
        }
    }

    /// <summary>A whole frame without drawing (headless hosts and tests). Render events run where a renderer would run them.</summary>
    public void Step(float deltaTime)
    {
        BeginFrame(deltaTime);
        Rendering.events.RunPending();
        RunGuiPass();
        EndFrame();
        Rendering.events.RunPending();
    }

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus) => Scene.SendFocus(hasFocus);

    public void Dispose()
    {
        (GameServices as IDisposable)?.Dispose();
        (HttpTransport as IDisposable)?.Dispose();
        (UrlOpener as IDisposable)?.Dispose();
        (RenderTiming as IDisposable)?.Dispose();
        (AdNetwork as IDisposable)?.Dispose();
        Prefs.Dispose();
        Physics.Dispose();
        if (s_current == this) s_current = null;
    }
}
