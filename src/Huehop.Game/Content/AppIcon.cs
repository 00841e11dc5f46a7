using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The game's own picture for the desktop: the ring of six coloured segments seen from above, with the
/// ball in the middle taking the top segment's colour, on a rounded tile of the first theme's sky. Drawn
/// at any size from distances, so every size of the icon has smooth edges; the desktop package and the
/// window use the same pictures.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop's icon theme asks for, smallest first.</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256];

    private const int Segments = 6;
    private const float TileHalf = 0.94f;
    private const float TileCorner = 0.3f;
    private const float RingOuter = 0.78f;
    private const float RingInner = 0.46f;
    /// <summary>Half the gap between neighbouring segments, in icon units.</summary>
    private const float SegmentGap = 0.035f;
    private const float BallRadius = 0.27f;
    /// <summary>The segment under the ball: the one at the top, as the ball lands in play.</summary>
    private const int BallColour = 0;

    /// <summary>The icon as straight (not premultiplied) RGBA, row 0 at the top.</summary>
    public static Texture2D Draw(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least one pixel");
        var theme = ThemePalette.All[0];
        var tex = new Texture2D(size, size, $"app_icon_{size}");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = Sdf.PixelCentre(x, y, size);
                float tile = Sdf.Coverage(Sdf.Box(p, new Vector2(TileHalf - TileCorner)) - TileCorner, size);
                // The sky darkens from top to bottom of the tile, as behind the tower.
                var c = Color.Lerp(theme.BackgroundBottom, theme.BackgroundTop, Math.Clamp(0.5f + 0.5f * p.Y, 0f, 1f));
                int segment = SegmentAt(p, out float edge);
                float ringDistance = MathF.Max(p.Length() - RingOuter, RingInner - p.Length());
                float ring = Sdf.Coverage(MathF.Max(ringDistance, -edge), size);
                c = Color.Lerp(c, theme.Colors[segment], ring);
                // The ball: lit from the upper left.
                float ball = Sdf.Coverage(p.Length() - BallRadius, size);
                float light = Math.Clamp(0.55f + 0.45f * Vector2.Dot(p / BallRadius, new Vector2(-0.6f, 0.6f)), 0f, 1f);
                var ballColour = Color.Lerp(theme.Colors[BallColour] * 0.7f, Color.Lerp(theme.Colors[BallColour], Color.White, 0.35f), light);
                c = Color.Lerp(c, ballColour.WithAlpha(1f), ball);
                tex.SetPixel(x, y, c.WithAlpha(tile));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Which segment's wedge the point lies in (0 at the top, clockwise), and its distance inside the wedge's side gaps.</summary>
    private static int SegmentAt(Vector2 p, out float inside)
    {
        const float sweep = MathF.Tau / Segments;
        // Angle from straight up, clockwise; segment 0 is centred on it.
        float angle = MathF.Atan2(p.X, p.Y);
        if (angle < 0f) angle += MathF.Tau;
        int segment = (int)((angle + sweep / 2f) / sweep) % Segments;
        float fromCentre = angle - segment * sweep;
        if (fromCentre > MathF.PI) fromCentre -= MathF.Tau;
        // Distance to the nearer side line of the wedge, less the gap.
        float toSide = (sweep / 2f - MathF.Abs(fromCentre)) * p.Length();
        inside = toSide - SegmentGap;
        return segment;
    }
}
