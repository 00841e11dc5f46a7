using System.Numerics;

namespace Huehop.Engine;

/// <summary>A rectangle in pixels (or canvas units), origin at the top left, Y down.</summary>
// x, y, width and height are engine vocabulary the game reads in this spelling (see GivenNames.cs).
#pragma warning disable IDE1006
public readonly record struct RectF(float x, float y, float width, float height)
#pragma warning restore IDE1006
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
}
