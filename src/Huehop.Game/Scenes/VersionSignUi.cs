using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// The menu's version corner: our own version in small print, which a "new version" badge replaces when a
/// newer one has been published. The badge names the new version; in a build with a store page it is also
/// a button that opens it, and without one it is only a notice. The check itself is the Net Manager's.
/// </summary>
internal static class VersionSignUi
{
    public const string NewVersionButtonName = "NewVersionSign";
    public const string VersionLabelName = "VersionLabel";
    public const string LinkName = "NewVersionLink";
    private static readonly Vector2 BadgeSize = new(360, 72);

    private static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Under the title, clear of the ball's path down the middle.</summary>
    private static readonly Vector2 Spot = new(-290, 575);
    private static readonly Color BadgeFace = Color.FromHex(0xFFD54A);

    public static NetManager Build(Runtime rt, Transform menu)
    {
        var version = UiKit.Label(rt, menu, VersionLabelName, "v" + Application.version, 34f, Top, new Vector2(300, 60), Spot,
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        version.bold = false;
        version.shadow = false;

        var netObject = new GameObject(rt, "Net Manager");
        var net = netObject.AddComponent<NetManager>();
        var badge = UiKit.Panel(rt, menu, NewVersionButtonName, Top, BadgeSize, BadgeFace, BadgeSize.Y / 2f, Spot);
        // The press lives on a child over the whole badge, so the badge can stay up as a plain notice without it.
        var link = UiKit.Group(rt, badge.transform, LinkName);
        var button = link.AddComponent<Button>();
        button.targetGraphic = badge;
        button.onClick.AddListener(net.StoreLink);
        var label = UiKit.Label(rt, badge.transform, "Label", NetManager.NewVersionPrefix, 34f, new Vector2(0.5f, 0.5f), BadgeSize,
            default, TextAnchor.MiddleCenter, new Color(0.12f, 0.1f, 0.05f));
        label.shadow = false;
        var look = badge.gameObject.AddComponent<ButtonCaption>();
        look.Button = button;
        look.Label = label;

        net.newVerSign = badge.gameObject;
        net.NewVerText = label;
        net.NewVerLink = link;
        net.signToReplace = version.gameObject;
        net.googlePlayURL = BuildInfo.StorePage;
        return net;
    }
}
