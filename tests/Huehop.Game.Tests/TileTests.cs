/*
 * Checks the shop's tiles: what they show, what a press does, and how they scroll in their window.
 * Owned skins and coins are put in an in-memory store before the harness starts, then the shop is
 * opened by a tap and its tiles are read through ShopFixture. A press on an owned tile moves the
 * chosen mark and the ball index, a press on any other opens the pop-up. The scrolling tests work
 * in screen coordinates, where y grows downwards, and make sure that clipped parts and drags do
 * not count as presses.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Tiles report to the one static shop instance, so the tests run one after another.
/// </summary>
[Collection("game")]
public sealed class TileTests
{
    /// <summary>
    /// Lock and price never show together: a sale skin has a price until owned, an achievement skin
    /// a lock until owned, and an owned tile has neither.
    /// </summary>
    [Theory]
    // skin, owned, lock shown, price shown
    [InlineData(1u, false, false, true)]
    [InlineData(1u, true, false, false)]
    [InlineData(100u, false, true, false)]
    [InlineData(100u, true, false, false)]
    public void A_tile_shows_lock_and_price_by_kind_and_ownership(uint id, bool owned, bool lockShown, bool priceShown)
    {
        var store = SettingsStore.InMemory();
        // Ownership is stored as base64 text and must be in place before the harness is built,
        // because the shop loads it on starting.
        if (owned) store.SetString(Customization.ballListKey, Convert.ToBase64String(OwnedBallTextTests.Bytes(2, 0, id)));
        using var h = new GameHarness(store: store);
        h.Step();
        h.Tap(GameUi.ShopButtonName);
        var tile = ShopFixture.Tile(id);
        Assert.Equal(lockShown, tile.m_lockButton!.gameObject.activeSelf);
        Assert.Equal(priceShown, tile.m_priceContainer!.gameObject.activeSelf);
        Assert.Same(ShopFixture.Entry(id).ballSprite, tile.m_ballIcon!.sprite);
    }

    [Fact]
    public void Pressing_the_chosen_tile_keeps_it_chosen_and_pressing_another_owned_one_moves_the_mark()
    {
        var store = SettingsStore.InMemory();
        store.SetString(Customization.ballListKey, Convert.ToBase64String(OwnedBallTextTests.Bytes(2, 0, 3)));
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var shop = ShopFixture.Shop;
        var plain = ShopFixture.Tile(0);
        // Tile 0 is already chosen, so this press must not switch it off or leave the shop without
        // a chosen tile.
        h.Tap(Customization.TileName(0));
        Assert.Same(plain, shop.currentChoosen);
        Assert.Equal(0u, shop.ballIndex);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), plain.m_ballIconBackground!.color);

        h.Tap(Customization.TileName(3));
        var dots = ShopFixture.Tile(3);
        Assert.Same(dots, shop.currentChoosen);
        Assert.Equal(3u, shop.ballIndex);
        Assert.Equal(3, store.GetInt(Customization.ballIndexKey));
        // A tile that loses the mark goes back to a half-transparent background and a white icon;
        // the chosen one has an opaque background and an icon in the ball's colour.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), plain.m_ballIconBackground.color);
        Assert.Equal(Color.White, plain.m_ballIcon!.color);
        Assert.Equal(h.Ball.rend!.material!.color.WithAlpha(1f), dots.m_ballIcon!.color);
    }

    [Fact]
    public void A_tile_of_a_skin_not_owned_opens_the_pop_up_and_is_left_as_it_was()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var tile = ShopFixture.Tile(1);
        // Taken before the press, to compare with the tile after the pop-up has opened.
        var background = tile.m_ballIconBackground!.color;
        h.Tap(Customization.TileName(1));
        Assert.Equal("popup", ShopFixture.Visible(h.Score));
        Assert.Equal(background, tile.m_ballIconBackground.color);
        Assert.Same(ShopFixture.Tile(0), ShopFixture.Shop.currentChoosen);
        Assert.Equal(0u, ShopFixture.Shop.ballIndex);
    }

    [Fact]
    public void Opening_the_shop_gives_the_chosen_tile_the_balls_colour_of_that_moment()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        // The colour the ball wears changes under it (a bounce, a theme fading in) while the shop is closed.
        var now = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        // The alpha of 0.3 is there to show that the icon takes only the red, green and blue and
        // stays opaque.
        h.Ball.rend!.material!.color = now;
        // A closed shop does not follow the colour; without this check the one after the tap could
        // pass with no refresh on opening.
        Assert.NotEqual(now.WithAlpha(1f), ShopFixture.Tile(0).m_ballIcon!.color);
        h.Tap(GameUi.ShopButtonName);
        Assert.Equal(now.WithAlpha(1f), ShopFixture.Tile(0).m_ballIcon!.color);
        Assert.Equal(Color.White, ShopFixture.Tile(1).m_ballIcon!.color);
    }

    [Fact]
    public void A_tile_never_initialised_ignores_being_chosen()
    {
        using var h = new GameHarness();
        h.Step();
        var go = new GameObject(h.Rt, "Loose tile");
        // Built on a loose object and never given a skin, so it has no id that the shop could
        // choose.
        var tile = ShopUi.BuildTile(go, pressable: false);
        var before = ShopFixture.Shop.currentChoosen;
        tile.SetAsChoosen(true);
        Assert.Same(before, ShopFixture.Shop.currentChoosen);
        Assert.Equal(0u, ShopFixture.Shop.ballIndex);
        // Its background stays at the half-transparent look of a tile not chosen.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), tile.m_ballIconBackground!.color);
    }

    [Fact]
    public void The_wheel_scrolls_the_tiles_to_the_last_row_and_stops_at_either_end()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var view = ShopFixture.View(h);
        var window = ShopFixture.Window(h);
        var last = ShopFixture.TileButton(101).rect!;
        // If all rows fitted in the window there would be nothing to scroll, and the checks below
        // would prove little.
        Assert.True(last.screenRect.y + last.screenRect.height > window.y + window.height, "the last row starts cut off by the window");

        // Ten notches go past the end, so the position must stop at maxScroll exactly; the same
        // number back must stop at zero.
        for (int i = 0; i < 10; i++) h.Wheel(window.center, -1f);
        Assert.True(view.scrollPosition.Y > 0f);
        Assert.Equal(view.maxScroll, view.scrollPosition);
        // At the end the last row sits whole inside the window, the grid's padding below it.
        Assert.Equal(window.y + window.height - ShopUi.GridPadding * last.canvasScale, last.screenRect.y + last.screenRect.height, 2);

        for (int i = 0; i < 10; i++) h.Wheel(window.center, 1f);
        Assert.Equal(Vector2.Zero, view.scrollPosition);
        Assert.Equal(window.y + ShopUi.GridPadding * last.canvasScale, ShopFixture.TileButton(0).rect!.screenRect.y, 2);
    }

    [Theory]
    // skin of a tile cut by the window's edge, whether the tiles are scrolled to the end first
    [InlineData(12u, false)] // the last row, its lower part below the window
    [InlineData(1u, true)]   // the first row scrolled up, its upper part above the window
    public void The_part_of_a_tile_scrolled_out_of_the_window_cannot_be_pressed(uint id, bool toEnd)
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var window = ShopFixture.Window(h);
        if (toEnd) for (int i = 0; i < 10; i++) h.Wheel(window.center, -1f);
        var tile = ShopFixture.TileButton(id).rect!.screenRect;
        // Halfway between the window's edge and the tile's own edge beyond it. With a window top
        // at 100 and a tile top at 60 this is 80: on the tile, but above the window.
        float outside = toEnd ? (tile.y + window.y) / 2f : (window.y + window.height + tile.y + tile.height) / 2f;
        // Guards the set-up: if the layout changed so that the tile was no longer cut by the edge,
        // the press below would prove nothing.
        Assert.True(!window.Contains(new Vector2(tile.center.X, outside)) && tile.Contains(new Vector2(tile.center.X, outside)));

        h.Press(new Vector2(tile.center.X, outside));
        // Both skins are not owned, so a press that got through would have opened the pop-up.
        Assert.Equal("shop", ShopFixture.Visible(h.Score));

        // The part inside the window is the same tile, and it presses.
        float inside = toEnd ? window.y + 20f : window.y + window.height - 20f;
        h.Press(new Vector2(tile.center.X, inside));
        Assert.Equal("popup", ShopFixture.Visible(h.Score));
    }

    public static TheoryData<uint, bool> DragStarts => new()
    {
        // the skin whose tile the drag starts on, whether it is owned
        { 1u, false }, // not owned: a press would open the pop-up
        { 3u, true },  // owned: a press would choose it
    };

    [Theory]
    [MemberData(nameof(DragStarts))]
    public void A_drag_that_starts_on_a_tile_scrolls_the_tiles_and_neither_buys_nor_chooses(uint id, bool owned)
    {
        var store = SettingsStore.InMemory();
        // Enough coins to buy the skin, so an unchanged balance means that no purchase was made
        // and not that none was possible.
        store.SetInt(ScoreData.coinKey, 100);
        if (owned) store.SetString(Customization.ballListKey, Convert.ToBase64String(OwnedBallTextTests.Bytes(2, 0, id)));
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var view = ShopFixture.View(h);
        var start = ShopFixture.TileButton(id).rect!.screenRect.center;
        // The finger goes down on the tile and moves up 50 pixels in stages, which pulls the later
        // rows into view. Letting go must not count as a press on the tile where it started.
        h.Press(start, start - new Vector2(0, 20), start - new Vector2(0, 40), start - new Vector2(0, 50));

        Assert.True(view.scrollPosition.Y > 0f, "the tiles followed the finger");
        Assert.Equal("shop", ShopFixture.Visible(h.Score));
        Assert.Equal(100, ScoreData.coin);
        // Ownership must be as it was set up, in both cases: the drag neither adds the skin nor
        // takes it away.
        Assert.Equal(owned, ShopFixture.Shop.HasBall(id));
        Assert.Equal(0u, ShopFixture.Shop.ballIndex);
        Assert.Same(ShopFixture.Tile(0), ShopFixture.Shop.currentChoosen);
    }
}
