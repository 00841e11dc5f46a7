using System.Globalization;

namespace Huehop.Engine;

/// <summary>
/// Puts an unreadable data file beside itself under a dated name instead of deleting it, so the player
/// (or we) can still recover it: the settings file and the services database both go this way.
/// </summary>
public static class FileMoveAside
{
    /// <summary>Appended to the file's path, then a UTC time stamp (and "-2", "-3"… when that name is taken).</summary>
    public const string Suffix = ".corrupt-";
    private const string StampFormat = "yyyyMMddHHmmss";

    /// <summary>
    /// Renames <paramref name="path"/> to a free dated name beside it and each companion file (the path
    /// followed by one of <paramref name="companionSuffixes"/>, where present) to the same name with that
    /// suffix. Returns where the file went, or null with <paramref name="error"/> saying why.
    /// </summary>
    public static string? TryMove(string path, DateTime utcNow, out string error, params ReadOnlySpan<string> companionSuffixes)
    {
        error = "";
        string stem = path + Suffix + utcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
        try
        {
            File.Move(path, target, overwrite: false);
            foreach (string side in companionSuffixes)
                if (File.Exists(path + side)) File.Move(path + side, target + side, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
