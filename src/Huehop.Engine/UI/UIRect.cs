using System.Numerics;

namespace Huehop.Engine;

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
    /// <summary>Scaled to nothing, an element keeps a sliver of size so its children's sums stay finite.</summary>
    private const float MinScale = 1e-3f;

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
    internal Vector2 Shift { get => _shift; set { if (_shift != value) { _shift = value; _version++; } } }

    /// <summary>How many times the rectangle has been worked out (lets tests see the cache hold).</summary>
    internal int RecomputeCount { get; private set; }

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
    private int Stamp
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
        if (_linkTransformVersion != transform.version || _linkStructureVersion != ui.StructureVersion) Relink(ui);

        RectF parent;
        float scale;
        int parentStamp;
        if (_parentRect is not null)
        {
            parentStamp = _parentRect.Stamp;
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
        float grow = transform.localScale.Y;
        if (!_isCanvasRoot && scale > 0f && grow != 1f)
        {
            // A scaled element (a bouncing card, a pressed button) grows or shrinks about its centre, and so
            // does everything in it, text included: its children are laid out at the scaled canvas scale.
            grow = MathF.Max(grow, MinScale);
            var r = _screenRect;
            float w = r.width * grow, h = r.height * grow;
            _screenRect = new RectF(r.x + (r.width - w) / 2f, r.y + (r.height - h) / 2f, w, h);
            _builtScale = scale * grow;
            _canvasRect = new RectF(_screenRect.x / _builtScale, _screenRect.y / _builtScale, w / _builtScale, h / _builtScale);
        }
        _stamp = ui.NextStamp();
        RecomputeCount++;
    }

    private void Relink(UISystem ui)
    {
        _linkTransformVersion = transform.version;
        _linkStructureVersion = ui.StructureVersion;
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
