using System.Numerics;

namespace Huehop.Engine;

/// <summary>
/// A window onto a taller (or wider) content rectangle: its own rectangle is the viewport, which clips
/// the content when drawn and when pressed. The mouse wheel scrolls it, and so does dragging inside it;
/// a press that moves further than <see cref="dragThreshold"/> is a scroll, not a click on the tile under
/// the finger. It stops at the content's ends.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 _position;

    /// <summary>The rectangle that moves; usually a child laid out by a <see cref="GridLayout"/>.</summary>
    public UIRect? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    /// <summary>Canvas units scrolled by one notch of the mouse wheel.</summary>
    public float wheelStep { get; set; } = 120f;
    /// <summary>Canvas units a press may travel and still be a click.</summary>
    public float dragThreshold { get; set; } = 24f;

    /// <summary>How far the content is scrolled, in canvas units: 0 shows its top (left) edge.</summary>
    public Vector2 scrollPosition
    {
        get => _position;
        set
        {
            _position = value;
            Clamp();
        }
    }

    public bool isActiveOnScreen => !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The furthest the content can scroll on each axis.</summary>
    public Vector2 maxScroll
    {
        get
        {
            var viewport = GetComponent<UIRect>();
            if (content is null || viewport is null) return Vector2.Zero;
            var v = viewport.canvasRect;
            var c = content.canvasRect;
            return new Vector2(horizontal ? MathF.Max(0f, c.width - v.width) : 0f, vertical ? MathF.Max(0f, c.height - v.height) : 0f);
        }
    }

    /// <summary>Moves the content by this many canvas units (positive: further down / right), stopping at the ends.</summary>
    public void ScrollBy(Vector2 delta) => scrollPosition = _position + delta;

    /// <summary>Keeps the position inside the content (it may have shrunk) and moves the content there.</summary>
    public void Clamp()
    {
        var max = maxScroll;
        _position = Vector2.Clamp(_position, Vector2.Zero, max);
        if (content is not null) content.Shift = -_position;
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);
}
