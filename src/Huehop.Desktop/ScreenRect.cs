namespace Huehop.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>The width and height both rectangles share (0 when they do not meet).</summary>
    public (int w, int h) Overlap(ScreenRect other) =>
        (Math.Max(0, Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X)),
         Math.Max(0, Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y)));
}
