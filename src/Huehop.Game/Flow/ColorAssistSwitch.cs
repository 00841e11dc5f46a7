using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The settings control that turns colour assist on and off, with a label saying which it is.</summary>
public sealed class ColorAssistSwitch : Behaviour
{
    public const string OnText = "Colour assist: On";
    public const string OffText = "Colour assist: Off";

    public Text? Label;

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        ColorAssist.Set(!ColorAssist.Enabled);
        Show();
    }

    private void Show()
    {
        if (Label is not null) Label.text = ColorAssist.Enabled ? OnText : OffText;
    }
}
