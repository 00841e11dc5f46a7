using Huehop.Engine;
using Huehop.Game.Scenes;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ConsentTests
{
    private static Runtime StartProgram(SettingsStore store)
    {
        var rt = new Runtime(new RuntimeOptions { seed = 1, store = store });
        GameSetup.Configure(rt);
        rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        rt.Step(GameHarness.Dt);
        rt.Step(GameHarness.Dt);
        return rt;
    }

    private static void Tap(Runtime rt, string name)
    {
        var at = rt.Scene.Find(name)!.GetComponent<UIRect>()!.screenRect.center;
        rt.Input.SetFinger(at);
        rt.Step(GameHarness.Dt);
        rt.Input.ReleaseFinger();
        rt.Step(GameHarness.Dt);
        rt.Step(GameHarness.Dt);
    }

    [Theory]
    [InlineData(GdprScene.AcceptButtonName, 1)]
    [InlineData(GdprScene.DeclineButtonName, 0)]
    public void The_first_launch_asks_and_any_answer_opens_the_game_and_is_not_asked_again(string answer, int consent)
    {
        var store = SettingsStore.InMemory();
        using (var rt = StartProgram(store))
        {
            Assert.Equal(loading.ConsentScene, rt.Scene.name);
            Assert.Null(ScoreData.Instance);
            Tap(rt, answer);
            Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
            Assert.NotNull(ScoreData.Instance);
            Assert.Equal(1, store.GetInt(loading.ConsentAnsweredKey));
            Assert.Equal(consent, store.GetInt(GdprConsent.consentKey));
        }
        using (var rt = StartProgram(store))
            Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Fact]
    public void Any_stored_answer_other_than_0_goes_straight_to_the_game()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(loading.ConsentAnsweredKey, -5);
        using var rt = StartProgram(store);
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Fact]
    public void The_privacy_text_covers_the_answers_until_it_is_closed()
    {
        var store = SettingsStore.InMemory();
        using var rt = StartProgram(store);
        Tap(rt, GdprScene.PrivacyButtonName);
        Assert.Null(rt.Scene.Find(GdprScene.AcceptButtonName));
        Assert.Null(rt.Scene.Find(GdprScene.DeclineButtonName));
        Tap(rt, GdprScene.PrivacyCloseName);
        Assert.Equal(loading.ConsentScene, rt.Scene.name);
        Assert.False(store.HasKey(loading.ConsentAnsweredKey));
        Tap(rt, GdprScene.AcceptButtonName);
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }
}
