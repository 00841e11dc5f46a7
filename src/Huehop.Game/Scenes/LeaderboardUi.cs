/*
 * Assembles the leaderboard's objects once and hands the changeable ones to a LeaderboardScreen,
 * which then holds them by reference instead of finding them by name. Build lays out a dimmed
 * card, fills the screen's per-row arrays in one loop, then adds the status, the player's line and
 * the way back. OpenButton stands apart: its press goes to GPlayService, not to the screen made
 * here. GameUi adds that button with the menu's controls and calls Build later, so the board comes
 * after the menu under the same root.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>The leaderboard screen: a card over the menu with the top ten, the player's standing and the way back.</summary>
internal static class LeaderboardUi
{
    public const string ScreenName = "Leaderboard";
    public const string BackButtonName = "LeaderboardBack";
    public const string OpenButtonName = "LeaderboardButton";

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>Solid: the bouncing ball and the coins must not show through the list.</summary>
    private static readonly Color Card = new(0.06f, 0.06f, 0.11f, 1f);
    private static readonly Color Mine = new(1f, 0.31f, 0.48f, 0.55f);
    private static readonly Color Face = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Muted = new(1f, 1f, 1f, 0.7f);
    /// <summary>
    /// Distance from one row to the next; a row itself is 8 units shorter, 84, which leaves the gap
    /// between neighbours.
    /// </summary>
    private const float RowHeight = 92f;
    private const float FirstRowY = 250f;

    public static LeaderboardScreen Build(Runtime rt, Transform root)
    {
        var group = UiKit.Group(rt, root, ScreenName);
        var screen = group.AddComponent<LeaderboardScreen>();
        // The component sits on the outer group and the visible parts under this child, so
        // switching the panel off leaves the component's own object active.
        var content = UiKit.Group(rt, group.transform, "Content");
        // While the board is up, nothing under it takes a press.
        content.AddComponent<ModalGroup>();
        screen.Panel = content;
        var dim = UiKit.Panel(rt, content.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        var card = UiKit.Panel(rt, content.transform, "Card", Center, new Vector2(960, 1560), Card, 50f, new Vector2(0, -40));
        UiKit.Panel(rt, card.transform, "Icon", Top, new Vector2(90, 90), Color.White, 0f, new Vector2(-250, 100), Icons.Podium);
        UiKit.Label(rt, card.transform, "Title", "BEST SCORES", 68f, Top, new Vector2(600, 100), new Vector2(60, 100));

        for (int i = 0; i < LeaderboardScreen.RowCount; i++)
        {
            var row = UiKit.Node(rt, card.transform, "Row" + i, Top, new Vector2(880, RowHeight - 8f), new Vector2(0, FirstRowY + i * RowHeight));
            // The screen's row arrays share this index and must already have RowCount places when
            // the loop runs.
            screen.Rows[i] = row;
            // Made before the cells, so the text lies over the highlight.
            var mark = UiKit.Panel(rt, row.transform, "Mine", Center, new Vector2(880, RowHeight - 8f), Mine, 30f);
            screen.Highlights[i] = mark;
            screen.Ranks[i] = Cell(rt, row.transform, "Rank", 46f, Left, 90, 55, TextAnchor.MiddleCenter, Color.White);
            screen.Names[i] = Cell(rt, row.transform, "Name", 42f, Left, 320, 280, TextAnchor.MiddleLeft, Color.White);
            screen.Scores[i] = Cell(rt, row.transform, "Score", 46f, Right, 170, -395, TextAnchor.MiddleRight, Color.FromHex(0xFFD54A));
            // Offsets run from the row's right edge to the cell's centre: the date covers 280 to
            // 90 units from it, the play button 81 to 15.
            screen.Dates[i] = Cell(rt, row.transform, "Date", 34f, Right, 190, -185, TextAnchor.MiddleRight, Muted);
            // Watch this entry's run: shown on the rows whose replay the services hold.
            int index = i;
            // The press uses the loop's copy of the counter; capturing i itself would give each
            // button its final value, RowCount.
            screen.Plays[i] = UiKit.RoundButton(rt, row.transform, "PlayRun", Right, 66f, new Vector2(-48, 0), Face, Icons.Play, () => screen.Watch(index));
        }

        // Stands at the third row's height, 250 + 2 * 92 = 434.
        screen.Status = UiKit.Label(rt, card.transform, "Status", LeaderboardScreen.LoadingText, 46f, Top, new Vector2(860, 80),
            new Vector2(0, FirstRowY + 2 * RowHeight), TextAnchor.MiddleCenter, Muted);
        // Follows the row count: ten rows put it at 250 + 920 + 20 = 1190.
        screen.PlayerLine = UiKit.Label(rt, card.transform, "PlayerBest", "", 46f, Top, new Vector2(880, 80),
            new Vector2(0, FirstRowY + LeaderboardScreen.RowCount * RowHeight + 20f));
        UiKit.RoundButton(rt, card.transform, BackButtonName, new Vector2(0.5f, 1f), 150f, new Vector2(0, -110), Face, Icons.Back, screen.Back)
            .autoFocus = true;
        return screen;
    }

    /// <summary>The menu's control that asks the game services for the board.</summary>
    public static Button OpenButton(Runtime rt, Transform parent, Color face) =>
        UiKit.RoundButton(rt, parent, OpenButtonName, Top, 130f, new Vector2(290, 640), face, Icons.Podium,
            () => GPlayService.Instance.ShowLeaderBoard());

    private static Text Cell(Runtime rt, Transform row, string name, float size, Vector2 anchor, float width, float x, TextAnchor align, Color color)
    {
        var t = UiKit.Label(rt, row, name, "", size, anchor, new Vector2(width, RowHeight - 8f), new Vector2(x, 0), align, color);
        t.shadow = false;
        return t;
    }
}
