using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game;

/// <summary>The shop's own small pictures (the lock, the scroll arrows), white on transparent so the UI tints them.</summary>
internal static class ShopArt
{
    private const int Size = 96;
    private static readonly Lazy<Sprite> LazyLock = new(() => Sdf.WhiteSprite("shop_lock", Size, LockShape));
    private static readonly Lazy<Sprite> LazyUp = new(() => Sdf.WhiteSprite("shop_up", Size, p => Chevron(p)));
    private static readonly Lazy<Sprite> LazyDown = new(() => Sdf.WhiteSprite("shop_down", Size, p => Chevron(new Vector2(p.X, -p.Y))));

    public static Sprite Lock => LazyLock.Value;
    public static Sprite Up => LazyUp.Value;
    public static Sprite Down => LazyDown.Value;

    /// <summary>Inside-ness of a point (units -1..1, y up) as a signed distance: negative inside.</summary>
    private static float LockShape(Vector2 p)
    {
        float body = Sdf.Box(p - new Vector2(0f, -0.3f), new Vector2(0.62f, 0.46f)) - 0.08f;
        float shackle = MathF.Abs(new Vector2(p.X, MathF.Max(p.Y - 0.25f, 0f)).Length() - 0.38f) - 0.1f;
        if (p.Y < 0.1f) shackle = MathF.Max(shackle, MathF.Abs(MathF.Abs(p.X) - 0.38f) - 0.1f);
        float keyhole = new Vector2(p.X, p.Y + 0.25f).Length() - 0.12f;
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    }

    private static float Chevron(Vector2 p)
    {
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        // Two thick strokes meeting at the top.
        return Sdf.Segment(q, new Vector2(0f, 0.35f), new Vector2(0.55f, -0.25f)) - 0.14f;
    }
}
