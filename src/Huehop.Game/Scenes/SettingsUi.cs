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
    public const string ServicesRowName = "ServicesRow";
    public const string ServicesFieldName = "ServicesAddress";
    public const string ServicesUseName = "ServicesUse";
    public const string ServicesLocalName = "ServicesLocal";

    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Color Face = new(1f, 1f, 1f, 0.22f);
    /// <summary>The controls stand on a solid dark card, so they read over any platform colour and the white hub.</summary>
    private static readonly Color FieldFace = new(0f, 0f, 0f, 0.45f);
    private static readonly Color CardColor = new(0.06f, 0.06f, 0.11f, 1f);
    /// <summary>The world behind the settings is dimmed, as behind the other screens that stand over the game.</summary>
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);

    public static void Build(Runtime rt, Transform group, ScoreData score)
    {
        UiKit.Panel(rt, group, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, DimColor, 0f).GetComponent<UIRect>()!.Stretch(bottom: -GameUi.BannerRoom);
        UiKit.Panel(rt, group, CardName, Bottom, new Vector2(860, 1200), CardColor, 60f, new Vector2(0, -640));
        var sound = UiKit.RoundButton(rt, group, SoundButtonName, Bottom, 180f, new Vector2(0, -1060), Face, Icons.SoundOn, score.MuteUnmute);
        sound.autoFocus = true;
        score.soundButton = sound.transform.GetChild(0).gameObject.GetComponent<Image>();
        score.soundButtonSprite = new[] { Icons.SoundOff, Icons.SoundOn };
        UiKit.Label(rt, group, "SoundCaption", "Sound", 44f, Bottom, new Vector2(600, 60), new Vector2(0, -930));

        var assistObject = new GameObject(rt, "ColorAssist");
        assistObject.transform.SetParent(group, false);
        assistObject.AddComponent<UIRect>().Stretch();
        var assist = assistObject.AddComponent<ColorAssistSwitch>();
        var button = UiControls.PillButton(rt, assistObject.transform, ColorAssistButtonName, Bottom, new Vector2(620, 110),
            new Vector2(0, -810), Face, ColorAssistSwitch.OffText, assist.Toggle, 50f);
        assist.Label = button.transform.GetChild(0).gameObject.GetComponent<Text>();

        BuildServicesRow(rt, group);

        UiKit.Label(rt, group, AboutName, "Huehop " + Version(), 38f, Bottom, new Vector2(900, 60), new Vector2(0, -260),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f));

        UiKit.RoundButton(rt, group, BackButtonName, Bottom, 150f, new Vector2(0, -110), Face, Icons.Back, score.Back);
    }

    /// <summary>Online services: what the next start uses, the address field with its button, the way back to this computer, and the answer.</summary>
    private static void BuildServicesRow(Runtime rt, Transform group)
    {
        var rowObject = new GameObject(rt, ServicesRowName);
        rowObject.transform.SetParent(group, false);
        rowObject.AddComponent<UIRect>().Stretch();
        var row = rowObject.AddComponent<ServicesRow>();
        var parent = rowObject.transform;
        row.Status = UiKit.Label(rt, parent, "ServicesStatus", ServicesRow.LocalText, 40f, Bottom, new Vector2(820, 56), new Vector2(0, -685));
        var field = UiControls.PillButton(rt, parent, ServicesFieldName, Bottom, new Vector2(560, 96), new Vector2(-110, -575),
            FieldFace, ServicesRow.Placeholder, row.EditAddress, 34f);
        row.Field = field.transform.GetChild(0).gameObject.GetComponent<Text>();
        row.Field!.bold = false;
        UiControls.PillButton(rt, parent, ServicesUseName, Bottom, new Vector2(200, 96), new Vector2(290, -575), Face, "Use", row.UseServer, 40f);
        UiControls.PillButton(rt, parent, ServicesLocalName, Bottom, new Vector2(420, 90), new Vector2(0, -465), Face, "This computer",
            row.UseThisComputer, 40f);
        row.Message = UiKit.Label(rt, parent, "ServicesMessage", "", 32f, Bottom, new Vector2(820, 80), new Vector2(0, -370),
            TextAnchor.MiddleCenter, Color.FromHex(0xFFD54A));
        row.Message.wrap = true;
    }

    /// <summary>The version name the player knows the game by ("1.3"), as the menu shows it; the build's own when the host gives none.</summary>
    internal static string Version() => VersionOf(Application.version);

    internal static string VersionOf(string hostVersion) => hostVersion.Length > 0 ? hostVersion : BuildInfo.Version;
}
