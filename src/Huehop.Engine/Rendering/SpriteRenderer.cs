namespace Huehop.Engine;

/// <summary>A flat picture. With <see cref="fullScreen"/> it fills the view behind the 3D scene (backgrounds).</summary>
public sealed class SpriteRenderer : Renderer, IFadable
{
    private Color _color = Color.White;
    public Sprite? sprite { get; set; }
    public Color color { get => _color; set => _color = value; }
    public float alpha { get => _color.A; set => _color = _color.WithAlpha(value); }
    /// <summary>Higher draws in front within its layer.</summary>
    public int sortingOrder { get; set; }
    public bool fullScreen { get; set; }
}
