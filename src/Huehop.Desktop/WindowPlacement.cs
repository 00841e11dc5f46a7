using System.Globalization;
using System.Text;

namespace Huehop.Desktop;

/// <summary>
/// Where the window was and how big, kept in the data folder between starts (<c>window.txt</c>, one
/// <c>key=value</c> a line). The size is that of the window when it was last neither maximised nor full
/// screen, so un-maximising after a restart gives the player's own size back.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string FileName = "window.txt";
    /// <summary>Smaller than this, the game's text and buttons cannot be read: a stored size below it is a damaged file.</summary>
    public const int MinSize = 160;
    public const int MaxSize = 16384;
    /// <summary>How much of the window's top edge (where the title bar is) must lie on a monitor for its stored position to count.</summary>
    public const int MinVisible = 64;
    /// <summary>The height of the strip along the window's top that has to be reachable to drag it.</summary>
    public const int TitleStrip = 24;
    /// <summary>Far more than the file ever holds: a bigger file is not ours.</summary>
    private const int MaxFileBytes = 4096;

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"x={X}\ny={Y}\nwidth={Width}\nheight={Height}\nmaximized={(Maximized ? 1 : 0)}\n");

    /// <summary>Reads the file's text; false for anything short of a whole, sensible placement.</summary>
    public static bool TryParse(string text, out WindowPlacement placement)
    {
        placement = default;
        int? x = null, y = null, w = null, h = null, max = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return false;
            if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return false;
            switch (line[..eq])
            {
                case "x": x = value; break;
                case "y": y = value; break;
                case "width": w = value; break;
                case "height": h = value; break;
                case "maximized": max = value; break;
                default: break; // a key from a later version: ignored
            }
        }
        if (x is null || y is null || w is null || h is null || max is not (0 or 1)) return false;
        if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) return false;
        placement = new WindowPlacement(x.Value, y.Value, w.Value, h.Value, max == 1);
        return true;
    }

    /// <summary>The stored placement in <paramref name="dataDir"/>, or null (none yet, unreadable or damaged; the reason in <paramref name="problem"/>).</summary>
    public static WindowPlacement? Load(string dataDir, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                problem = $"{path} is not a window placement ({info.Length} bytes); the window opens at its default size";
                return null;
            }
            if (TryParse(File.ReadAllText(path, Encoding.UTF8), out var placement)) return placement;
            problem = $"{path} is damaged; the window opens at its default size";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not read {path} ({e.Message}); the window opens at its default size";
            return null;
        }
    }

    /// <summary>Replaces the stored placement whole.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public void Save(string dataDir) => Engine.AtomicFile.Write(Path.Combine(dataDir, FileName), Encoding.UTF8.GetBytes(Format()));

    /// <summary>
    /// True when the window's title strip would lie on one of <paramref name="monitors"/> by at least
    /// <see cref="MinVisible"/> pixels across: a position from a monitor that has since gone is ignored, so the
    /// window never opens where the player cannot reach it.
    /// </summary>
    public bool PositionIsOnScreen(ReadOnlySpan<ScreenRect> monitors)
    {
        var strip = new ScreenRect(X, Y, Width, TitleStrip);
        foreach (var m in monitors)
        {
            var (w, h) = strip.Overlap(m);
            if (w >= Math.Min(MinVisible, Width) && h >= TitleStrip / 2) return true;
        }
        return false;
    }

    /// <summary>The stored size, made to fit on <paramref name="monitor"/> (a window larger than its monitor cannot be moved or resized by hand).</summary>
    public (int width, int height) SizeOn(ScreenRect monitor) =>
        (Math.Clamp(Width, MinSize, Math.Max(MinSize, monitor.Width)), Math.Clamp(Height, MinSize, Math.Max(MinSize, monitor.Height)));
}
