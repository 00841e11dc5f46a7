using System.Numerics;

namespace Huehop.Engine;

/// <summary>A rectangle in pixels (or canvas units), origin at the top left, Y down.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// The root of a UI tree. Its children are laid out in canvas units; the canvas is scaled so a
/// reference-size screen fits, and stretched to cover the whole window.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth { get; set; } = 1080f;
    public float referenceHeight { get; set; } = 1920f;
    public int sortingOrder { get; set; }
    /// <summary>Icons the canvas's rich-text labels may name (<c>&lt;sprite=coin&gt;</c>).</summary>
    public Dictionary<string, Sprite>? sprites { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scale
    {
        get
        {
            var s = runtime.Screen;
            return MathF.Min(s.width / referenceWidth, s.height / referenceHeight);
        }
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);
}

/// <summary>
/// Where a UI element sits in its parent: anchors are fractions of the parent's rectangle, offsets
/// are canvas units added to the anchored corners (like a stretchable rect transform).
/// The rectangle is worked out once and kept until this element's own layout, a parent's, the
/// hierarchy or the screen changes, so a screen full of shop tiles costs nothing while it stands still.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Vector2 _shift;
    private int _version = 1;

    // The nearest UIRect above this one (or the canvas at the root), found again when the hierarchy changes.
    private UIRect? _parentRect;
    private Canvas? _canvas;
    private bool _isCanvasRoot;
    private int _linkTransformVersion = -1;
    private int _linkStructureVersion = -1;

    // What the cached rectangle was worked out from.
    private int _builtVersion;
    private int _builtParentStamp = -1;
    private float _builtScreenW = -1f, _builtScreenH = -1f, _builtScale = -1f;
    private RectF _canvasRect;
    private RectF _screenRect;
    private int _stamp;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; _version++; } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; _version++; } } }
    public Vector2 offsetMin { get => _offsetMin; set { if (_offsetMin != value) { _offsetMin = value; _version++; } } }
    public Vector2 offsetMax { get => _offsetMax; set { if (_offsetMax != value) { _offsetMax = value; _version++; } } }

    /// <summary>Extra displacement in canvas units, applied by a scroll view to its content.</summary>
    internal Vector2 shift { get => _shift; set { if (_shift != value) { _shift = value; _version++; } } }

    /// <summary>How many times the rectangle has been worked out (lets tests see the cache hold).</summary>
    internal int recomputeCount { get; private set; }

    /// <summary>Centred on an anchor point with a fixed size in canvas units.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        offsetMin = offset - size / 2f;
        offsetMax = offset + size / 2f;
    }

    /// <summary>Stretched over the parent with margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF screenRect
    {
        get
        {
            Refresh();
            return _screenRect;
        }
    }

    /// <summary>The rectangle in canvas units (screen pixels divided by the canvas's scale).</summary>
    public RectF canvasRect
    {
        get
        {
            Refresh();
            return _canvasRect;
        }
    }

    /// <summary>Screen pixels per canvas unit for this element (1 when it is on no canvas).</summary>
    public float canvasScale
    {
        get
        {
            Refresh();
            return _builtScale > 0f ? _builtScale : 1f;
        }
    }

    /// <summary>Changes each time the rectangle is worked out again; children compare it to know they are stale.</summary>
    private int stamp
    {
        get
        {
            Refresh();
            return _stamp;
        }
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);

    private void Refresh()
    {
        if (IsDestroyed) return;
        var ui = runtime.UI;
        if (_linkTransformVersion != transform.version || _linkStructureVersion != ui.structureVersion) Relink(ui);

        RectF parent;
        float scale;
        int parentStamp;
        if (_parentRect is not null)
        {
            parentStamp = _parentRect.stamp;
            if (parentStamp == _builtParentStamp && _builtVersion == _version) return;
            parent = _parentRect._canvasRect;
            scale = _parentRect._builtScale;
        }
        else if (_canvas is not null)
        {
            var screen = runtime.Screen;
            scale = _canvas.scale;
            parentStamp = 0;
            if (_builtParentStamp == 0 && _builtVersion == _version && _builtScreenW == screen.width && _builtScreenH == screen.height
                && _builtScale == scale) return;
            _builtScreenW = screen.width;
            _builtScreenH = screen.height;
            parent = scale > 0f ? new RectF(0, 0, screen.width / scale, screen.height / scale) : default;
        }
        else
        {
            // Not on a canvas: no place on screen.
            if (_builtParentStamp == -2 && _builtVersion == _version) return;
            parentStamp = -2;
            scale = 0f;
            parent = default;
        }

        _builtParentStamp = parentStamp;
        _builtVersion = _version;
        _builtScale = scale;
        _canvasRect = scale <= 0f ? default : _isCanvasRoot ? parent : Apply(parent);
        _screenRect = new RectF(_canvasRect.x * scale, _canvasRect.y * scale, _canvasRect.width * scale, _canvasRect.height * scale);
        _stamp = ui.NextStamp();
        recomputeCount++;
    }

    private void Relink(UISystem ui)
    {
        _linkTransformVersion = transform.version;
        _linkStructureVersion = ui.structureVersion;
        _parentRect = null;
        _canvas = null;
        _isCanvasRoot = false;
        // A canvas on this very object makes it the root: its rectangle is the whole screen.
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            var canvas = go.GetComponent<Canvas>();
            if (canvas is not null) { _canvas = canvas; _isCanvasRoot = t == transform; break; }
            if (t == transform) continue;
            var rect = go.GetComponent<UIRect>();
            if (rect is not null) { _parentRect = rect; break; }
        }
        // Force a rebuild against the new parent.
        _builtParentStamp = -1;
    }

    private RectF Apply(RectF parent)
    {
        float x0 = parent.x + parent.width * _anchorMin.X + _offsetMin.X + _shift.X;
        float y0 = parent.y + parent.height * _anchorMin.Y + _offsetMin.Y + _shift.Y;
        float x1 = parent.x + parent.width * _anchorMax.X + _offsetMax.X + _shift.X;
        float y1 = parent.y + parent.height * _anchorMax.Y + _offsetMax.Y + _shift.Y;
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A UI element that draws something.</summary>
public abstract class Graphic : Component, IFadable
{
    private Color _color = Color.White;
    private UIRect? _rect;
    private int _rectLinkVersion = -1;

    public Color color { get => _color; set => _color = value; }
    public float alpha { get => _color.A; set => _color = _color.WithAlpha(value); }
    public bool enabled { get; set; } = true;
    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;
    public RectF screenRect => rect?.screenRect ?? default;

    /// <summary>The button whose face this is (set by <see cref="Button.targetGraphic"/>), so drawing finds its look directly.</summary>
    public Button? button { get; internal set; }

    /// <summary>The element's own rectangle, looked up again only when components come or go.</summary>
    public UIRect? rect
    {
        get
        {
            if (IsDestroyed) return null;
            int v = runtime.UI.structureVersion;
            if (_rectLinkVersion != v)
            {
                _rect = GetComponent<UIRect>();
                _rectLinkVersion = v;
            }
            return _rect;
        }
    }
}

public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>A picture or a plain shape, optionally partly filled (progress bars, countdown rings).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    /// <summary>Corner radius in canvas units for plain (sprite-less) images; half the height makes a pill.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Draw as a ring of this thickness (canvas units) instead of a filled shape; 0 = filled.</summary>
    public float ringThickness { get; set; }
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold, _wrap, _richText;
    private Dictionary<string, Sprite>? _sprites;
    private int _version = 1;
    private readonly TextLayout _layout = new();

    public string text { get => _text; set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; _version++; } } }
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _version++; } } }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get => _bold; set { if (_bold != value) { _bold = value; _version++; } } }
    /// <summary>Draw a soft dark shadow behind the glyphs for legibility over bright backgrounds.</summary>
    public bool shadow { get; set; }
    /// <summary>Long lines break at spaces to stay inside the rectangle (words too long for a line are split).</summary>
    public bool wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    /// <summary>
    /// Reads <c>&lt;sprite=name&gt;</c> (an icon from the label's or the canvas's sprites, a line high) and
    /// <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> in the text; anything else in angle brackets is shown as written.
    /// </summary>
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; _version++; } } }
    /// <summary>Icons this label's markup may name; looked up before the canvas's.</summary>
    public Dictionary<string, Sprite>? sprites { get => _sprites; set { _sprites = value; _version++; } }

    /// <summary>
    /// The label broken into lines for the given measure: <paramref name="size"/> is the line height and
    /// <paramref name="maxWidth"/> the rectangle's width, both in the metrics' units. Worked out again only
    /// when the text, its settings, the size or the width change.
    /// </summary>
    public TextLayout Layout(ITextMetrics metrics, float size, float maxWidth)
    {
        var canvasSprites = _richText ? FindCanvasSprites() : null;
        _layout.Build(metrics, _text, size, _wrap ? maxWidth : float.PositiveInfinity, _bold, _richText, _sprites, canvasSprites, _version);
        return _layout;
    }

    private Dictionary<string, Sprite>? FindCanvasSprites()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c.sprites;
        }
        return null;
    }
}

/// <summary>Click actions of a button.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        // Copy so a listener may change the list while it runs.
        var snapshot = _listeners.ToArray();
        foreach (var a in snapshot) a();
    }
}

/// <summary>A pressable area. It fires when the finger goes up over the same button it went down on.</summary>
public sealed class Button : Component
{
    /// <summary>A held button looks pressed in: slightly darker.</summary>
    public const float PressedShade = 0.82f;
    /// <summary>A button under the mouse pointer lights up a little.</summary>
    public const float HoverLighten = 0.15f;
    /// <summary>A button that cannot be pressed is washed toward grey and fades back.</summary>
    public const float DisabledGrey = 0.6f;
    public const float DisabledAlpha = 0.45f;
    private static readonly Color Grey = new(0.55f, 0.55f, 0.55f);

    private Graphic? _targetGraphic;
    private UIRect? _rect;
    private int _rectLinkVersion = -1;

    public ButtonClickedEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;

    /// <summary>The graphic dimmed while not interactable and pressed-in while held.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            if (_targetGraphic is not null && _targetGraphic.button == this) _targetGraphic.button = null;
            _targetGraphic = value;
            if (value is not null) value.button = this;
        }
    }

    public bool isPressed { get; internal set; }
    /// <summary>The mouse pointer rests over the button with no button held.</summary>
    public bool isHovered { get; internal set; }
    /// <summary>The screen's main action: Enter, Space or the gamepad's south button press it.</summary>
    public bool isPrimary { get; set; }

    public bool isClickable => interactable && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>How the button looks now.</summary>
    public ButtonLook look => !interactable ? ButtonLook.Disabled : isPressed ? ButtonLook.Pressed : isHovered ? ButtonLook.Hovered : ButtonLook.Normal;

    /// <summary>The button's own rectangle, looked up again only when components come or go.</summary>
    public UIRect? rect
    {
        get
        {
            if (IsDestroyed) return null;
            int v = runtime.UI.structureVersion;
            if (_rectLinkVersion != v)
            {
                _rect = GetComponent<UIRect>();
                _rectLinkVersion = v;
            }
            return _rect;
        }
    }

    /// <summary>The colour its face is drawn in, given the colour the face was authored with.</summary>
    public Color Tint(Color c) => look switch
    {
        ButtonLook.Disabled => Color.Lerp(c, Grey, DisabledGrey).WithAlpha(c.A * DisabledAlpha),
        ButtonLook.Pressed => new Color(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A),
        ButtonLook.Hovered => Color.Lerp(c, Color.White, HoverLighten).WithAlpha(c.A),
        _ => c,
    };

    /// <summary>Clicks the button as a finger would; does nothing when it cannot be clicked.</summary>
    public bool Click()
    {
        if (!isClickable) return false;
        onClick.Invoke();
        return true;
    }

    internal override void OnAttached()
    {
        // A button's face is, unless said otherwise, the graphic on its own object.
        _targetGraphic ??= GetComponent<Graphic>();
        if (_targetGraphic is not null && _targetGraphic.button is null) _targetGraphic.button = this;
        runtime.UI.Add(this);
    }

    internal override void OnRemoved() => runtime.UI.Remove(this);
}
