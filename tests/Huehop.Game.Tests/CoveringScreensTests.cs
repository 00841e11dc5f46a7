using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The screens that stand over the world hide it where they draw, and nothing from under them is drawn over them.</summary>
[Collection("game")]
public sealed class CoveringScreensTests
{
    private const float Opaque = 0.99f;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void Every_shop_tile_in_view_stands_on_something_solid_at_any_scroll(int width, int height)
    {
        using var h = new GameHarness();
        h.Rt.Screen.width = width;
        h.Rt.Screen.height = height;
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        h.Step(30);
        var view = ShopFixture.View(h);
        var window = ShopFixture.Window(h);
        int checkedTiles = 0;
        // At the top, partway with rows cut by the window's edges, and at the bottom.
        foreach (float notches in new[] { 0f, -1f, -40f })
        {
            if (notches != 0f) h.Wheel(window.center, notches);
            h.Step(10);
            var drawn = DrawOrder.Of(h.Rt);
            foreach (var tile in ShopFixture.Shop.ballCustomizationButton.Values)
            {
                var face = tile.m_ballIconBackground!;
                int at = drawn.FindIndex(d => d.Graphic == face);
                if (at < 0) continue; // scrolled out of the window
                checkedTiles++;
                var shown = drawn[at].Rect;
                bool solidUnder = drawn.Take(at).Any(d => d.Graphic.color.A >= Opaque && !DrawOrder.IsUnder(d.Graphic.transform, tile.transform)
                    && DrawOrder.Covers(d.Rect, shown));
                Assert.True(solidUnder, $"at {notches} notches the world shows through the tile {tile.name} at {shown} (colour {face.color})");
            }
        }
        Assert.True(view.maxScroll.Y > 0f, "the tiles did not need to scroll");
        Assert.True(checkedTiles >= 9, $"only {checkedTiles} tiles were seen");
        // The tiles keep their own see-through face: the solid part is under them, not in place of them.
        var idle = ShopFixture.Shop.ballCustomizationButton.Values.First(t => t.m_ballIconBackground!.color != Color.White);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), idle.m_ballIconBackground!.color);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1600)]
    public void Nothing_of_the_menu_is_drawn_over_the_settings_card_and_the_version_corner_comes_back_with_the_menu(int width, int height)
    {
        using var h = new GameHarness();
        h.Rt.Screen.width = width;
        h.Rt.Screen.height = height;
        h.SettleOnMenu();
        var versionLabel = h.Rt.Scene.Find(VersionSignUi.VersionLabelName)!.GetComponent<Text>()!;
        Assert.True(versionLabel.isVisible, "the menu shows no version");
        // A newer version has been announced by a build with a store page: the badge, a button, stands beside the version.
        var net = h.Rt.Scene.FindObjectOfType<NetManager>()!;
        net.newVerSign!.SetActive(true);
        net.NewVerLink!.SetActive(true);
        var badge = net.NewVerLink.GetComponent<Button>()!;
        h.Step();
        Assert.True(badge.isClickable, "the badge is no button on the menu");

        h.Tap(GameUi.SettingsButtonName);
        // Through the settings' entrance zoom, where the card is drawn bigger than at rest.
        for (int frame = 0; frame < 20; frame++)
        {
            var drawn = DrawOrder.Of(h.Rt);
            var group = h.Score.settingButtonGroup!.transform;
            int card = drawn.FindIndex(d => d.Graphic.name == SettingsUi.CardName);
            Assert.True(card >= 0, "no settings card drawn");
            var over = drawn.Skip(card + 1).Where(d => !DrawOrder.IsUnder(d.Graphic.transform, group)
                && DrawOrder.Intersect(d.Rect, drawn[card].Rect) is { width: > 0f, height: > 0f }).Select(d => d.Graphic.name).ToArray();
            Assert.True(over.Length == 0, $"frame {frame}: drawn over the settings card: {string.Join(", ", over)}");
            h.Step();
        }
        // The version corner is not a control of the settings: neither a press nor the focus reaches it.
        Assert.False(versionLabel.isVisible);
        Assert.DoesNotContain(badge, FocusWalk(h));
        Assert.NotSame(badge, h.Rt.UI.HitTest(badge.rect!.screenRect.center));

        h.Rt.Input.PressKey(KeyCode.Escape);
        h.Step(2);
        Assert.Equal("menu,main,score", ShopFixture.Visible(h.Score));
        Assert.True(versionLabel.isVisible && badge.isClickable, "the version corner is gone from the menu after the settings");
    }

    /// <summary>Every button Tab reaches from where the focus is, once round.</summary>
    private static List<Button> FocusWalk(GameHarness h)
    {
        var seen = new List<Button>();
        for (int i = 0; i < 30; i++)
        {
            h.Rt.Input.PressKey(KeyCode.Tab);
            h.Step();
            if (h.Rt.UI.focused is not { } b || seen.Contains(b)) break;
            seen.Add(b);
        }
        Assert.NotEmpty(seen);
        return seen;
    }
}
