using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// Signed distances of 2D primitives (negative inside), and the drawing of a shape made of them into a
/// square white sprite. Shapes are described in units where the picture spans -1..1, y up.
/// </summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float Box(Vector2 p, Vector2 halfSize)
    {
        var d = Vector2.Abs(p) - halfSize;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// A ring of radius <paramref name="radius"/> and half-thickness <paramref name="halfWidth"/> with round ends,
    /// covering the angles within <paramref name="halfOpen"/> radians of +Y.
    /// </summary>
    public static float Arc(Vector2 p, float halfOpen, float radius, float halfWidth)
    {
        var sc = new Vector2(MathF.Sin(halfOpen), MathF.Cos(halfOpen));
        p.X = MathF.Abs(p.X);
        float d = sc.Y * p.X > sc.X * p.Y ? (p - sc * radius).Length() : MathF.Abs(p.Length() - radius);
        return d - halfWidth;
    }

    /// <summary>Any simple polygon, convex or not.</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Rotates p by <paramref name="radians"/> counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>
    /// A <paramref name="size"/>-pixel square sprite, white with alpha = the shape's pixel coverage; colour
    /// stays white outside to keep filtered edges clean.
    /// </summary>
    public static Sprite WhiteSprite(string name, int size, Func<Vector2, float> shape)
    {
        var tex = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, Color.White.WithAlpha(Coverage(shape(PixelCentre(x, y, size)), size)));
        tex.MarkChanged();
        return new Sprite(tex, name);
    }

    /// <summary>Centre of pixel (x, y) of a <paramref name="size"/>-pixel picture in shape units; row 0 is the top.</summary>
    public static Vector2 PixelCentre(int x, int y, int size)
    {
        float pixelsPerUnit = size / 2f;
        return new Vector2((x + 0.5f) / pixelsPerUnit - 1f, 1f - (y + 0.5f) / pixelsPerUnit);
    }

    /// <summary>Share of a pixel of a <paramref name="size"/>-pixel picture covered by a shape, from its distance at the pixel centre.</summary>
    public static float Coverage(float distanceUnits, int size) => Math.Clamp(0.5f - distanceUnits * (size / 2f), 0f, 1f);
}
