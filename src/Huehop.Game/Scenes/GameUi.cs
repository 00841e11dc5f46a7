using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>The screens of the game scene and the run controller that shows and hides them.</summary>
public static class GameUi
{
    public const string PlayButtonName = "PlayButton";
    public const string RestartButtonName = "RestartButton";
    public const string ContinueButtonName = "ContinueButton";
    public const string ShopButtonName = "ShopButton";
    public const string SettingsButtonName = "SettingsButton";
    /// <summary>
    /// Canvas units kept free along the bottom edge for the ad banner, so the controls near the bottom
    /// (play, restart, the shop and settings) always stand above it.
    /// </summary>
    public const float BannerRoom = 130f;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Accent = Color.FromHex(0xFF4F7B);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.18f);
    /// <summary>The menu's round controls: dark enough to read over any platform colour.</summary>
    private static readonly Color ControlFace = new(0.08f, 0.08f, 0.14f, 0.55f);

    public static ScoreData Build(Runtime rt, MeshRenderer[] skins)
    {
        var controllerObject = new GameObject(rt, "ScoreData");
        var recordAudio = controllerObject.AddComponent<AudioSource>();
        var recordClip = Sounds.NewRecord();
        recordAudio.clip = recordClip;
        recordAudio.volume = 0.8f;
        var score = controllerObject.AddComponent<ScoreData>();
        score.newRecordSound = recordClip;

        var canvasObject = new GameObject(rt, "UI");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.transform;

        // Score panel: the run's score, the level progress and the coin balance.
        var panel = UiKit.Group(rt, root, "PlayerScore");
        score.playerScoreContainer = panel;
        score.scoreText = UiKit.Label(rt, panel.transform, "Score", "0", 170f, Top, new Vector2(900, 200), new Vector2(0, 300));
        var track = UiKit.Panel(rt, panel.transform, "ProgressTrack", Top, new Vector2(560, 30), Soft, 15f, new Vector2(0, 150));
        var fill = UiKit.Panel(rt, track.transform, "ProgressFill", Center, new Vector2(560, 30), Color.White, 15f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        score.progressFill = fill;
        UiKit.Panel(rt, panel.transform, "CoinIcon", new Vector2(1f, 0f), new Vector2(64, 64), Color.White, 0f, new Vector2(-70, 80), Icons.Coin);
        score.coinText = UiKit.Label(rt, panel.transform, "Coins", "0", 60f, new Vector2(1f, 0f), new Vector2(300, 70),
            new Vector2(-270, 80), TextAnchor.MiddleRight);

        ContinuePromptUi.Build(rt, root, score);

        // Menu: title, best score, the play control.
        var menu = UiKit.Group(rt, root, "Menu");
        score.menuCanvas = menu;
        // The ball drops in down the middle of the screen, so the title and the best score stand either side of it.
        UiKit.Label(rt, menu.transform, "Title", "HUEHOP", 92f, Top, new Vector2(420, 120), new Vector2(-290, 470));
        score.highScoreText = UiKit.Label(rt, menu.transform, "Best", "Best\n0", 50f, Top, new Vector2(420, 130), new Vector2(290, 470));
        var mainButtons = UiKit.Group(rt, menu.transform, "MainButtons");
        mainButtons.GetComponent<UIRect>()!.Stretch(bottom: BannerRoom);
        score.mainButtonGroup = mainButtons;
        // Play and restart are the screens' main actions, pressed by Enter, Space and the gamepad too.
        // The controls sit in a row below the ball's landing spot, so nothing covers the ball as it bounces.
        UiKit.RoundButton(rt, mainButtons.transform, PlayButtonName, new Vector2(0.5f, 1f), 220f, new Vector2(0, -180),
            Accent, Icons.Play, score.StartGame).isPrimary = true;
        // Dragging does nothing on the menu: the hint says when it starts to.
        UiKit.Label(rt, mainButtons.transform, "Hint", "Press play, then drag to turn the platform", 40f, new Vector2(0.5f, 1f),
            new Vector2(1000, 60), new Vector2(0, -36), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        UiKit.RoundButton(rt, mainButtons.transform, ShopButtonName, new Vector2(0.5f, 1f), 160f, new Vector2(-330, -180),
            ControlFace, Icons.Bag, score.OpenCustomization);
        UiKit.RoundButton(rt, mainButtons.transform, SettingsButtonName, new Vector2(0.5f, 1f), 160f, new Vector2(330, -180),
            ControlFace, Icons.Gear, score.OpenSetting);
        // The leaderboard opens from under the best score.
        LeaderboardUi.OpenButton(rt, mainButtons.transform, ControlFace);
        var settingButtons = UiKit.Group(rt, menu.transform, "SettingButtons");
        settingButtons.GetComponent<UIRect>()!.Stretch(bottom: BannerRoom);
        score.settingButtonGroup = settingButtons;
        SettingsUi.Build(rt, settingButtons.transform, score);
        VersionSignUi.Build(rt, menu.transform);

        // The shop and its pop-up open from the menu's shop control.
        ShopUi.Build(rt, root, score, skins);

        // End screen: the new record, the continue offer and the restart control.
        var end = UiKit.Group(rt, root, "EndScreen");
        score.endScreenCanvas = end;
        var dim = UiKit.Panel(rt, end.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.35f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        var record = UiKit.Label(rt, end.transform, "NewRecord", "0", 90f, Top, new Vector2(800, 110), new Vector2(0, 830),
            TextAnchor.MiddleCenter, Color.FromHex(0xFFD54A));
        score.newHighScoreText = record;
        UiKit.Label(rt, record.transform, "Caption", "NEW BEST", 58f, Top, new Vector2(800, 80), new Vector2(0, -70),
            TextAnchor.MiddleCenter, Color.FromHex(0xFFD54A));
        UiKit.Panel(rt, record.transform, "Crown", Top, new Vector2(110, 110), Color.FromHex(0xFFD54A), 0f, new Vector2(0, -150), Icons.Crown);

        var countdown = UiKit.Panel(rt, end.transform, "ContinueTimer", Center, new Vector2(300, 300), Color.White, 150f, new Vector2(0, 80));
        countdown.fillMethod = FillMethod.Radial360;
        countdown.ringThickness = 22f;
        score.continueTimerFill = countdown;
        UiKit.RoundButton(rt, countdown.transform, ContinueButtonName, Center, 220f, Vector2.Zero, Color.FromHex(0x2FC17A), Icons.Play,
            score.ContinueWithAds);

        // The run's account, bright over the dimming, with the card bouncing in.
        var card = UiKit.Group(rt, end.transform, "Card");
        card.GetComponent<UIRect>()!.Stretch(bottom: BannerRoom);
        var summary = end.AddComponent<EndScreenSummary>();
        summary.card = card.transform;
        summary.scoreText = UiKit.Label(rt, card.transform, "FinalScore", "0", 170f, Top, new Vector2(800, 200), new Vector2(0, 300),
            TextAnchor.MiddleCenter, Color.White);
        summary.bestText = UiKit.Label(rt, card.transform, "FinalBest", "Best 0", 56f, Top, new Vector2(800, 80), new Vector2(0, 470),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
        UiKit.Panel(rt, card.transform, "EarnedIcon", Top, new Vector2(64, 64), Color.White, 0f, new Vector2(-60, 560), Icons.Coin);
        summary.coinsText = UiKit.Label(rt, card.transform, "FinalCoins", "+0", 56f, Top, new Vector2(300, 80), new Vector2(135, 560),
            TextAnchor.MiddleLeft, Color.FromHex(0xFFD54A));
        UiKit.RoundButton(rt, card.transform, RestartButtonName, new Vector2(0.5f, 1f), 230f, new Vector2(0, -330),
            Accent, Icons.Restart, score.Restart).isPrimary = true;
        UiKit.Label(rt, card.transform, "RestartHint", "Tap to play again", 46f, new Vector2(0.5f, 1f), new Vector2(900, 80),
            new Vector2(0, -170), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));

        // Over everything else on the canvas, so it covers the menu and takes its presses.
        LeaderboardUi.Build(rt, root);

        // Screen changes come in with a short zoom. The shop's scrolling grid keeps its measure at rest, so it comes in as it is.
        foreach (var screen in new[] { score.menuCanvas, score.settingButtonGroup, score.customizationPopUpGroup })
            screen?.AddComponent<ScreenEntrance>();

        // Nothing is hidden at authoring time except what the controller's first frame hides.
        return score;
    }
}
