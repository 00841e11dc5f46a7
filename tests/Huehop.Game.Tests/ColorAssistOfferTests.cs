/*
 * Plays real platform changes until five colours are reached and checks that the colour assist
 * offer appears once, can be accepted, times out, and leaves with the run. AdvanceToColours forces
 * each change by setting the static bounce count, then waits until the new platform is in play.
 * Tests that need memory between starts pass one in-memory SettingsStore to two harnesses in turn,
 * the first being disposed before the second is made.
 */
using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>Colour assist offered once, on the first platform of five colours.</summary>
[Collection("game")]
public sealed class ColorAssistOfferTests
{
    /// <summary>
    /// Looked up afresh on each call; it works while the offer is hidden, because the component
    /// that owns it is found rather than the offer itself.
    /// </summary>
    private static GameObject Offer(GameHarness h) => h.Rt.Scene.FindObjectOfType<ColorAssistOffer>()!.Offer!;

    /// <summary>Plays platform changes until the live platform has at least that many colours; checks the offer on the way.</summary>
    private static void AdvanceToColours(GameHarness h, int colours, Action? eachPlatform = null)
    {
        // Does nothing if the platform already has enough colours, and then eachPlatform isn't
        // called either.
        while (PlatformRotator.maxColor < colours)
        {
            ScoreData.bounce = PlatformRotator.bouncesToNext;
            h.Step();
            // Checked straight after the swap, and only below the target; whether the target
            // platform makes the offer is left to the caller.
            if (PlatformRotator.maxColor < colours) Assert.False(Offer(h).activeInHierarchy, $"offered on a platform of {PlatformRotator.maxColor} colours");
            // Runs for the platform that reaches the target too, before the wait, so an offer
            // shown only briefly is still caught.
            eachPlatform?.Invoke();
            h.StepUntil(() => !h.Rotator.IsChanging && !ScoreData.transition, 3f, "the new platform in play");
        }
    }

    [Fact]
    public void The_first_five_colour_platform_offers_assist_and_a_press_turns_it_on()
    {
        var store = SettingsStore.InMemory();
        using (var h = new GameHarness(store: store))
        {
            h.SettleOnMenu();
            Assert.False(Offer(h).activeInHierarchy);
            h.Tap(GameUi.PlayButtonName);
            ScoreData.bounce = PlatformRotator.bouncesToNext;
            AdvanceToColours(h, ColorAssistOffer.OfferedFromColors);
            Assert.True(Offer(h).activeInHierarchy, "no offer on the first platform of five colours");
            Assert.Equal("Colours hard to tell apart? Turn on symbols", Offer(h).transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
            // Already stored before any press: being shown is what counts as asked, whatever the
            // player then does.
            Assert.Equal(1, store.GetInt(ColorAssistOffer.OfferedKey));

            // The press is the screen's: the platform does not turn under it.
            float yaw = h.Rotator.transform.eulerAngles.Y;
            h.Tap(ColorAssistOfferUi.OfferButtonName);
            Assert.Equal(yaw, h.Rotator.transform.eulerAngles.Y, 3);
            Assert.True(ColorAssist.Enabled);
            Assert.Equal(1, store.GetInt(ColorAssist.Key));
            Assert.False(Offer(h).activeInHierarchy);
            // Turning assist on recolours the shared materials at once, not only the symbols.
            Assert.Equal(AssistPalette.Colors[0], ColorManager.Instance!.colorMaterials[0]!.color);
        }
    }

    [Fact]
    public void An_offer_left_alone_goes_away_and_is_not_asked_again_on_later_platforms_or_later_starts()
    {
        // Outlives both harnesses below, which makes the second one a later start of the same
        // installation.
        var store = SettingsStore.InMemory();
        using (var h = new GameHarness(store: store))
        {
            h.SettleOnMenu();
            h.Tap(GameUi.PlayButtonName);
            AdvanceToColours(h, ColorAssistOffer.OfferedFromColors);
            Assert.True(Offer(h).activeInHierarchy);
            // Playing on, matching every landing, without a press on the offer.
            int frames = h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return !Offer(h).activeInHierarchy; },
                ColorAssistOffer.ShownSeconds + 1f, "the offer going away");
            // With the run still going, the offer must have left by its own timer and not because
            // the run ended.
            Assert.True(ScoreData.started);
            // The frame count starts only once the new platform is in play, after part of the
            // offer's time has passed; the three seconds allow for that.
            Assert.True(frames * GameHarness.Dt > ColorAssistOffer.ShownSeconds - 3f, "gone before it could be read");
            Assert.False(ColorAssist.Enabled);

            // The six-colour platforms ask nothing.
            AdvanceToColours(h, 6, () => Assert.False(Offer(h).activeInHierarchy, "asked a second time"));
        }

        // The next start of the game remembers it was asked.
        using (var h = new GameHarness(store: store))
        {
            h.SettleOnMenu();
            h.Tap(GameUi.PlayButtonName);
            AdvanceToColours(h, ColorAssistOffer.OfferedFromColors, () => Assert.False(Offer(h).activeInHierarchy, "asked again after a restart of the game"));
            // A few more frames catch an offer that would come up late, after the callback has
            // looked.
            h.Step(5);
            Assert.False(Offer(h).activeInHierarchy);
        }
    }

    [Fact]
    public void The_offer_leaves_with_the_run_and_a_player_with_assist_on_is_not_asked()
    {
        using (var h = new GameHarness())
        {
            h.SettleOnMenu();
            h.Tap(GameUi.PlayButtonName);
            AdvanceToColours(h, ColorAssistOffer.OfferedFromColors);
            Assert.True(Offer(h).activeInHierarchy);
            h.Score.Lose();
            h.Step();
            Assert.False(Offer(h).activeInHierarchy, "the offer stays over the end screen");
        }

        var store = SettingsStore.InMemory();
        // Set before the harness is built, so the game starts with assist on instead of having it
        // switched during play.
        store.SetInt(ColorAssist.Key, 1);
        using (var h = new GameHarness(store: store))
        {
            h.SettleOnMenu();
            h.Tap(GameUi.PlayButtonName);
            // Aims past the five-colour stage, with the callback checking each platform on the
            // way.
            AdvanceToColours(h, 6, () => Assert.False(Offer(h).activeInHierarchy, "offered what is already on"));
        }
    }
}
