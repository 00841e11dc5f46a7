/*
 * Drives the settings screen through a headless game and checks that sound, colour assist and the
 * version text match both what is shown and what is stored. Each test builds a GameHarness over a
 * SettingsStore, settles on the menu, taps through to the settings and then reads static game
 * state, labels and the store. A restart is imitated by disposing one harness and building a
 * second over the same data folder, whereas tests that need no disk use an in-memory store.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// AudioListener.volume, ColorAssist.Enabled and PlayerPrefs are static, so tests that share them
/// must not overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("game")]
public sealed class SettingsTests
{
    [Fact]
    public void The_sound_control_toggles_and_the_setting_survives_a_restart_of_the_program()
    {
        string dir = ShopFixture.TempDir();
        try
        {
            // The braces end the first program: the harness is disposed before its log, and both
            // before the same folder is opened again below.
            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                h.SettleOnMenu();
                // A fresh install plays sound.
                Assert.Equal(1f, AudioListener.volume);
                Assert.Same(h.Score.soundButtonSprite[1], h.Score.soundButton!.sprite);
                h.Tap(GameUi.SettingsButtonName);
                h.Tap(SettingsUi.SoundButtonName);
                Assert.Equal(0f, AudioListener.volume);
                Assert.Same(h.Score.soundButtonSprite[0], h.Score.soundButton.sprite);
                h.Tap(SettingsUi.SoundButtonName);
                Assert.Equal(1f, AudioListener.volume);
                // The third tap leaves the sound off, so the restart is checked against a value
                // that differs from a fresh install. Volume goes 1, 0, 1, 0, while the stored key
                // runs the other way: 1 means muted.
                h.Tap(SettingsUi.SoundButtonName);
                Assert.Equal(1, PlayerPrefs.GetInt(ScoreData.muteSoundKey));
            }
            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                // No tap happens in this second run, so a volume of 0 can only have come from the
                // folder.
                h.Step();
                Assert.Equal(0f, AudioListener.volume);
                Assert.Same(h.Score.soundButtonSprite[0], h.Score.soundButton!.sprite);
            }
        }
        finally
        {
            ShopFixture.Remove(dir);
        }
    }

    [Fact]
    public void Colour_assist_switches_from_the_settings_tells_its_listeners_and_is_stored()
    {
        var store = SettingsStore.InMemory();
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        int changes = 0;
        ColorAssist.Changed += () => changes++;
        Assert.False(ColorAssist.Enabled);
        h.Tap(GameUi.SettingsButtonName);
        // The caption is the button's first child. The same Text is kept through the tap, so its
        // new wording shows that the open screen updates in place.
        var label = h.Rt.Scene.Find(SettingsUi.ColorAssistButtonName)!.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.Equal("Colour assist: Off", label.text);
        h.Tap(SettingsUi.ColorAssistButtonName);
        Assert.True(ColorAssist.Enabled);
        Assert.Equal(1, store.GetInt(ColorAssist.Key));
        Assert.Equal("Colour assist: On", label.text);
        Assert.Equal(1, changes);
        h.Tap(SettingsUi.ColorAssistButtonName);
        Assert.False(ColorAssist.Enabled);
        Assert.Equal(0, store.GetInt(ColorAssist.Key));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_stored_colour_assist_is_on_from_the_start_and_the_label_says_so()
    {
        var store = SettingsStore.InMemory();
        // Stored before the harness exists, because the setting has to be found at start-up and
        // not switched on by a tap.
        store.SetInt(ColorAssist.Key, 1);
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        Assert.True(ColorAssist.Enabled);
        h.Tap(GameUi.SettingsButtonName);
        var label = h.Rt.Scene.Find(SettingsUi.ColorAssistButtonName)!.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.Equal("Colour assist: On", label.text);
    }

    [Fact]
    public void The_settings_show_the_version_name_not_the_commit()
    {
        using var h = new GameHarness(new RuntimeOptions { Seed = 1, Store = SettingsStore.InMemory(), ApplicationVersion = "1.3" });
        h.SettleOnMenu();
        h.Tap(GameUi.SettingsButtonName);
        var about = h.Rt.Scene.Find(SettingsUi.AboutName)!.GetComponent<Text>()!;
        Assert.Equal("Huehop 1.3", about.text);
        // Without a name from the host, the build's own: still a name such as "1.3", never a commit id.
        Assert.Matches(@"^\d+\.\d+$", SettingsUi.VersionOf(""));
    }
}
