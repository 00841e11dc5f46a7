using System.Numerics;

namespace Huehop.Engine;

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
    private RectLink _rect;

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

    public bool isPressed
    {
        get => _isPressed;
        internal set
        {
            if (_isPressed == value) return;
            _isPressed = value;
            if (pressBounce) Bounce(value);
        }
    }

    private bool _isPressed;

    /// <summary>Held down, the button sinks a little; let go, it springs back with a small bounce.</summary>
    public bool pressBounce { get; set; }
    public const float PressedScale = 0.9f;
    public const float SpringBackSeconds = 0.3f;

    private void Bounce(bool down)
    {
        if (IsDestroyed) return;
        var tweens = runtime.Tweens;
        tweens.Kill(this);
        if (down)
        {
            transform.localScale = new Vector3(PressedScale, PressedScale, 1f);
            return;
        }
        tweens.ScaleX(transform, 1f, SpringBackSeconds, Ease.OutBounce, id: this);
        tweens.ScaleY(transform, 1f, SpringBackSeconds, Ease.OutBounce, id: this);
    }
    /// <summary>The mouse pointer rests over the button with no button held.</summary>
    public bool isHovered { get; internal set; }
    /// <summary>The screen's main action: Enter, Space or the gamepad's south button press it.</summary>
    public bool isPrimary { get; set; }
    /// <summary>
    /// The screen's way out (an ad's close control, a pause panel's resume): while it shows on the topmost
    /// screen, Escape, Backspace and the gamepad's east button press it instead of going back.
    /// </summary>
    public bool isCancel { get; set; }
    /// <summary>Where the keyboard focus lands when its screen comes up, before the screen's primary button.</summary>
    public bool autoFocus { get; set; }

    public bool isClickable => interactable && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>How the button looks now.</summary>
    public ButtonLook look => !interactable ? ButtonLook.Disabled : isPressed ? ButtonLook.Pressed : isHovered ? ButtonLook.Hovered : ButtonLook.Normal;

    /// <summary>The button's own rectangle, looked up again only when components come or go.</summary>
    public UIRect? rect => _rect.Get(this);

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
