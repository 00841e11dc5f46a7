using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// The menu's version corner: our own version in small print, which a "new version" badge replaces when a
/// newer one has been published; the badge opens the store page. The check itself is the Net Manager's.
/// </summary>
internal static class VersionSignUi
{
    public const string NewVersionButtonName = "NewVersionSign";
    public const string VersionLabelName = "VersionLabel";

    private static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Under the title, clear of the ball's path down the middle.</summary>
    private static readonly Vector2 Spot = new(-290, 575);
    private static readonly Color BadgeFace = Color.FromHex(0xFFD54A);

    public static NetManager Build(Runtime rt, Transform menu)
    {
        var label = UiKit.Label(rt, menu, VersionLabelName, "v" + Application.version, 34f, Top, new Vector2(300, 60), Spot,
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        label.bold = false;
        label.shadow = false;

        var netObject = new GameObject(rt, "Net Manager");
        var net = netObject.AddComponent<NetManager>();
        var badge = UiControls.PillButton(rt, menu, NewVersionButtonName, Top, new Vector2(330, 72), Spot, BadgeFace,
            "NEW VERSION", net.StoreLink, 34f);
        badge.gameObject.GetComponentInChildren<Text>()!.color = new Color(0.12f, 0.1f, 0.05f);

        net.newVerSign = badge.gameObject;
        net.signToReplace = label.gameObject;
        net.googlePlayURL = BuildInfo.storePage;
        return net;
    }
}
