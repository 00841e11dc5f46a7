using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>The menu's settings buttons: sound, colour assist, the version line and the way back.</summary>
internal static class SettingsUi
{
    public const string SoundButtonName = "SoundButton";
    public const string ColorAssistButtonName = "ColorAssistButton";
    public const string BackButtonName = "SettingsBack";
    public const string AboutName = "About";
    public const string CardName = "SettingsCard";

    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Color Face = new(1f, 1f, 1f, 0.22f);
    /// <summary>The controls stand on a solid dark card, so they read over any platform colour and the white hub.</summary>
    private static readonly Color CardColor = new(0.06f, 0.06f, 0.11f, 1f);
    /// <summary>The world behind the settings is dimmed, as behind the other screens that stand over the game.</summary>
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);

    public static void Build(Runtime rt, Transform group, ScoreData score)
    {
        UiKit.Panel(rt, group, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, DimColor, 0f).GetComponent<UIRect>()!.Stretch(bottom: -GameUi.BannerRoom);
        UiKit.Panel(rt, group, CardName, Bottom, new Vector2(860, 760), CardColor, 60f, new Vector2(0, -420));
        var sound = UiKit.RoundButton(rt, group, SoundButtonName, Bottom, 200f, new Vector2(0, -700), Face, Icons.SoundOn, score.MuteUnmute);
        score.soundButton = sound.transform.GetChild(0).gameObject.GetComponent<Image>();
        score.soundButtonSprite = new[] { Icons.SoundOff, Icons.SoundOn };
        UiKit.Label(rt, group, "SoundCaption", "Sound", 44f, Bottom, new Vector2(600, 60), new Vector2(0, -560));

        var assistObject = new GameObject(rt, "ColorAssist");
        assistObject.transform.SetParent(group, false);
        assistObject.AddComponent<UIRect>().Stretch();
        var assist = assistObject.AddComponent<ColorAssistSwitch>();
        var button = UiControls.PillButton(rt, assistObject.transform, ColorAssistButtonName, Bottom, new Vector2(620, 120),
            new Vector2(0, -400), Face, ColorAssistSwitch.OffText, assist.Toggle, 50f);
        assist.label = button.transform.GetChild(0).gameObject.GetComponent<Text>();

        UiKit.Label(rt, group, AboutName, "Huehop " + Version(), 38f, Bottom, new Vector2(900, 60), new Vector2(0, -250),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f));

        UiKit.RoundButton(rt, group, BackButtonName, Bottom, 150f, new Vector2(0, -110), Face, Icons.Back, score.Back);
    }

    /// <summary>The version name the player knows the game by ("1.3"), as the menu shows it; the build's own when the host gives none.</summary>
    internal static string Version() => VersionOf(Application.version);

    internal static string VersionOf(string hostVersion) => hostVersion.Length > 0 ? hostVersion : BuildInfo.version;
}
