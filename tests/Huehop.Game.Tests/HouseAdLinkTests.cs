/*
 * Drives the running game through a harness to check where the HouseAdLinks calls lead and when
 * they are refused. OnScreen brings a fresh harness to a starting screen; a test then calls a
 * link, checks its bool answer and reads the visible canvases and back stack through ShopFixture.
 * Accepted links get one frame before the screen is read.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>Where a tap on one of the game's own ads takes the player, and where it may not.</summary>
[Collection("game")]
public sealed class HouseAdLinkTests
{
    private const string MenuSettings = "menu,settings,score";

    /// <summary>
    /// Plays space-separated steps from the settled menu: "ShopButton Tile12" taps the shop button,
    /// then brings tile 12 up and taps it. An empty string leaves the menu as it is, and any word
    /// other than Tile12 or Bottom is tapped by name. The caller disposes the harness.
    /// </summary>
    private static GameHarness OnScreen(string opened)
    {
        var h = new GameHarness();
        h.SettleOnMenu();
        foreach (var step in opened.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "Tile12")
            {
                ShopFixture.OpenShopAt(h, 12);
                h.Tap(Customization.TileName(12));
            }
            else if (step == "Bottom")
            {
                var view = ShopFixture.View(h);
                view.ScrollBy(new System.Numerics.Vector2(0f, 10000f));
                h.Step();
            }
            else h.Tap(step);
        }
        return h;
    }

    [Theory]
    [InlineData("", 12u)]
    [InlineData("", 1u)]
    [InlineData("SettingsButton", 12u)]
    [InlineData("ShopButton", 12u)]
    [InlineData("ShopButton Tile12", 1u)]
    [InlineData("ShopButton Bottom", 1u)]
    [InlineData("ShopButton Bottom", 2u)]
    public void A_ball_ad_opens_the_shop_with_that_ball_s_tile_in_view(string opened, uint id)
    {
        using var h = OnScreen(opened);
        Assert.True(HouseAdLinks.OpenShopAt(id));
        h.Step();
        Assert.Equal("shop", ShopFixture.Visible(h.Score));
        // The stack must hold this one entry even when the ad was tapped in the settings or over a
        // tile's pop-up, so no earlier screen's entry may remain.
        Assert.Equal("BackFromCustomization", ShopFixture.Stack(h.Score));
        var tile = ShopFixture.TileButton(id).rect!.screenRect;
        var window = ShopFixture.Window(h);
        // Both edges count, with half a unit of slack: for a window starting at 100, a tile at
        // 99.6 passes and one at 99.4 fails.
        Assert.True(tile.y >= window.y - 0.5f && tile.y + tile.height <= window.y + window.height + 0.5f, $"tile {id} wholly in view");
        Assert.True(ShopFixture.Pressable(h, id));
        // The way back is the shop's usual one.
        h.Tap(ShopUi.BackButtonName);
        Assert.Equal("menu,main,score", ShopFixture.Visible(h.Score));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ShopButton")]
    [InlineData("ShopButton Tile12")]
    public void The_colour_assist_ad_opens_the_settings(string opened)
    {
        using var h = OnScreen(opened);
        Assert.True(HouseAdLinks.OpenSettings());
        h.Step();
        Assert.Equal(MenuSettings, ShopFixture.Visible(h.Score));
        Assert.Equal("BackFromSetting", ShopFixture.Stack(h.Score));
        Assert.NotNull(h.Rt.Scene.Find(SettingsUi.ColorAssistButtonName));
    }

    [Fact]
    public void An_ad_tapped_during_a_run_or_on_the_end_screen_goes_nowhere()
    {
        using var h = OnScreen("");
        h.Tap(GameUi.PlayButtonName);
        // The condition also steers: each check aims at the ball's current colour again, which
        // keeps the run alive until the first bounce.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 1; }, 10f, "a bounce");
        foreach (var go in new Func<bool>[] { () => HouseAdLinks.OpenShopAt(12), HouseAdLinks.OpenSettings, HouseAdLinks.OpenShop })
        {
            Assert.False(go());
            Assert.True(ScoreData.started);
            Assert.Equal("score", ShopFixture.Visible(h.Score));
        }
        // A deliberate mismatch ends the run.
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "end screen");
        string before = ShopFixture.Visible(h.Score);
        Assert.False(HouseAdLinks.OpenShopAt(12));
        Assert.False(HouseAdLinks.OpenSettings());
        Assert.Equal(before, ShopFixture.Visible(h.Score));
        // A refused link must not leave a back step behind either.
        Assert.Empty(h.Score.backCallbacks);
    }

    [Fact]
    public void Every_shop_tile_and_the_pop_up_name_their_ball()
    {
        using var h = OnScreen("ShopButton");
        foreach (var look in SkinCatalog.All)
        {
            var label = ShopFixture.Tile(look.Id).transform.Find(ShopUi.TileNameLabel)!.gameObject.GetComponent<Text>()!;
            Assert.Equal(look.Name, label.text);
            Assert.True(label.isVisible);
        }
        ShopFixture.OpenShopAt(h, 12);
        h.Tap(Customization.TileName(12));
        var preview = h.Rt.Scene.Find(ShopUi.PreviewName)!.transform.Find(ShopUi.TileNameLabel)!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Smiley", preview.text);
    }
}
