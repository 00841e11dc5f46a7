/*
 * Checks buying, earning and wearing ball skins, from the taps on a tile down to the stored file
 * and the mesh on the ball. Most tests start from WithCoins, which puts a balance in the store
 * before the game starts, then go through ShopFixture to open the shop and reach its tiles. Some
 * press the real buttons, while others call UnlockBall and ChangeBall directly to test the rules
 * behind them. Buying and wearing are separate steps throughout: a purchase adds a skin to
 * ballSet, and only a later choice changes ballIndex and the ball's renderer.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// The shop instance and the coin balance are reached through statics, so these tests share one
/// collection and run one at a time.
/// </summary>
[Collection("game")]
public sealed class ShopTests
{
    /// <summary>
    /// Skin ids used as samples: Stripes and Smiley are on sale for coins, while Star is earned by
    /// an achievement and has no price on its tile.
    /// </summary>
    private const uint Stripes = 1;
    private const uint Smiley = 12;
    private const uint Star = 100;

    private static GameHarness WithCoins(int coins, SettingsStore? store = null)
    {
        // The balance has to be written before the harness is built, since the game reads it from
        // the store as it starts. This overwrites any balance already in a store passed in.
        store ??= SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, coins);
        var h = new GameHarness(store: store);
        h.SettleOnMenu();
        return h;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Yes_is_pressable_from_a_balance_equal_to_the_price_and_buys_the_skin(int short_by, bool bought)
    {
        // The price comes from the catalogue, so the test follows a price change. With short_by 0
        // the balance equals the price and the purchase goes through; with 1 it is one coin too
        // small and must be refused.
        uint price = SkinCatalog.All.First(l => l.Id == Smiley).Price;
        int coins = (int)price - short_by;
        using var h = WithCoins(coins);
        ShopFixture.OpenShopAt(h, Smiley);
        h.Tap(Customization.TileName(Smiley));

        var yes = h.Score.yesButton!;
        Assert.Equal("Buy", h.Score.popUpTitle!.text);
        Assert.Equal("Are you sure?", h.Score.popUpDesc!.text);
        Assert.True(ShopFixture.Shown(h.Score.popUpItemView!.m_priceContainer));
        Assert.Equal(price.ToString(), h.Score.popUpItemView.m_priceText!.text);
        Assert.Equal(bought, yes.isClickable);
        Assert.True(h.Score.noButton!.isClickable);
        // The word on a greyed yes is greyed with it; the balance under the question says why.
        var caption = yes.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        // A yes that can be pressed has a pure white caption; a greyed one must be both more
        // transparent and darker, so fading alone would not pass.
        if (bought) Assert.Equal(Color.White, caption.color);
        else Assert.True(caption.color.A <= Button.DisabledAlpha && caption.color.R < 1f, $"caption {caption.color}");
        var balance = h.Rt.Scene.Find(ShopUi.PopUpBalanceName)!.GetComponent<Text>()!;
        Assert.True(balance.isVisible);
        Assert.Equal("You have <sprite=coin> " + coins, balance.text);
        Assert.False(h.Score.okButton!.gameObject.activeInHierarchy);

        // The tap is made in both cases. On a greyed yes it must do nothing, which leaves the
        // pop-up open and the coins untouched; after a purchase at the exact price the balance is
        // 0.
        h.Tap(ShopUi.YesButtonName);
        Assert.Equal(bought, ShopFixture.Shop.HasBall(Smiley));
        Assert.Equal(bought ? 0 : coins, ScoreData.coin);
        Assert.Equal(bought ? "shop" : "popup", ShopFixture.Visible(h.Score));
        // Bought is not chosen: the plain ball stays on until the tile is pressed again.
        Assert.Equal(0u, ShopFixture.Shop.ballIndex);
        // The price tag is only tested after a purchase, when it must be gone; for the refused
        // case the condition is false whatever the tile shows.
        Assert.False(ShopFixture.Shown(ShopFixture.Tile(Smiley).m_priceContainer) && bought);
    }

    [Fact]
    public void An_achievement_skin_explains_how_to_unlock_it_and_cannot_be_bought_whatever_the_balance()
    {
        // The balance is far above the price of any sale skin used here, so a refusal cannot be
        // put down to a lack of coins.
        using var h = WithCoins(100000);
        ShopFixture.OpenShopAt(h, Star);
        var tile = ShopFixture.Tile(Star);
        Assert.True(ShopFixture.Shown(tile.m_lockButton));
        Assert.False(ShopFixture.Shown(tile.m_priceContainer));

        h.Tap(Customization.TileName(Star));
        Assert.Equal("How to unlock", h.Score.popUpTitle!.text);
        Assert.Equal("You need to unlock \"this\" achievemnt to get this", h.Score.popUpDesc!.text);
        Assert.True(h.Score.PopUpHowTo!.isVisible);
        Assert.Equal("Score 100 in one run", h.Score.PopUpHowTo.text);
        Assert.False(ShopFixture.Shown(h.Score.popUpItemView!.m_priceContainer));
        Assert.False(h.Score.yesButton!.gameObject.activeInHierarchy);
        Assert.False(h.Score.noButton!.gameObject.activeInHierarchy);
        Assert.True(h.Score.okButton!.isClickable);
        Assert.False(h.Rt.Scene.Find(ShopUi.PopUpBalanceName)!.GetComponent<Text>()!.isVisible);

        // Calls the purchase directly, past the hidden yes button, to show that UnlockBall itself
        // refuses an achievement skin and takes no coins.
        ShopFixture.Shop.UnlockBall(Star);
        Assert.False(ShopFixture.Shop.HasBall(Star));
        Assert.Equal(100000, ScoreData.coin);
        h.Tap(ShopUi.OkButtonName);
        Assert.Equal("shop", ShopFixture.Visible(h.Score));
    }

    [Theory]
    [InlineData(100u, "Score 100 in one run")]
    [InlineData(101u, "Reach platform 10 in one run")]
    [InlineData(1u, null)] // on sale: the balance stands there instead
    public void The_pop_up_says_how_each_earned_ball_is_earned(uint id, string? how)
    {
        using var h = WithCoins(100);
        ShopFixture.OpenShopAt(h, id);
        h.Tap(Customization.TileName(id));
        var line = h.Score.PopUpHowTo!;
        // The how-to line and the balance take turns: an earned skin shows the first, a skin on
        // sale the second.
        Assert.Equal(how is not null, line.isVisible);
        if (how is not null) Assert.Equal(how, line.text);
        else Assert.True(h.Rt.Scene.Find(ShopUi.PopUpBalanceName)!.GetComponent<Text>()!.isVisible);
    }

    [Fact]
    public void Bought_and_chosen_skins_are_there_after_a_restart_of_the_program()
    {
        string dir = ShopFixture.TempDir();
        try
        {
            using (var log = new Log())
            using (var h = WithCoins(30, SettingsStore.Open(dir, log)))
            {
                ShopFixture.OpenShopAt(h, Stripes);
                h.Tap(Customization.TileName(Stripes));
                h.Tap(ShopUi.YesButtonName);
                // The second tap on the same tile wears the skin, as the first one only led to the
                // purchase. Of the 30 coins 10 are left, so the skin cost 20.
                h.Tap(Customization.TileName(Stripes));
                Assert.Equal(Stripes, ShopFixture.Shop.ballIndex);
                Assert.Same(ShopFixture.Entry(Stripes).ballModel, h.Ball.rend);
                Assert.Equal(10, ScoreData.coin);
            }
            // Built without WithCoins, which would write a new balance over the 10 coins that the
            // restart has to bring back.
            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                h.Step();
                var shop = ShopFixture.Shop;
                // The plain ball, id 0, belongs to the owned set without being bought.
                Assert.Equal(new uint[] { 0, Stripes }, shop.ballSet.ToArray());
                Assert.Equal(Stripes, shop.ballIndex);
                Assert.Same(shop.ballCustomizationButton[Stripes], shop.currentChoosen);
                Assert.Same(ShopFixture.Entry(Stripes).ballModel, h.Ball.rend);
                Assert.True(h.Ball.rend!.gameObject.activeInHierarchy);
                // Skin meshes are made on first wear, so a skin restored from the store must get
                // its mesh at start-up too, or the ball would have nothing to draw.
                Assert.NotNull(((MeshRenderer)h.Ball.rend).mesh);
                Assert.False(ShopFixture.Entry(0).ballModel!.gameObject.activeInHierarchy);
                Assert.Equal(10, ScoreData.coin);
            }
        }
        finally
        {
            ShopFixture.Remove(dir);
        }
    }

    [Fact]
    public void A_purchase_reaches_the_disk_at_once()
    {
        string dir = ShopFixture.TempDir();
        try
        {
            using var log = new Log();
            using var h = WithCoins(30, SettingsStore.Open(dir, log));
            // No Step follows before the file is read, so the write has to happen inside
            // UnlockBall. Putting it off to the end of the frame would fail here.
            ShopFixture.Shop.UnlockBall(Stripes);
            // Read the file as another process would, without waiting for the end-of-frame write.
            string json = File.ReadAllText(Directory.GetFiles(dir, "*.json").Single());
            Assert.Contains("AgAAAAAAAAABAAAA", json);
        }
        finally
        {
            ShopFixture.Remove(dir);
        }
    }

    [Fact]
    public void Buying_an_owned_skin_spends_nothing_and_an_unknown_one_is_an_error()
    {
        using var h = WithCoins(50);
        var shop = ShopFixture.Shop;
        shop.UnlockBall(Stripes);
        Assert.Equal(30, ScoreData.coin);
        // The first purchase takes the balance from 50 to 30. The repeat must leave it there and
        // must not throw, unlike the unknown id below.
        shop.UnlockBall(Stripes);
        Assert.Equal(30, ScoreData.coin);
        var e = Assert.Throws<InvalidOperationException>(() => shop.UnlockBall(9999));
        Assert.Equal("The ball is non-existent", e.Message);
        // The exception must come before any coins are taken.
        Assert.Equal(30, ScoreData.coin);
    }

    [Fact]
    public void A_skin_gets_its_body_when_first_worn_and_never_before()
    {
        using var h = WithCoins(1000);
        var shop = ShopFixture.Shop;
        MeshRenderer Body(uint id) => (MeshRenderer)ShopFixture.Entry(id).ballModel!;
        // Assert.Same on this result relies on SkinFactory.Body returning the same mesh object
        // each time for one look; building a new one per call would fail the tests below.
        Mesh Made(uint id) => SkinFactory.Body(SkinCatalog.All.Single(l => l.Id == id));

        Assert.Same(Made(0), Body(0).mesh); // the worn ball, made as the scene loads
        // Covers every skin but the worn one, so making the bodies early, for example while the
        // tiles are built, is caught.
        Assert.All(shop.ballCustomizationDatas.Where(e => e.ID != 0), e => Assert.Null(Body(e.ID).mesh));

        shop.UnlockBall(Stripes);
        Assert.Null(Body(Stripes).mesh);     // bought, not yet worn
        Assert.True(shop.ChangeBall(Stripes));
        Assert.Same(Made(Stripes), Body(Stripes).mesh);
        h.Step();
        // Taking the skin off and putting it on again must find the mesh already made.
        Assert.True(shop.ChangeBall(0));
        Assert.True(shop.ChangeBall(Stripes));
        Assert.Same(Made(Stripes), Body(Stripes).mesh);
        Assert.Null(Body(Smiley).mesh);
    }

    [Fact]
    public void The_ball_keeps_its_colour_material_whichever_skin_is_on()
    {
        using var h = WithCoins(1000);
        h.Tap(GameUi.PlayButtonName);
        // The condition also steers: each time it is evaluated it aims for the ball's current
        // colour, which keeps the run alive until the second bounce.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 2; }, 10f, "two bounces");
        var shop = ShopFixture.Shop;
        foreach (var entry in shop.ballCustomizationDatas)
        {
            // Ownership is put straight into the set, so that achievement skins, which UnlockBall
            // refuses, can be worn here as well.
            shop.ballSet.Add(entry.ID);
            Assert.True(shop.ChangeBall(entry.ID));
            var rend = h.Ball.rend!;
            Assert.Same(entry.ballModel, rend);
            // The renderer changes with the skin but the material must not: it stays the shared
            // one for the current colour, so matching platforms by colour still works.
            Assert.Same(h.Ball.mats[h.Ball.CurrentColor], rend.material);
            // Exactly one skin shows.
            Assert.Single(shop.ballCustomizationDatas, e => e.ballModel!.gameObject.activeInHierarchy);
        }
    }
}
