using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Replays;

namespace Huehop.Game.Scenes;

/// <summary>The buttons that play replays: "Replay" beside the end screen's restart, "Best run" under the menu's title.</summary>
internal static class ReplayUi
{
    public const string ReplayButtonName = "ReplayButton";
    public const string BestRunButtonName = "BestRunButton";
    public const string ReplayCaption = "Replay";
    public const string BestRunCaption = "Best run";

    private static readonly Vector2 Size = new(260, 96);
    private const float FontSize = 46f;

    /// <summary>On the end screen, level with the restart control and to its right.</summary>
    public static Button ReplayButton(Runtime rt, Transform card, Color face, Vector2 restartOffset) =>
        Pill(rt, card, ReplayButtonName, new Vector2(0.5f, 1f), restartOffset + new Vector2(330, 0), face, ReplayCaption,
            () => ReplayWatching.ThisRun(rt), ReplayButtonLook.Wants.KeptRuns);

    /// <summary>On the menu, under the title and its version corner, across from the leaderboard control.</summary>
    public static Button BestRunButton(Runtime rt, Transform menu, Color face) =>
        Pill(rt, menu, BestRunButtonName, new Vector2(0.5f, 0f), new Vector2(-290, 680), face, BestRunCaption,
            () => ReplayWatching.BestRun(rt), ReplayButtonLook.Wants.BestRun);

    private static Button Pill(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 offset, Color face, string caption,
        Action onClick, ReplayButtonLook.Wants wants)
    {
        var bg = UiKit.Panel(rt, parent, name, anchor, Size, face, Size.Y / 2f, offset);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.pressBounce = true;
        button.onClick.AddListener(onClick);
        var label = UiKit.Label(rt, bg.transform, "Label", caption, FontSize, new Vector2(0.5f, 0.5f), Size);
        label.shadow = false;
        var look = bg.gameObject.AddComponent<ReplayButtonLook>();
        look.Button = button;
        look.Face = bg;
        look.Label = label;
        look.Want = wants;
        return button;
    }
}

/// <summary>
/// A replay button greyed while it has nothing to play. Only its look changes: it stays a button that takes
/// presses and the focus, so the screen's controls, and the way keys walk them, are the same whether or not
/// a replay is kept (a recorded run's presses play back onto the very same screen). Pressed with nothing to
/// play, it does nothing.
/// </summary>
public sealed class ReplayButtonLook : Behaviour
{
    public enum Wants { KeptRuns, BestRun }

    /// <summary>How much of its colours a Button with nothing to play keeps.</summary>
    public const float IdleAlpha = 0.4f;

    public Button? Button;
    public Image? Face;
    public Text? Label;
    public Wants Want;
    private Color _face, _label;
    private bool _known;

    /// <summary>Whether the Button has something to play, as of its last look.</summary>
    public bool Ready { get; private set; }

    protected override void LateUpdate()
    {
        if (Button is null || Face is null || Label is null) return;
        if (!_known) { _face = Face.color; _label = Label.color; _known = true; }
        Ready = Want == Wants.BestRun ? ReplayWatching.HasBestRun : ReplayWatching.KeepsRuns;
        float keep = Ready ? 1f : IdleAlpha;
        Face.color = _face.WithAlpha(_face.A * keep);
        Label.color = Button.Tint(_label.WithAlpha(_label.A * keep));
    }
}
