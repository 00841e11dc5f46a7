using System.Diagnostics;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// The system's sans-serif fonts, found through fontconfig, with raylib's built-in font as the fallback.
/// The lookup runs as its own process, so it is started before the window opens and is done by the
/// time the first label needs it.
/// </summary>
internal static class FontLoader
{
    /// <summary>Printable ASCII, Latin-1, and the few symbols the game's labels use.</summary>
    private static readonly int[] CodepointTable = BuildCodepoints();

    public static ReadOnlySpan<int> Codepoints => CodepointTable;

    /// <summary>Starts asking fontconfig for the file of a pattern such as "sans-serif:bold".</summary>
    public static Task<string?> BeginFind(string pattern) => Task.Run(() => FindFontFile(pattern));

    /// <summary>Asks fontconfig for the file of a pattern; null when it cannot say.</summary>
    public static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            string path = stdout.Result.Trim();
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The face's file read into memory, ready to rasterise at any size; null (logged) when there is none.</summary>
    public static FontFace? Open(Task<string?> lookup, string pattern, Log log)
    {
        string? path = lookup.GetAwaiter().GetResult();
        if (path is null)
        {
            log.Warning($"no font found for '{pattern}'; using the built-in font");
            return null;
        }
        try
        {
            var face = new FontFace(path, File.ReadAllBytes(path));
            log.Info($"font: {path}");
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"font {path} could not be read ({e.Message}); using the built-in font");
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // dashes, quotes, bullet, ellipsis, arrows, multiplication sign, check mark, star, music note
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x21BA, 0x2713, 0x2605, 0x266A })
            list.Add(c);
        return list.ToArray();
    }
}
