using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class NavigationTests
{
    private const string Menu = "menu,main,score";
    private const string MenuSettings = "menu,settings,score";

    /// <summary>Steps a player takes: a button by name, or "Esc" for the back key.</summary>
    private static void Do(GameHarness h, string step)
    {
        if (step == "Esc")
        {
            h.Rt.Input.PressKey(KeyCode.Escape);
            h.Step();
        }
        else if (step == "Tile12")
        {
            // Skin 12 is for sale and below the first rows, so it needs a scroll.
            ShopFixture.OpenShopAt(h, 12);
            h.Tap(Customization.TileName(12));
        }
        else h.Tap(step);
    }

    [Theory]
    [InlineData("", Menu, "")]
    [InlineData("SettingsButton", MenuSettings, "BackFromSetting")]
    [InlineData("SettingsButton Esc", Menu, "")]
    [InlineData("SettingsButton SettingsBack", Menu, "")]
    [InlineData("ShopButton", "shop", "BackFromCustomization")]
    [InlineData("ShopButton Esc", Menu, "")]
    [InlineData("ShopButton ShopBack", Menu, "")]
    [InlineData("ShopButton Tile12", "popup", "BackFromCustomization,BackFromCustomizationNotif")]
    [InlineData("ShopButton Tile12 PopUpNo", "shop", "BackFromCustomization")]
    [InlineData("ShopButton Tile12 Esc", "shop", "BackFromCustomization")]
    [InlineData("ShopButton Tile12 Esc Esc", Menu, "")]
    [InlineData("ShopButton Tile12 PopUpNo ShopBack", Menu, "")]
    [InlineData("Esc", Menu, "")]
    [InlineData("PlayButton", "score", "")]
    public void Screens_and_the_back_stack_follow_the_players_presses(string steps, string visible, string stack)
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(h, step);
        Assert.Equal(visible, ShopFixture.Visible(h.Score));
        Assert.Equal(stack, ShopFixture.Stack(h.Score));
    }

    [Fact]
    public void A_restart_shows_the_main_buttons_and_empties_a_stack_left_from_the_menu()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.SettingsButtonName);
        // Play is hidden with the main buttons, so the run starts from the controller, as a key would.
        h.Score.StartGame();
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => ScoreData.Instance!.endScreenCanvas!.activeInHierarchy, 10f, "the end screen");
        Assert.Equal("BackFromSetting", ShopFixture.Stack(h.Score));
        h.Tap(GameUi.RestartButtonName);
        Assert.Equal(Menu, ShopFixture.Visible(h.Score));
        Assert.Equal("", ShopFixture.Stack(h.Score));
    }

    [Fact]
    public void While_the_pop_up_is_up_nothing_of_the_shop_or_menu_can_be_pressed()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        ShopFixture.OpenShopAt(h, 12);
        h.Tap(Customization.TileName(12));
        foreach (var name in new[] { ShopUi.BackButtonName, Customization.TileName(12), GameUi.PlayButtonName, GameUi.ShopButtonName })
            Assert.Null(h.Rt.Scene.Find(name));
    }

    [Fact]
    public void The_pop_up_takes_every_press_even_with_the_shop_shown_under_it()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var tile = ShopFixture.TileButton(3).rect!.screenRect.center;
        var back = h.Rt.Scene.Find(ShopUi.BackButtonName)!.GetComponent<UIRect>()!.screenRect.center;
        h.Tap(Customization.TileName(1));
        // The shop shown again under the question (as a screen behind a pop-up would be): its tiles,
        // its back control and its scrolling are all out of reach.
        h.Score.customizationCanvas!.SetActive(true);
        h.Press(tile);
        h.Press(back);
        h.Press(tile, tile - new System.Numerics.Vector2(0, 40), tile - new System.Numerics.Vector2(0, 80));
        h.Wheel(tile, -3f);
        Assert.Equal(System.Numerics.Vector2.Zero, ShopFixture.View(h).scrollPosition);
        Assert.Equal("BackFromCustomization,BackFromCustomizationNotif", ShopFixture.Stack(h.Score));
        Assert.Equal(1u, h.Score.popUpItemView!.data.ID);
        Assert.True(h.Score.customizationPopUpGroup!.activeInHierarchy);

        // A press anywhere on it is the UI's: gameplay never sees the finger.
        h.Rt.Input.SetFinger(tile);
        h.Step();
        Assert.True(h.Rt.Input.pointerCaptured);
        Assert.Equal(0, h.Rt.Input.touchCount);
        h.Rt.Input.ReleaseFinger();
        h.Step();

        h.Tap(ShopUi.NoButtonName);
        Assert.Equal("BackFromCustomization", ShopFixture.Stack(h.Score));
    }
}
