/*
 * Starts the program from its startup scene, as a launch does, and checks whether the consent
 * notice or the game comes up, what an answer stores, and how the privacy text covers the notice.
 * StartProgram builds a Runtime on a given store and Tap presses a named element by its screen
 * position. Starting twice on one store shows that an answer is remembered.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ConsentTests
{
    private static Runtime StartProgram(SettingsStore store)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Store = store });
        GameSetup.Configure(rt);
        // Begins one scene earlier than the game itself, because the startup scene is what reads
        // the stored answer and picks the next scene.
        rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        rt.Step(GameHarness.Dt);
        rt.Step(GameHarness.Dt);
        return rt;
    }

    private static void Tap(Runtime rt, string name)
    {
        // Throws if no such element exists. The finger goes to a place on the screen, not to the
        // button, so anything lying over that place gets the press instead.
        var at = rt.Scene.Find(name)!.GetComponent<UIRect>()!.screenRect.center;
        rt.Input.SetFinger(at);
        rt.Step(GameHarness.Dt);
        // Press and release fall in separate frames so that both are seen; the last step lets what
        // the tap started take effect.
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
            // Either answer stores 1 here, while the choice itself goes under another key; a
            // refusal is thus kept apart from never having been asked.
            Assert.Equal(1, store.GetInt(loading.ConsentAnsweredKey));
            Assert.Equal(consent, store.GetInt(GdprConsent.ConsentKey));
        }
        using (var rt = StartProgram(store))
            Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Fact]
    public void Any_stored_answer_other_than_0_goes_straight_to_the_game()
    {
        var store = SettingsStore.InMemory();
        // An odd value on purpose: anything but 0 counts as answered, not just the 1 that the
        // buttons store.
        store.SetInt(loading.ConsentAnsweredKey, -5);
        using var rt = StartProgram(store);
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Theory]
    [InlineData(GdprScene.AcceptButtonName)]
    [InlineData(GdprScene.DeclineButtonName)]
    [InlineData(GdprScene.PrivacyButtonName)]
    public void While_the_privacy_text_is_up_the_notice_under_it_takes_no_press(string under)
    {
        var store = SettingsStore.InMemory();
        using var rt = StartProgram(store);
        Tap(rt, GdprScene.PrivacyButtonName);
        // The answers still show, dimmed, under the card; a press on them does nothing.
        Assert.NotNull(rt.Scene.Find(under));
        Tap(rt, under);
        Assert.Equal(loading.ConsentScene, rt.Scene.name);
        // Tests for the key rather than its value, since a stored 0 would also mean that the press
        // got through.
        Assert.False(store.HasKey(loading.ConsentAnsweredKey));
        Assert.True(rt.Scene.Find(GdprScene.PrivacyCloseName) is { activeInHierarchy: true });

        Tap(rt, GdprScene.PrivacyCloseName);
        // Once the card is closed, the same Accept button has to work again, which shows the block
        // ended with the card.
        Assert.Null(rt.Scene.Find(GdprScene.PrivacyCloseName));
        Tap(rt, GdprScene.AcceptButtonName);
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Fact]
    public void The_primary_key_closes_the_privacy_text_instead_of_accepting_unseen()
    {
        var store = SettingsStore.InMemory();
        using var rt = StartProgram(store);
        Tap(rt, GdprScene.PrivacyButtonName);
        rt.Input.PressPrimary();
        rt.Step(GameHarness.Dt);
        // One key press must do one thing: close the text, with the notice still waiting behind
        // it.
        Assert.Equal(loading.ConsentScene, rt.Scene.name);
        Assert.Null(rt.Scene.Find(GdprScene.PrivacyCloseName));
        Assert.False(store.HasKey(loading.ConsentAnsweredKey));

        // With the notice back, the key is Accept again.
        rt.Input.PressPrimary();
        rt.Step(GameHarness.Dt);
        rt.Step(GameHarness.Dt);
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
        Assert.Equal(1, store.GetInt(GdprConsent.ConsentKey));
    }

    [Theory]
    [InlineData("NoticeText", 60f)]
    [InlineData("Text", 40f)]
    public void The_consent_texts_wrap_inside_their_margins_and_fit_their_boxes(string label, float minMargin)
    {
        var store = SettingsStore.InMemory();
        using var rt = StartProgram(store);
        // Opens the card so that both labels exist; the notice text stays in the scene beneath it.
        Tap(rt, GdprScene.PrivacyButtonName);
        var text = rt.Scene.Find(label)!.GetComponent<Text>()!;
        var box = text.rect!.canvasRect;
        Assert.True(text.wrap);
        // The canvas is 1080 units wide, so a margin of 60 requires the box to lie between 60 and
        // 1020.
        Assert.True(box.x >= minMargin && box.x + box.width <= 1080f - minMargin, $"{label} at {box}");
        // Laid out with the runtime's own text metrics at the label's font size and box width, so
        // the measured lines are those the player gets.
        var layout = text.Layout(rt.UI.textMetrics, text.fontSize, box.width);
        Assert.True(layout.Lines.Count > 3, "paragraphs are wrapped into several lines");
        Assert.True(layout.Height <= box.height, $"{layout.Lines.Count} lines of {text.fontSize} in {box.height}");
        // Wrapping breaks between words, so a single word too long for the box would show up here.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= box.width, $"a line of {l.Width} in {box.width}"));
    }
}
