using System.Numerics;

namespace Huehop.Engine;

/// <summary>A rectangle in pixels (or canvas units), origin at the top left, Y down.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
}
