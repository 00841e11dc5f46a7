using Huehop.Engine;
using Huehop.Game.Scenes;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class TileTests
{
    [Theory]
    // skin, owned, lock shown, price shown
    [InlineData(1u, false, false, true)]
    [InlineData(1u, true, false, false)]
    [InlineData(100u, false, true, false)]
    [InlineData(100u, true, false, false)]
    public void A_tile_shows_lock_and_price_by_kind_and_ownership(uint id, bool owned, bool lockShown, bool priceShown)
    {
        var store = SettingsStore.InMemory();
        if (owned) store.SetString(Customization.ballListKey, Convert.ToBase64String(OwnedBallTextTests.Bytes(2, 0, id)));
        using var h = new GameHarness(store: store);
        h.Step();
        h.Tap(GameUi.ShopButtonName);
        var tile = ShopFixture.Tile(id);
        // Hidden rows keep their parts' own visibility; the tile's object is what scrolling hides.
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
        h.Tap(Customization.TileName(0));
        Assert.Same(plain, shop.currentChoosen);
        Assert.Equal(0u, shop.ballIndex);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), plain.m_ballIconBackground!.color);

        h.Tap(Customization.TileName(3));
        var dots = ShopFixture.Tile(3);
        Assert.Same(dots, shop.currentChoosen);
        Assert.Equal(3u, shop.ballIndex);
        Assert.Equal(3, store.GetInt(Customization.ballIndexKey));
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
        h.Ball.rend!.material!.color = now;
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
        var tile = ShopUi.BuildTile(go, pressable: false);
        var before = ShopFixture.Shop.currentChoosen;
        tile.SetAsChoosen(true);
        Assert.Same(before, ShopFixture.Shop.currentChoosen);
        Assert.Equal(0u, ShopFixture.Shop.ballIndex);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), tile.m_ballIconBackground!.color);
    }

    [Fact]
    public void Scrolling_brings_the_last_row_into_view_and_stops_at_either_end()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.ShopButtonName);
        var grid = h.Rt.Scene.Find(ShopUi.GridName)!.GetComponent<ShopGrid>()!;
        var last = ShopFixture.Tile(101).gameObject;
        Assert.False(last.activeInHierarchy);
        for (int i = 0; i < 5; i++) h.Tap(ShopUi.ScrollDownName);
        Assert.True(last.activeInHierarchy);
        Assert.False(ShopFixture.Tile(0).gameObject.activeInHierarchy);
        Assert.Equal(grid.rowCount - grid.visibleRows, grid.firstRow);
        for (int i = 0; i < 5; i++) h.Tap(ShopUi.ScrollUpName);
        Assert.Equal(0, grid.firstRow);
        Assert.True(ShopFixture.Tile(0).gameObject.activeInHierarchy);
    }
}
