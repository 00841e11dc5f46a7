using System.Numerics;
using Huehop.Engine;
using Raylib_cs;

namespace Huehop.Desktop;

/// <summary>
/// What a player expects of a desktop window around the game: it opens where and as big as it was left
/// (maximised too), at the monitor's content scale the first time so the game is the same physical size on
/// a 2× display, and F11 or Alt+Enter toggle borderless full screen on the monitor it is on.
/// </summary>
internal sealed class DesktopWindow
{
    /// <summary>Above this content scale the first window is enlarged to match; below it the monitor is taken as 1×.</summary>
    private const float ScaleThreshold = 1.05f;
    /// <summary>The share of the monitor's height a first window may take, leaving room for panels and the title bar.</summary>
    private const float MaxShareOfMonitor = 0.9f;
    private const int MaxMonitors = 16;

    private readonly string _dataDir;
    private readonly Log _log;
    private readonly ScreenRect[] _monitors = new ScreenRect[MaxMonitors];
    // The last size and position while neither maximised nor full screen: what is stored.
    private int _x, _y, _width, _height;

    private DesktopWindow(string dataDir, Log log)
    {
        _dataDir = dataDir;
        _log = log;
    }

    /// <summary>Places the newly opened window as it was left, or at the monitor's scale the first time.</summary>
    public static DesktopWindow Restore(string dataDir, Log log, int defaultWidth, int defaultHeight)
    {
        var window = new DesktopWindow(dataDir, log);
        var stored = WindowPlacement.Load(dataDir, out string? problem);
        if (problem is not null) log.Warning($"window: {problem}");
        int count = window.ReadMonitors();
        var monitors = window._monitors.AsSpan(0, count);
        var current = count > 0 ? monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1)] : new ScreenRect(0, 0, defaultWidth, defaultHeight);
        if (stored is { } p)
        {
            bool onScreen = p.PositionIsOnScreen(monitors);
            var (w, h) = p.SizeOn(onScreen ? MonitorUnder(monitors, p) : current);
            Raylib.SetWindowSize(w, h);
            if (onScreen) Raylib.SetWindowPosition(p.X, p.Y);
            else
            {
                log.Info($"window: the stored position {p.X},{p.Y} is on no monitor now; the window opens on the current one");
                Centre(current, w, h);
            }
            if (p.Maximized) Raylib.MaximizeWindow();
        }
        else
        {
            float scale = Raylib.GetWindowScaleDPI().X;
            if (float.IsFinite(scale) && scale > ScaleThreshold)
            {
                // Never smaller than the 1× window, even on a monitor too short for the whole scaled one.
                int h = Math.Max(defaultHeight, Math.Min((int)MathF.Round(defaultHeight * scale), (int)(current.Height * MaxShareOfMonitor)));
                int w = (int)MathF.Round(h * (float)defaultWidth / defaultHeight);
                Raylib.SetWindowSize(w, h);
                Centre(current, w, h);
                log.Info($"window: the monitor's content scale is {scale:0.##}; the window opens at {w}×{h}");
            }
        }
        window.Track();
        return window;
    }

    /// <summary>Once a frame: the full-screen keys, and the window's normal size and place as the player leaves it.</summary>
    public void Frame()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
        {
            Raylib.ToggleBorderlessWindowed();
            _log.Info($"window: {(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "back in its window")}");
        }
        Track();
    }

    /// <summary>Stores the placement for the next start; a failure costs only that.</summary>
    public void Save()
    {
        Track();
        bool maximized = Raylib.IsWindowMaximized();
        var placement = new WindowPlacement(_x, _y, _width, _height, maximized);
        try
        {
            placement.Save(_dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"window: could not store its size and place ({e.Message})");
        }
    }

    private void Track()
    {
        if (Raylib.IsWindowMaximized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowPlacement.MinSize || h < WindowPlacement.MinSize) return;
        Vector2 at = Raylib.GetWindowPosition();
        (_x, _y, _width, _height) = ((int)at.X, (int)at.Y, w, h);
    }

    private int ReadMonitors()
    {
        int count = Math.Min(Raylib.GetMonitorCount(), MaxMonitors);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            _monitors[i] = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return count;
    }

    private static ScreenRect MonitorUnder(ReadOnlySpan<ScreenRect> monitors, WindowPlacement p)
    {
        var best = monitors[0];
        long bestArea = -1;
        var window = new ScreenRect(p.X, p.Y, p.Width, p.Height);
        foreach (var m in monitors)
        {
            var (w, h) = window.Overlap(m);
            if ((long)w * h > bestArea) (best, bestArea) = (m, (long)w * h);
        }
        return best;
    }

    private static void Centre(ScreenRect monitor, int width, int height) =>
        Raylib.SetWindowPosition(monitor.X + Math.Max(0, (monitor.Width - width) / 2), monitor.Y + Math.Max(0, (monitor.Height - height) / 2));
}
