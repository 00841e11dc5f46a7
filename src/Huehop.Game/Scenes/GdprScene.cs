using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// The consent scene, shown at start-up until the player has answered it once: a plain notice of what
/// the game keeps and sends, the full privacy text on request, and Accept and Decline.
/// </summary>
public static class GdprScene
{
    public const string AcceptButtonName = "AcceptButton";
    public const string DeclineButtonName = "DeclineButton";
    public const string PrivacyButtonName = "PrivacyButton";
    public const string PrivacyCloseName = "PrivacyClose";

    // Paragraphs are broken by hand; the lines inside them are wrapped to the screen.
    public const string Notice =
        "Huehop keeps your best score, your coins, your balls and your settings on this computer.\n\n" +
        "The ads you see are Huehop's own ads for its balls and modes. They are made on this computer " +
        "and learn nothing about you.\n\n" +
        "Nothing leaves this computer unless you turn on online services later, in the settings.";

    // Headings in gold, each paragraph one wrapped line of text.
    public const string Privacy =
        "<color=#FFD54A>What Huehop keeps</color>\n" +
        "Your best score, coin balance, the balls you own and the one you chose, your sound and colour-assist " +
        "settings, and this answer. They are stored in Huehop's data folder on this computer; delete the folder " +
        "to remove them.\n\n" +
        "<color=#FFD54A>Scores and saved games</color>\n" +
        "Your scores and saved games stay in the same folder. They are sent to a server only if you turn on " +
        "online services in the settings, and only to the server you choose.\n\n" +
        "<color=#FFD54A>Ads</color>\n" +
        "Ads promote Huehop itself. Accepting lets them pick from everything Huehop offers; declining keeps them " +
        "plain. Either way nothing about you is collected or sent.\n\n" +
        "You can play the same game whichever you answer.";

    /// <summary>Room kept between the notice's text and the screen's sides, in canvas units.</summary>
    public const float SideMargin = 90f;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Accept = Color.FromHex(0x2FC17A);
    private static readonly Color Decline = new(1f, 1f, 1f, 0.22f);
    // Opaque: the notice stays under the privacy card, and its words must not show through.
    private static readonly Color Card = new(0.1f, 0.1f, 0.16f, 1f);

    public static void Build(Runtime rt)
    {
        var camera = new GameObject(rt, "Main Camera");
        camera.AddComponent<Camera>().backgroundColor = new Color(0.12f, 0.11f, 0.2f);

        var canvasObject = new GameObject(rt, "UI");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.transform;
        var consent = canvasObject.AddComponent<GdprConsent>();

        var notice = UiKit.Group(rt, root, "Notice").transform;
        UiKit.Label(rt, notice, "Title", "Before you play", 90f, Top, new Vector2(1000, 120), new Vector2(0, 260));
        var noticeText = UiKit.Label(rt, notice, "NoticeText", Notice, 44f, Top, new Vector2(1080 - 2 * SideMargin, 600), new Vector2(0, 700));
        noticeText.wrap = true;
        UiControls.PillButton(rt, notice, PrivacyButtonName, Bottom, new Vector2(520, 100), new Vector2(0, -560), Decline,
            "Privacy details", () => consent.ShowPrivacy(true), 44f);
        UiControls.PillButton(rt, notice, AcceptButtonName, Bottom, new Vector2(440, 140), new Vector2(-240, -300), Accept,
            "Accept", consent.Accept, 60f).isPrimary = true;
        UiControls.PillButton(rt, notice, DeclineButtonName, Bottom, new Vector2(440, 140), new Vector2(240, -300), Decline,
            "Decline", consent.Decline, 60f);

        // The full text over the notice; while it is up only its close control can be pressed, and the
        // primary key closes it rather than accepting unseen.
        var privacy = UiKit.Group(rt, root, "Privacy");
        privacy.AddComponent<ModalGroup>();
        var dim = UiKit.Panel(rt, privacy.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        var card = UiKit.Panel(rt, privacy.transform, "Card", Center, new Vector2(980, 1500), Card, 40f);
        var text = UiKit.Label(rt, card.transform, "Text", Privacy, 40f, Top, new Vector2(860, 1200), new Vector2(0, 660),
            TextAnchor.UpperLeft);
        text.wrap = true;
        text.richText = true;
        var privacyClose = UiControls.PillButton(rt, card.transform, PrivacyCloseName, Bottom, new Vector2(360, 110), new Vector2(0, -90), Accept,
            "Close", () => consent.ShowPrivacy(false), 50f);
        privacyClose.isPrimary = true;
        privacyClose.isCancel = true;
        consent.PrivacyPanel = privacy;
        privacy.SetActive(false);
    }
}
