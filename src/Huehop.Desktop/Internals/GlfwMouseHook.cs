using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Huehop.Engine;
using Raylib_cs;

namespace Huehop.Desktop;

/// <summary>
/// raylib samples the mouse button once a frame and keeps no record of what happened in between, so
/// a press and release inside one frame is lost. GLFW, inside raylib's library, calls back on every
/// press and release. raylib does not export GLFW, but its library keeps its symbol table: the hook
/// finds glfwSetMouseButtonCallback from there, puts itself in front of raylib's own callback and
/// passes every event on, so raylib behaves exactly as before.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private const int LeftButton = 0, Release = 0, Press = 1;
    private const string Anchor = "InitWindow";
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string RaylibCallback = "MouseButtonCallback";

    private static PointerEdges? s_edges;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;

    /// <summary>Where the functions are, relative to an exported one; found from the library file on a worker.</summary>
    internal sealed record Locations(nint AnchorAddress, Dictionary<string, ulong> Symbols)
    {
        public nint At(string name) => AnchorAddress + (nint)(long)(Symbols[name] - Symbols[Anchor]);
    }

    /// <summary>Starts reading raylib's symbol table (a couple of megabytes) off the main thread.</summary>
    public static Task<(Locations? found, string? why)> BeginLookup() => Task.Run(Lookup);

    private static (Locations?, string?) Lookup()
    {
        if (!OperatingSystem.IsLinux()) return (null, null);
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(lib, Anchor);
            string? path = MappedFile(anchor);
            if (path is null) return (null, "raylib's library file was not found");
            var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(path), [Anchor, Setter, CurrentContext, RaylibCallback]);
            if (symbols.Count != 4) return (null, "raylib's library has no full symbol table");
            return (new Locations(anchor, symbols), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Installs the hook after the window is open; null (with a log line) where it cannot be done safely.</summary>
    public static PointerEdges? TryInstall(Task<(Locations? found, string? why)> lookup, Log log)
    {
        if (s_edges is not null) return s_edges;
        var (found, why) = lookup.GetAwaiter().GetResult();
        if (found is null) return why is null ? null : Unavailable(log, why);

        var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.At(Setter);
        var current = (delegate* unmanaged[Cdecl]<nint>)found.At(CurrentContext);
        nint window = current();
        if (window == 0) return Unavailable(log, "no current window");

        var edges = new PointerEdges();
        s_edges = edges;
        nint previous = setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        if (previous != found.At(RaylibCallback))
        {
            // Not the library we know: put back what was there and leave it alone.
            setter(window, previous);
            s_edges = null;
            return Unavailable(log, "raylib's mouse callback is not where expected");
        }
        s_next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        return edges;
    }

    private static PointerEdges? Unavailable(Log log, string why)
    {
        log.Info($"clicks shorter than a frame may be missed ({why})");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) s_edges?.Record(action == Press);
        if (s_next != null) s_next(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong end)) continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
