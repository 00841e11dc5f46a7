using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Huehop.Desktop;

/// <summary>
/// On Linux, the ALSA library prints dozens of lines to standard error while the audio back end
/// probes a machine that has no sound card. The game already says once that it runs silent, so
/// ALSA's own error printer is replaced by one that says nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setter)) return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setter;
            set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA at all: nothing will print either.
        }
    }

    // ALSA's handler is variadic; the fixed leading arguments are read (and ignored) the same way.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
