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
    public const string NewRecordName = "NewRecord";
    public const string CrownName = "Crown";
    public const string HintName = "Hint";
    public const string ContinueQuestionName = "ContinueQuestion";
    public const string ContinueCostName = "ContinueCost";
    public const string ContinueQuestion = "Continue?";
    public const string ContinueCost = "Watch a video";
    /// <summary>
    /// Canvas units kept free along the bottom edge for the ad banner, so the controls near the bottom
    /// (play, restart, the shop and settings) always stand above it.
    /// </summary>
    public const float BannerRoom = 130f;
    public const string LevelBannerName = "LevelBanner";
    /// <summary>Half the width of the reference screen: the column the play and its counters stand in.</summary>
    private const float ColumnHalfWidth = 540f;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Accent = Color.FromHex(0xFF4F7B);
    private static readonly Color Gold = Color.FromHex(0xFFD54A);
    /// <summary>Canvas heights (from the top) of the new record's number and of the continue ring's centre below the middle.</summary>
    private const float RecordY = 870f;
    /// <summary>Canvas heights of the end card's best line and of the coin line under it.</summary>
    private const float BestY = 470f;
    private const float CoinLineY = 560f;
    private const float ContinueRingY = 180f;
    /// <summary>The ring and the button inside it, wide enough for the offer's words at a size that reads.</summary>
    private const float ContinueRing = 380f;
    private const float ContinueFace = 300f;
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
        score.scoreText.gameObject.AddComponent<ScorePunch>().Label = score.scoreText;
        // Under the score, clear of the ball's highest point.
        NumberText.Warm(LevelBanner.Prefix, LevelBanner.WarmedNumbers);
        var banner = UiKit.Label(rt, panel.transform, LevelBannerName, LevelBanner.Prefix + "1", 64f, Top, new Vector2(900, 90), new Vector2(0, 450),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.92f));
        banner.gameObject.AddComponent<LevelBanner>().Label = banner;
        ColorAssistOfferUi.Build(rt, panel.transform);
        var track = UiKit.Panel(rt, panel.transform, "ProgressTrack", Top, new Vector2(560, 30), Soft, 15f, new Vector2(0, 150));
        var fill = UiKit.Panel(rt, track.transform, "ProgressFill", Center, new Vector2(560, 30), Color.White, 15f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        score.progressFill = fill;
        // The coin balance keeps to the top right of the centred column, so a wide window doesn't carry it
        // off to the far edge, away from the score.
        UiKit.Panel(rt, panel.transform, "CoinIcon", Top, new Vector2(64, 64), Color.White, 0f, new Vector2(ColumnHalfWidth - 70, 80), Icons.Coin);
        score.coinText = UiKit.Label(rt, panel.transform, "Coins", "0", 60f, Top, new Vector2(300, 70),
            new Vector2(ColumnHalfWidth - 270, 80), TextAnchor.MiddleRight);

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
        // It lies over the platform's rim, which can be as pale as yellow: a dark outline keeps it readable on any colour.
        UiKit.Label(rt, mainButtons.transform, HintName, "Press play, then drag to turn the platform", 40f, new Vector2(0.5f, 1f),
            new Vector2(1000, 60), new Vector2(0, -36), TextAnchor.MiddleCenter, Color.White).outline = true;
        UiKit.RoundButton(rt, mainButtons.transform, ShopButtonName, new Vector2(0.5f, 1f), 160f, new Vector2(-330, -180),
            ControlFace, Icons.Bag, score.OpenCustomization);
        UiKit.RoundButton(rt, mainButtons.transform, SettingsButtonName, new Vector2(0.5f, 1f), 160f, new Vector2(330, -180),
            ControlFace, Icons.Gear, score.OpenSetting);
        // The leaderboard opens from under the best score, and the best run kept plays from under the title.
        LeaderboardUi.OpenButton(rt, mainButtons.transform, ControlFace);
        ReplayUi.BestRunButton(rt, mainButtons.transform, ControlFace);
        // The version corner goes with the menu's controls: the settings, which show the version themselves,
        // stand where it would be drawn over their card, and a badge under them would still take presses.
        VersionSignUi.Build(rt, mainButtons.transform);
        var settingButtons = UiKit.Group(rt, menu.transform, "SettingButtons");
        settingButtons.GetComponent<UIRect>()!.Stretch(bottom: BannerRoom);
        score.settingButtonGroup = settingButtons;
        SettingsUi.Build(rt, settingButtons.transform, score);

        // The shop and its pop-up open from the menu's shop control.
        ShopUi.Build(rt, root, score, skins);

        // End screen: the new record, the continue offer, the restart control and the run's replay.
        var end = UiKit.Group(rt, root, "EndScreen");
        score.endScreenCanvas = end;
        var dim = UiKit.Panel(rt, end.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.35f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        // The run's account, bright over the dimming, with the card bouncing in. The new record bounces with it, so
        // nothing on the card moves against anything else.
        var card = UiKit.Group(rt, end.transform, "Card");
        card.GetComponent<UIRect>()!.Stretch(bottom: BannerRoom);
        // The new record stands between the coin line and the continue ring: crown, caption, then the number.
        var record = UiKit.Label(rt, card.transform, NewRecordName, "0", 90f, Top, new Vector2(800, 110), new Vector2(0, RecordY),
            TextAnchor.MiddleCenter, Gold);
        score.newHighScoreText = record;
        UiKit.Label(rt, record.transform, "Caption", "NEW BEST", 58f, Top, new Vector2(800, 80), new Vector2(0, -45),
            TextAnchor.MiddleCenter, Gold);
        UiKit.Panel(rt, record.transform, CrownName, Top, new Vector2(100, 100), Gold, 0f, new Vector2(0, -135), Icons.Crown);

        // The continue offer: a ring that runs down for the offer's seconds around a button that says what it costs.
        var countdown = UiKit.Panel(rt, end.transform, "ContinueTimer", Center, new Vector2(ContinueRing, ContinueRing), Color.White,
            ContinueRing / 2f, new Vector2(0, ContinueRingY));
        countdown.fillMethod = FillMethod.Radial360;
        countdown.ringThickness = 22f;
        score.continueTimerFill = countdown;
        var offer = UiKit.RoundButton(rt, countdown.transform, ContinueButtonName, Center, ContinueFace, Vector2.Zero,
            Color.FromHex(0x2FC17A), Icons.Play, score.ContinueWithAds);
        // While the offer is up, Enter takes the continue; once it has run out the focus falls to restart.
        offer.autoFocus = true;
        // The play sign moves up and gets smaller to leave the middle of the face to the words.
        var playSign = offer.transform.GetChild(0).gameObject.GetComponent<UIRect>()!;
        playSign.Place(Center, new Vector2(70, 70), new Vector2(0, -80));
        var question = UiKit.Label(rt, offer.transform, ContinueQuestionName, ContinueQuestion, 46f, Center, new Vector2(280, 60),
            new Vector2(0, -8));
        question.outline = true;
        var cost = UiKit.Label(rt, offer.transform, ContinueCostName, ContinueCost, 36f, Center, new Vector2(280, 50),
            new Vector2(0, 45));
        cost.outline = true;

        var summary = end.AddComponent<EndScreenSummary>();
        summary.Card = card.transform;
        summary.TopScoreText = score.scoreText;
        summary.NewRecord = record.gameObject;
        summary.ScoreText = UiKit.Label(rt, card.transform, "FinalScore", "0", 170f, Top, new Vector2(800, 200), new Vector2(0, 300),
            TextAnchor.MiddleCenter, Color.White);
        summary.BestText = UiKit.Label(rt, card.transform, "FinalBest", "Best 0", 56f, Top, new Vector2(800, 80), new Vector2(0, BestY),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
        var earnedIcon = UiKit.Panel(rt, card.transform, "EarnedIcon", Top, new Vector2(64, 64), Color.White, 0f, new Vector2(-60, CoinLineY), Icons.Coin);
        summary.CoinsText = UiKit.Label(rt, card.transform, "FinalCoins", "+0", 56f, Top, new Vector2(300, 80), new Vector2(135, CoinLineY),
            TextAnchor.MiddleLeft, Color.FromHex(0xFFD54A));
        // With a new record the best line is left out and the coin line and the record move up into its place.
        summary.LinesBelowBest = new[] { earnedIcon.rect!, summary.CoinsText.rect!, record.rect! };
        summary.BestLineStep = CoinLineY - BestY;
        var restartAt = new Vector2(0, -330);
        UiKit.RoundButton(rt, card.transform, RestartButtonName, new Vector2(0.5f, 1f), 230f, restartAt,
            Accent, Icons.Restart, score.Restart).isPrimary = true;
        // The run just lost can be watched again; restart stays the screen's main action.
        ReplayUi.ReplayButton(rt, card.transform, ControlFace, restartAt);
        UiKit.Label(rt, card.transform, "RestartHint", "Tap to play again", 46f, new Vector2(0.5f, 1f), new Vector2(900, 80),
            new Vector2(0, -170), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));

        // Over everything else on the canvas, so it covers the menu and takes its presses.
        LeaderboardUi.Build(rt, root);
        PauseUi.Build(rt, root, score);

        // Screen changes come in with a short zoom. The shop's scrolling grid keeps its measure at rest, so it comes in as it is.
        foreach (var screen in new[] { score.menuCanvas, score.settingButtonGroup, score.customizationPopUpGroup })
            screen?.AddComponent<ScreenEntrance>();

        // Nothing is hidden at authoring time except what the controller's first frame hides.
        return score;
    }
}
