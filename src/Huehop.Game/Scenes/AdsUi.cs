using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// The ad controller of the game scene and its consent panel: a pop-up over everything, shown while the
/// player's answer about ads is awaited, with Accept and Decline.
/// </summary>
public static class AdsUi
{
    public const string PanelName = "PrivacyPolicy";
    public const string AcceptButtonName = "AdsConsentAccept";
    public const string DeclineButtonName = "AdsConsentDecline";
    /// <summary>Above the game's screens, below the ads themselves.</summary>
    public const int SortingOrder = 50;

    public const string Question =
        "Huehop shows its own ads: a banner, a short ad between some runs, and a video you can watch to continue a run.\n\n" +
        "Accepting lets them pick from everything Huehop offers; declining keeps them plain. " +
        "Nothing about you is collected or sent either way.";

    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color AcceptFace = Color.FromHex(0x2FC17A);
    private static readonly Color DeclineFace = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Card = new(0.1f, 0.1f, 0.16f, 1f);

    public static Ads Build(Runtime rt)
    {
        var adsObject = new GameObject(rt, "Ads");
        var ads = adsObject.AddComponent<Ads>();

        var canvasObject = new GameObject(rt, "AdsConsentUI");
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = UiKit.Group(rt, canvasObject.transform, PanelName);
        // While it is up nothing under it takes a press, and the primary key is Accept.
        panel.AddComponent<ModalGroup>();
        var dim = UiKit.Panel(rt, panel.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.65f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        var card = UiKit.Panel(rt, panel.transform, "Card", Center, new Vector2(940, 1020), Card, 50f);
        UiKit.Label(rt, card.transform, "Title", "Ads in Huehop", 76f, Top, new Vector2(840, 110), new Vector2(0, 110));
        var text = UiKit.Label(rt, card.transform, "Text", Question, 42f, Top, new Vector2(820, 520), new Vector2(0, 460));
        text.wrap = true;
        UiControls.PillButton(rt, card.transform, AcceptButtonName, Bottom, new Vector2(380, 130), new Vector2(-210, -120), AcceptFace,
            "Accept", () => ads.Consent(true), 56f).isPrimary = true;
        UiControls.PillButton(rt, card.transform, DeclineButtonName, Bottom, new Vector2(380, 130), new Vector2(210, -120), DeclineFace,
            "Decline", () => ads.Consent(false), 56f);
        ads.privacyPolicy = panel;
        // The controller's first frame decides whether it shows.
        panel.SetActive(false);
        return ads;
    }
}
