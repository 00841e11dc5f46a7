using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The settings control that turns colour assist on and off, with a label saying which it is.</summary>
public sealed class ColorAssistSwitch : Behaviour
{
    public const string OnText = "Colour assist: On";
    public const string OffText = "Colour assist: Off";

    public Text? label;

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        ColorAssist.Set(!ColorAssist.enabled);
        Show();
    }

    private void Show()
    {
        if (label is not null) label.text = ColorAssist.enabled ? OnText : OffText;
    }
}
