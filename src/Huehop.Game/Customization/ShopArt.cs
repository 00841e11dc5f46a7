using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The shop's own small pictures (the lock, the scroll arrows), white on transparent so the UI tints them.</summary>
internal static class ShopArt
{
    private const int Size = 96;
    private static readonly Lazy<Sprite> LazyLock = new(() => Draw("shop_lock", LockShape));
    private static readonly Lazy<Sprite> LazyUp = new(() => Draw("shop_up", p => Chevron(p)));
    private static readonly Lazy<Sprite> LazyDown = new(() => Draw("shop_down", p => Chevron(new Vector2(p.X, -p.Y))));

    public static Sprite Lock => LazyLock.Value;
    public static Sprite Up => LazyUp.Value;
    public static Sprite Down => LazyDown.Value;

    /// <summary>Inside-ness of a point (units -1..1, y up) as a signed distance: negative inside.</summary>
    private static float LockShape(Vector2 p)
    {
        float body = Box(p - new Vector2(0f, -0.3f), new Vector2(0.62f, 0.46f)) - 0.08f;
        float shackle = MathF.Abs(new Vector2(p.X, MathF.Max(p.Y - 0.25f, 0f)).Length() - 0.38f) - 0.1f;
        if (p.Y < 0.1f) shackle = MathF.Max(shackle, MathF.Abs(MathF.Abs(p.X) - 0.38f) - 0.1f);
        float keyhole = new Vector2(p.X, p.Y + 0.25f).Length() - 0.12f;
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    }

    private static float Chevron(Vector2 p)
    {
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        // Two thick strokes meeting at the top.
        return Segment(q, new Vector2(0f, 0.35f), new Vector2(0.55f, -0.25f)) - 0.14f;
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static Sprite Draw(string name, Func<Vector2, float> shape)
    {
        var tex = new Texture2D(Size, Size, name);
        float unitsPerPixel = 2f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel - 1f, 1f - (y + 0.5f) * unitsPerPixel);
                float cover = Math.Clamp(0.5f - shape(p) / unitsPerPixel, 0f, 1f);
                tex.SetPixel(x, y, Color.White.WithAlpha(cover));
            }
        tex.MarkChanged();
        return new Sprite(tex, name);
    }
}
