using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Platform;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// A player with a keyboard and nothing else, from the first start to a second run, with the real house ads
/// (short ones) so the interstitial and the video have their own close controls.
/// </summary>
[Collection("game")]
public sealed class KeyboardOnlyTests : IDisposable
{
    private const float Dt = GameHarness.Dt;
    private static readonly HouseAdOptions ShortAds = new()
    {
        MinLoadSeconds = 0.2, MaxLoadSeconds = 0.3, InterstitialCloseSeconds = 1.0, MinVideoSeconds = 2.0, MaxVideoSeconds = 2.0,
    };

    private readonly SettingsStore _store = SettingsStore.InMemory();
    private HouseAdNetwork? _ads;
    private readonly Runtime _rt;

    public KeyboardOnlyTests()
    {
        // Coins enough for a ball, as a player who has played before would have.
        _store.SetInt(ScoreData.coinKey, 100);
        _rt = new Runtime(new RuntimeOptions
        {
            Seed = 3,
            Store = _store,
            ApplicationVersion = BuildInfo.Version,
            GameServices = r => new ScriptedGameServices(r.MainThread),
            AdNetwork = r => _ads = new HouseAdNetwork(r, 3, ShortAds),
        });
        GameSetup.Configure(_rt);
        _rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        Step(2);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Consent_shop_settings_leaderboard_a_run_a_continue_an_interstitial_and_a_second_run_by_keys_alone()
    {
        // First start: the privacy notice; Enter accepts it.
        Assert.Equal(loading.ConsentScene, _rt.Scene.name);
        Enter();
        StepUntil(() => _rt.Scene.name == GameSetup.GameSceneName && ScoreData.Instance is not null, 2f, "the game scene");
        StepUntil(() => PlatformRotator.lvl == 1 && !ScoreData.transition, 5f, "the first platform");
        var score = ScoreData.Instance!;
        Assert.Equal(GameUi.PlayButtonName, Focused());

        // The shop: buy the second ball and wear it.
        Arrow(KeyCode.LeftArrow);
        Assert.Equal(GameUi.ShopButtonName, Focused());
        Enter();
        Assert.True(score.customizationCanvas!.activeSelf);
        var tiles = Customization.Instance!.customizationContainer!.transform;
        Assert.Same(tiles.GetChild(0).gameObject, _rt.UI.UpdateFocus()!.gameObject); // the shop opens on its first tile
        Arrow(KeyCode.RightArrow);
        Enter();
        Assert.True(score.customizationPopUpGroup!.activeSelf);
        Assert.Equal(ShopUi.YesButtonName, Focused());
        Enter();
        Assert.False(score.customizationPopUpGroup.activeSelf);
        Assert.Same(tiles.GetChild(1).gameObject, _rt.UI.UpdateFocus()!.gameObject); // back on the tile it asked about
        Assert.Equal(100 - (int)SkinCatalog.All[1].Price, ScoreData.coin);
        Enter();
        Assert.Equal((int)SkinCatalog.All[1].Id, _store.GetInt(Customization.ballIndexKey));
        Key(KeyCode.Escape);
        Assert.True(score.menuCanvas!.activeSelf);

        // Settings, two to the right of the shop control the focus came back to: the sound off, then Tab round to the way back.
        Assert.Equal(GameUi.ShopButtonName, Focused());
        Arrow(KeyCode.RightArrow);
        Arrow(KeyCode.RightArrow);
        Assert.Equal(GameUi.SettingsButtonName, Focused());
        Enter();
        Assert.True(score.settingButtonGroup!.activeSelf);
        Assert.Equal(SettingsUi.SoundButtonName, Focused());
        Enter();
        Assert.Equal(1, _store.GetInt(ScoreData.muteSoundKey));
        TabTo(SettingsUi.BackButtonName);
        Enter();
        Assert.True(score.mainButtonGroup!.activeSelf);
        Assert.Equal(GameUi.SettingsButtonName, Focused());

        // The leaderboard, up from play, and closed from its own back control.
        Arrow(KeyCode.UpArrow);
        Assert.Equal(LeaderboardUi.OpenButtonName, Focused());
        Enter();
        Step(2);
        var board = _rt.Scene.FindObjectOfType<LeaderboardScreen>()!;
        Assert.True(board.IsOpen);
        Assert.Equal(LeaderboardUi.BackButtonName, Focused());
        Enter();
        Assert.False(board.IsOpen);
        Assert.Equal(LeaderboardUi.OpenButtonName, Focused());

        // A run, lost with nobody turning, and the continue taken: Enter on the offer, Enter on the video's close.
        TabTo(GameUi.PlayButtonName);
        Enter();
        Assert.True(ScoreData.started);
        StepUntil(() => score.endScreenCanvas!.activeSelf, 60f, "the first loss");
        Assert.Equal(GameUi.ContinueButtonName, Focused());
        Enter();
        Assert.True(_ads!.FullScreenAdOnScreen);
        Assert.Equal(AdControls.CloseButtonName, Focused());
        Step((int)(2.2f / Dt));
        Enter();
        Assert.False(_ads.FullScreenAdOnScreen);
        // The game hears the close at the start of the next step.
        Assert.False(score.hasContinued);
        Step();
        Assert.True(score.hasContinued);
        Assert.True(ScoreData.started);
        Step(59);
        Enter(); // the touch the hanging ball waits for
        StepUntil(() => !ScoreData.transition, 3f, "play going on after the continue");

        // The second loss has no offer: Enter restarts, and the interstitial closes with Escape once it can.
        StepUntil(() => score.endScreenCanvas!.activeSelf, 60f, "the second loss");
        Assert.False(score.continueTimerFill!.gameObject.activeSelf);
        Assert.Equal(GameUi.RestartButtonName, Focused());
        // The first interstitial comes no sooner than the spacing after the ads started, a moment after the game did.
        StepUntil(() => Time.time > Ads.Instance.interstitialDelay + 5f, 60f, "the interstitial's pacing");
        Enter();
        Assert.True(_ads.FullScreenAdOnScreen);
        Assert.True(score.paused);
        Key(KeyCode.Escape);
        Assert.True(_ads.FullScreenAdOnScreen); // not closable yet
        Step((int)(1.2f / Dt));
        Key(KeyCode.Escape);
        Assert.False(_ads.FullScreenAdOnScreen);
        Step();
        Assert.False(score.paused);
        Assert.True(score.menuCanvas.activeSelf);

        // And a second run, from the play control the menu focuses.
        Assert.Equal(GameUi.PlayButtonName, Focused());
        Enter();
        Assert.True(ScoreData.started);
        Assert.Equal(2, RunStats.Runs);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _rt.Step(Dt);
    }

    private void StepUntil(Func<bool> condition, float seconds, string what)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"{what} did not come within {seconds} s");
    }

    private void Enter()
    {
        _rt.Input.PressPrimary();
        Step();
    }

    private void Key(KeyCode key)
    {
        _rt.Input.PressKey(key);
        Step();
    }

    /// <summary>An arrow key as the window sends it: pressed, and held for the frame, which would turn the platform in play.</summary>
    private void Arrow(KeyCode key)
    {
        _rt.Input.PressKey(key);
        _rt.Input.SetTurnHeld(left: key == KeyCode.LeftArrow, right: key == KeyCode.RightArrow);
        Step();
        _rt.Input.SetTurnHeld(false, false);
    }

    private void TabTo(string name)
    {
        for (int i = 0; i < 20 && Focused() != name; i++) Key(KeyCode.Tab);
        Assert.Equal(name, Focused());
    }

    private string? Focused() => _rt.UI.UpdateFocus()?.name;
}
