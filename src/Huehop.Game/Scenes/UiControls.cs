using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>Controls the menus share beyond the round icon buttons: pill buttons with a word on them.</summary>
internal static class UiControls
{
    public static Button PillButton(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset,
        Color face, string caption, Action onClick, float fontSize = 54f)
    {
        var bg = UiKit.Panel(rt, parent, name, anchor, size, face, size.Y / 2f, offset);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(onClick);
        var label = UiKit.Label(rt, bg.transform, "Label", caption, fontSize, new Vector2(0.5f, 0.5f), size);
        label.shadow = false;
        var look = bg.gameObject.AddComponent<ButtonCaption>();
        look.Button = button;
        look.Label = label;
        return button;
    }
}

/// <summary>
/// Gives a button's caption the look of its face: greyed with it when the button can't be pressed (yes
/// on a skin the coins don't cover), darker while held. Without it a greyed pill still reads "Yes" brightly.
/// </summary>
public sealed class ButtonCaption : Behaviour
{
    public Button? Button;
    public Text? Label;
    private Color _authored;
    private bool _known;

    protected override void LateUpdate()
    {
        if (Button is null || Label is null) return;
        if (!_known) { _authored = Label.color; _known = true; }
        Label.color = Button.Tint(_authored);
    }
}
