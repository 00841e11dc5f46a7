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

    public static int Run(Runtime rt, IGame game, Options options, FrameStats? stats)
    {
        var log = rt.Log;
        if (!HasDisplay())
        {
            // raylib crashes rather than failing politely when there is no display to open a window on.
            log.Error("no display to open the window on: set DISPLAY, run under xvfb-run, or use --headless");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is there a display?)");
            return 1;
        }
        // Escape is the phone's back button in this game, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        rt.Screen.graphicsDeviceType = Rlgl.GetVersion() switch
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
        if (!renderer.shaderValid) log.Warning("the lit shader did not compile; meshes are drawn with raylib's default shader");
        var text = new TextDrawer(log);
        var ui = new UiRenderer(text, textures);
        var msaa = MsaaTarget.CreateIfNeeded(log);
        int code = 0;
        try
        {
            rt.Screen.width = Raylib.GetScreenWidth();
            rt.Screen.height = Raylib.GetScreenHeight();
            game.Start(rt);

            int targetFps = int.MinValue;
            bool focused = Raylib.IsWindowFocused();
            int limit = options.frames ?? int.MaxValue;
            for (int frame = 0; frame < limit; frame++)
            {
                if (Raylib.WindowShouldClose()) break;
                int wantFps = rt.Screen.targetFrameRate;
                if (wantFps != targetFps)
                {
                    targetFps = wantFps;
                    Raylib.SetTargetFPS(wantFps > 0 ? wantFps : 0);
                }

                stats?.BeginFrame();
                float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                rt.Screen.width = Raylib.GetScreenWidth();
                rt.Screen.height = Raylib.GetScreenHeight();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    rt.SetFocus(nowFocused);
                }
                ReadInput(rt.Input, pointer: !options.autoplay);
                if (options.autoplay) game.DriveAutoplay(rt);

                rt.BeginFrame(dt);
                Raylib.BeginDrawing();
                msaa?.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                renderer.Draw(rt.Rendering, rt.Screen.width, rt.Screen.height);
                ui.DrawCanvases(rt);
                rt.RunGuiPass();
                ui.DrawGuiLabels(rt);
                rt.EndFrame();
                audio.PlayFrame(rt.Audio);
                Rlgl.DrawRenderBatchActive();
                msaa?.End();
                stats?.EndFrame(game.IsSteadyPlay(rt));

                if (frame == limit - 1 && options.screenshotPath is not null && !SaveScreenshot(options.screenshotPath, log)) code = 1;
                Raylib.EndDrawing();
            }
        }
        finally
        {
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

    /// <summary>Keys every frame; the finger from the mouse or a real touch unless the automatic player has it.</summary>
    private static void ReadInput(InputState input, bool pointer)
    {
        KeyMap.Poll(input);
        if (!pointer) return;
        if (Raylib.GetTouchPointCount() > 0) input.SetFinger(Raylib.GetTouchPosition(0));
        else if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.SetFinger(Raylib.GetMousePosition());
        else input.ReleaseFinger();
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot: {full}");
        else log.Error($"could not write screenshot {full}");
        return ok;
    }
}
