using System.Diagnostics;
using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The game in a real window: raylib input in, the engine's scene, UI and sound out.</summary>
internal static class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Huehop";
    /// <summary>A stall (dragging the window, a debugger) must not fling the ball: longer frames are cut to this.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <param name="open">Makes the game's runtime (and its store); called on a worker while the window opens.</param>
    /// <param name="logReady">The log, being made on a worker while the window opens.</param>
    /// <param name="dataDir">The data folder, where the window's size and place are kept.</param>
    public static int Run(Func<Runtime> open, Task<Log> logReady, IGame game, Options options, FrameStats? stats, string dataDir, ReadyFile? ready = null)
    {
        if (!DisplayProbe.CanOpenWindow(Environment.GetEnvironmentVariable, out string problem))
        {
            logReady.GetAwaiter().GetResult().Error(problem);
            return 1;
        }
        // Slow, independent start-up work runs while the window opens: the font lookups and the game's content and scene.
        var regularFont = FontLoader.BeginFind(TextDrawer.RegularPattern);
        var boldFont = FontLoader.BeginFind(TextDrawer.BoldPattern);
        var windowIcon = DesktopIcon.BeginDraw();
        var gameStarted = Task.Run(() =>
        {
            var runtime = open();
            game.Start(runtime);
            return runtime;
        });
        var mouseHook = GlfwMouseHook.BeginLookup();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisample hint: the game smooths its edges itself (MsaaTarget), and a window with samples of its
        // own would have the frame drawn twice.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The game paces its own frames (FramePacer), so that a frame's measured cost leaves out the wait.
        Raylib.SetTargetFPS(0);
        var fixedScreen = game.FixedScreen;
        Raylib.InitWindow(fixedScreen?.width ?? DefaultWidth, fixedScreen?.height ?? DefaultHeight, Title);
        var log = logReady.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is there a display?)");
            // The runtime must not be torn down under the game being built.
            try { gameStarted.Wait(); } catch (AggregateException) { }
            return 1;
        }
        DesktopIcon.SetOnWindow(windowIcon.Result);
        // A replay leaves the player's window placement alone.
        var window = fixedScreen is null ? DesktopWindow.Restore(dataDir, log, DefaultWidth, DefaultHeight) : null;
        // Escape is the phone's back button in this game, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        string graphicsDevice = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            _ => "OpenGL",
        };

        var audio = AudioPlayer.Open(log);
        var textures = new TextureCache();
        var meshes = new MeshCache(log);
        var renderer = new Renderer(meshes, textures);
        if (!renderer.ShaderValid) log.Warning("the lit shader did not compile; meshes are drawn with raylib's default shader");
        var text = new TextDrawer(log, regularFont, boldFont);
        var ui = new UiRenderer(text, textures, renderer);
        var msaa = MsaaTarget.Create(log);
        var effects = PostEffectPass.Create(log);
        var presenter = new FramePresenter(renderer, ui, msaa, effects);
        var clicks = GlfwMouseHook.TryInstall(mouseHook, log);
        int code = 0;
        GlTimerQueries? timer = null;
        try
        {
            var rt = gameStarted.GetAwaiter().GetResult();
            // An await in engine or platform code comes back to this thread, at the frame's queue point.
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(rt.MainThread));
            rt.Screen.graphicsDeviceType = graphicsDevice;
            timer = rt.RenderTiming as GlTimerQueries;
            if (timer is not null && !timer.Load(log)) timer = null;
            if (fixedScreen is null)
            {
                rt.Screen.width = Raylib.GetScreenWidth();
                rt.Screen.height = Raylib.GetScreenHeight();
            }

            using var screenSaver = new ScreenSaverInhibitor(log);
            bool focused = Raylib.IsWindowFocused();
            int limit = options.Frames ?? int.MaxValue;
            var pacer = new FramePacer();
            var stepper = new FixedStepper();
            long stepLimit = options.Steps ?? long.MaxValue;
            using var stop = new StopSignal();
            for (int frame = 0; frame < limit && stepper.TotalSteps < stepLimit; frame++)
            {
                if (Raylib.WindowShouldClose() || stop.Requested || game.WantsToClose) break;
                float real = Math.Clamp(pacer.BeginFrame(), 0f, MaxFrameSeconds);
                // The game always advances in whole 1/60 s steps; the very first frame takes one so there is a scene to draw.
                int steps = stepper.StepsFor(frame == 0 ? FixedStepper.StepSeconds : real);
                if (stepper.TotalSteps > stepLimit) steps -= (int)(stepper.TotalSteps - stepLimit);
                stats?.BeginFrame();
                bool nowFocused = Raylib.IsWindowFocused();
                // A replay keeps the screen and the focus it recorded; the window's own do not reach it.
                if (fixedScreen is null)
                {
                    rt.Screen.width = Raylib.GetScreenWidth();
                    rt.Screen.height = Raylib.GetScreenHeight();
                    if (nowFocused != focused) rt.SetFocus(nowFocused);
                }
                focused = nowFocused;
                screenSaver.Frame(rt.Screen.neverSleep, rt.RunningTime);
                window?.Frame();
                // Keys pressed since the last frame belong to its first step; held keys and the stick to every step.
                KeyMap.Poll(rt.Input);
                game.FrameInput(rt);
                // A replay watched faster runs more steps for the same real time, up to its step budget.
                steps *= game.Speed;
                for (int step = 0; step < steps; step++)
                {
                    ReadPointer(rt.Input, clicks, pointer: !options.Autoplay);
                    if (options.Autoplay) game.DriveAutoplay(rt);
                    game.BeforeStep(rt);
                    rt.BeginFrame(FixedStepper.StepSeconds);
                    rt.Rendering.CaptureStepPoses();
                    if (step < steps - 1)
                    {
                        rt.Rendering.Events.RunPending();
                        rt.RunGuiPass();
                        rt.EndFrame();
                        rt.Rendering.Events.RunPending();
                        audio.PlayFrame(rt.Audio);
                    }
                }
                // Drawn between the last two steps, as far along as real time has gone past the older one.
                rt.Rendering.Interpolation = stepper.Alpha;
                Raylib.BeginDrawing();
                presenter.Draw(rt);
                if (steps > 0)
                {
                    rt.EndFrame();
                    presenter.Finish(rt);
                    audio.PlayFrame(rt.Audio);
                }
                if (game.Tag is { } tag) DrawTag(text, tag);

                if (frame == limit - 1 && options.ScreenshotPath is not null)
                {
                    // Read back before the swap; the read-back is the tool's cost, not the frame's.
                    stats?.BeginExcluded();
                    if (!SaveScreenshot(options.ScreenshotPath, log)) code = 1;
                    stats?.EndExcluded();
                }
                // The swap is where a software renderer does much of the frame's drawing: it is part of the frame.
                Raylib.EndDrawing();
                stats?.EndFrame(game.IsSteadyPlay(rt), rt.Clock.RealtimeExact);
                if (frame == 0 && stats is not null) stats.FirstFrameMs = MillisecondsSinceProcessStart();
                // Once the menu is on the screen and answers, whoever waits on the ready file may send input.
                if (ready is not null && game.MenuTakesInput(rt))
                {
                    ready.Write(log);
                    ready = null;
                }
                pacer.WaitForNextFrame(options.FrameRateCap ?? rt.Screen.targetFrameRate);
            }
        }
        finally
        {
            window?.Save();
            timer?.Unload();
            effects?.Dispose();
            msaa?.Dispose();
            text.Dispose();
            renderer.Dispose();
            meshes.Dispose();
            textures.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>
    /// The finger for one simulation step, from the mouse or a real touch unless the automatic player has it.
    /// The button's recorded presses and releases are taken one per step, so a click shorter than a
    /// step still reaches the game as a press step and then a release step.
    /// </summary>
    private static void ReadPointer(InputState input, PointerEdges? clicks, bool pointer)
    {
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (clicks is not null) mouseDown = clicks.Next(mouseDown);
        if (!pointer) return;
        input.SetWheel(Raylib.GetMouseWheelMove());
        bool touching = Raylib.GetTouchPointCount() > 0;
        if (touching) input.SetFinger(Raylib.GetTouchPosition(0));
        else if (mouseDown) input.SetFinger(Raylib.GetMousePosition());
        else input.ReleaseFinger();
        // A mouse resting over the window lights up the button under it.
        input.SetHover(Raylib.GetMousePosition(), inside: !touching && !mouseDown && Raylib.IsCursorOnScreen());
    }

    /// <summary>A small plate at the top left that says what is on the screen (a replay, and its speed).</summary>
    private static void DrawTag(TextDrawer text, string tag)
    {
        const float size = 26f, padX = 14f, padY = 8f, x = 14f, y = 14f;
        float w = text.Measure(tag, size, bold: true);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w + 2 * padX, size + 2 * padY), 0.5f, 8, new Raylib_cs.Color(0, 0, 0, 150));
        text.DrawRun(tag, new System.Numerics.Vector2(x + padX, y + padY), size, Engine.Color.White, bold: true, shadow: false);
        Rlgl.DrawRenderBatchActive();
    }

    private static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// The framebuffer as it is, pixel for pixel. raylib's own screen grab multiplies the size by the monitor's
    /// content scale, which on a 2× display reads four times the picture there is.
    /// </summary>
    private static unsafe bool ExportScreen(string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels is null) return false;
        try
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"could not write screenshot {path} ({e.Message})");
            return false;
        }
        bool ok = ExportScreen(full);
        if (ok) log.Info($"screenshot: {full}");
        else log.Error($"could not write screenshot {full}");
        return ok;
    }
}
