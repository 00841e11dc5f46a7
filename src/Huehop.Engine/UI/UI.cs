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
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin { get; set; } = Vector2.Zero;
    public Vector2 anchorMax { get; set; } = Vector2.One;
    public Vector2 offsetMin { get; set; }
    public Vector2 offsetMax { get; set; }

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
            var canvas = FindCanvas(out var rects);
            if (canvas is null) return default;
            float k = canvas.scale;
            var s = runtime.Screen;
            var r = new RectF(0, 0, s.width / k, s.height / k);
            for (int i = rects.Count - 1; i >= 0; i--) r = rects[i].Apply(r);
            rects.Clear();
            return new RectF(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }

    [ThreadStatic] private static List<UIRect>? s_chain;

    private Canvas? FindCanvas(out List<UIRect> chain)
    {
        chain = s_chain ??= new List<UIRect>(8);
        chain.Clear();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            var canvas = go.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
            var rect = go.GetComponent<UIRect>();
            if (rect is not null) chain.Add(rect);
        }
        return null;
    }

    private RectF Apply(RectF parent)
    {
        float x0 = parent.x + parent.width * anchorMin.X + offsetMin.X;
        float y0 = parent.y + parent.height * anchorMin.Y + offsetMin.Y;
        float x1 = parent.x + parent.width * anchorMax.X + offsetMax.X;
        float y1 = parent.y + parent.height * anchorMax.Y + offsetMax.Y;
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A UI element that draws something.</summary>
public abstract class Graphic : Component, IFadable
{
    private Color _color = Color.White;
    public Color color { get => _color; set => _color = value; }
    public float alpha { get => _color.A; set => _color = _color.WithAlpha(value); }
    public bool enabled { get; set; } = true;
    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;
    public RectF screenRect => GetComponent<UIRect>()?.screenRect ?? default;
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
    public string text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 48f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>Draw a soft dark shadow behind the glyphs for legibility over bright backgrounds.</summary>
    public bool shadow { get; set; }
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
    public ButtonClickedEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
    /// <summary>The graphic dimmed while not interactable and pressed-in while held.</summary>
    public Graphic? targetGraphic { get; set; }
    public bool isPressed { get; internal set; }
    /// <summary>The screen's main action: Enter, Space or the gamepad's south button press it.</summary>
    public bool isPrimary { get; set; }

    public bool isClickable => interactable && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Clicks the button as a finger would; does nothing when it cannot be clicked.</summary>
    public bool Click()
    {
        if (!isClickable) return false;
        onClick.Invoke();
        return true;
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);
}

/// <summary>Canvases and buttons of the scene, and the finger's effect on buttons.</summary>
public sealed class UISystem
{
    public readonly List<Canvas> canvases = new();
    public readonly List<Button> buttons = new();
    private Button? _pressed;

    internal void Add(Component c)
    {
        if (c is Canvas cv) canvases.Add(cv);
        else if (c is Button b) buttons.Add(b);
    }

    internal void Remove(Component c)
    {
        if (c is Canvas cv) canvases.Remove(cv);
        else if (c is Button b) { buttons.Remove(b); if (_pressed == b) _pressed = null; }
    }

    /// <summary>The topmost clickable button under a screen point (later in the tree draws on top).</summary>
    public Button? HitTest(Vector2 screenPoint)
    {
        Button? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.isClickable) continue;
            var rect = b.GetComponent<UIRect>();
            if (rect is null || !rect.screenRect.Contains(screenPoint)) continue;
            var canvas = FindCanvas(b.transform);
            int order = canvas?.sortingOrder ?? 0;
            if (best is null || order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }

    /// <summary>The button is under the finger when it went down or is held; it clicks if released over it.</summary>
    public bool IsOverButton(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>The topmost clickable primary button, if the screen shows one.</summary>
    public Button? PrimaryButton()
    {
        Button? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.isPrimary || !b.isClickable) continue;
            int order = FindCanvas(b.transform)?.sortingOrder ?? 0;
            if (best is null || order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }

    internal void ProcessPointer(InputState input)
    {
        if (input.primaryPressedThisFrame)
        {
            // A key press is a whole click at once; with no primary button it is a tap on the screen.
            var primary = PrimaryButton();
            if (primary is not null) primary.Click();
            else input.TapWithoutPointer();
        }
        if (input.pressedThisFrame)
        {
            _pressed = HitTest(input.pointerPosition);
            if (_pressed is not null) _pressed.isPressed = true;
        }
        else if (input.releasedThisFrame && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.isPressed = false;
            var rect = b.GetComponent<UIRect>();
            if (b.isClickable && rect is not null && rect.screenRect.Contains(input.pointerPosition)) b.onClick.Invoke();
        }
    }

    private static Canvas? FindCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }
}
