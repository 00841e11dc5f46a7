namespace Huehop.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int x, int y, int width, int height)
{
    /// <summary>The width and height both rectangles share (0 when they do not meet).</summary>
    public (int w, int h) Overlap(ScreenRect other) =>
        (Math.Max(0, Math.Min(x + width, other.x + other.width) - Math.Max(x, other.x)),
         Math.Max(0, Math.Min(y + height, other.y + other.height) - Math.Max(y, other.y)));
}
