namespace Huehop.Engine;

/// <summary>A UI element that draws something.</summary>
public abstract class Graphic : Component, IFadable
{
    private Color _color = Color.White;
    private RectLink _rect;

    public Color color { get => _color; set => _color = value; }
    public float alpha { get => _color.A; set => _color = _color.WithAlpha(value); }
    public bool enabled { get; set; } = true;
    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;
    public RectF screenRect => rect?.screenRect ?? default;

    /// <summary>The button whose face this is (set by <see cref="Button.targetGraphic"/>), so drawing finds its look directly.</summary>
    public Button? button { get; internal set; }

    /// <summary>The element's own rectangle, looked up again only when components come or go.</summary>
    public UIRect? rect => _rect.Get(this);
}
