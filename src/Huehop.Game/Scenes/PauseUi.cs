/*
 * Builds the pause interface of a run as one object tree and wires it to a RunPause component.
 * Build puts that component on the group, hands it to the score data, then gives it the panel and
 * the countdown label. Both buttons call back into the same component, so it has to exist before
 * they are made.
 */
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>The pause of a run: the "Paused" pop-up with Resume and Menu, and the big countdown that follows Resume.</summary>
internal static class PauseUi
{
    public const string PanelName = "PausePanel";
    public const string ResumeButtonName = "PauseResume";
    public const string MenuButtonName = "PauseMenu";
    public const string CountdownName = "ResumeCountdown";

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Card = new(0.1f, 0.1f, 0.16f, 1f);
    private static readonly Color ResumeFace = Color.FromHex(0x2FC17A);
    private static readonly Color MenuFace = new(1f, 1f, 1f, 0.22f);

    public static RunPause Build(Runtime rt, Transform root, ScoreData score)
    {
        var group = UiKit.Group(rt, root, "Pause");
        var pause = group.AddComponent<RunPause>();
        score.RunPause = pause;

        var panel = UiKit.Group(rt, group.transform, PanelName);
        // While it is up nothing under it takes a press or the turn keys, and Escape is Resume.
        panel.AddComponent<ModalGroup>();
        var dim = UiKit.Panel(rt, panel.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f), 0f);
        // The zero size given above is only a placeholder; stretching is what makes the dim cover
        // the panel.
        dim.GetComponent<UIRect>()!.Stretch();
        var card = UiKit.Panel(rt, panel.transform, "Card", Center, new Vector2(760, 620), Card, 50f);
        // Y grows downwards, so this sits 130 units below the card's top edge, while the buttons'
        // negative offsets lift them from its bottom edge.
        UiKit.Label(rt, card.transform, "Title", RunPause.PausedTitle, 96f, Top, new Vector2(680, 130), new Vector2(0, 130));
        var resume = UiControls.PillButton(rt, card.transform, ResumeButtonName, Bottom, new Vector2(520, 130), new Vector2(0, -270),
            ResumeFace, "Resume", pause.Resume, 58f);
        resume.isPrimary = true;
        resume.isCancel = true;
        UiControls.PillButton(rt, card.transform, MenuButtonName, Bottom, new Vector2(520, 120), new Vector2(0, -110),
            MenuFace, "Menu", pause.Menu, 54f);
        pause.Panel = panel;

        // A sibling of the panel, not its child, so hiding the panel leaves the countdown alone.
        pause.CountdownText = UiKit.Label(rt, group.transform, CountdownName, "3", 260f, Center, new Vector2(600, 320), new Vector2(0, -260));
        return pause;
    }
}
