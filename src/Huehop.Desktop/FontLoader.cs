using System.Diagnostics;
using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The system's sans-serif font, found through fontconfig, with raylib's built-in font as the fallback.</summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised this tall and scaled down with mipmaps, so big score digits stay crisp.</summary>
    public const int AtlasSize = 96;

    /// <summary>Printable ASCII, Latin-1, and the few symbols the game's labels use.</summary>
    private static readonly int[] s_codepoints = BuildCodepoints();

    /// <summary>Asks fontconfig for the file of a pattern such as "sans-serif:bold"; null when it cannot say.</summary>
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

    /// <summary>Loads the font matching the pattern, or raylib's default font (logged) when none loads.</summary>
    public static unsafe Font Load(string pattern, Log log)
    {
        var path = FindFontFile(pattern);
        if (path is null)
        {
            log.Warning($"no font found for '{pattern}'; using the built-in font");
            return Raylib.GetFontDefault();
        }
        Font font;
        fixed (int* cps = s_codepoints)
        {
            using var name = path.ToUtf8Buffer();
            font = Raylib.LoadFontEx(name.AsPointer(), AtlasSize, cps, s_codepoints.Length);
        }
        if (!Raylib.IsFontValid(font))
        {
            log.Warning($"font {path} did not load; using the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        log.Info($"font: {path}");
        return font;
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
