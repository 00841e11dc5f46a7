using System.Runtime.InteropServices;

namespace Huehop.Desktop;

/// <summary>
/// raylib's window crashes the process instead of failing when the X display cannot be opened
/// (unset, or set to a server that is not there). Its GLFW speaks X11 only (a Wayland desktop
/// provides one through XWayland), so on Linux the display is opened and closed once before the window.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why in a line.</summary>
    public static bool CanOpenWindow(Func<string, string?> environment, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display to open the window on: set DISPLAY, run under xvfb-run, or use --headless";
            return false;
        }
        if (!NativeLibrary.TryLoad(X11Library, out var lib))
        {
            problem = $"cannot open the window: {X11Library} is not installed (Debian/Ubuntu: apt-get install libx11-6), or use --headless";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            nint connection = open(0); // 0: the display named by DISPLAY
            if (connection == 0)
            {
                problem = $"cannot open display '{display}': no X server answers there (is it running? try xvfb-run, or use --headless)";
                return false;
            }
            close(connection);
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            problem = $"cannot open the window: {X11Library} is unusable ({e.Message})";
            return false;
        }
        // The library stays loaded: the window's GLFW loads it next anyway.
    }
}
