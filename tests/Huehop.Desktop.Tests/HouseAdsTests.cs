using Huehop.Engine;
using Huehop.Game;
using Huehop.Platform;
using Huehop.Testing;

namespace Huehop.Desktop.Tests;

// The game keeps class-wide state, so the tests that build its scene run one at a time.
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection { }

/// <summary>The house ads as the desktop composes them, against the real game scene.</summary>
[Collection("game")]
public sealed class HouseAdsTests
{
    private static readonly ShopOffers.Offer Dots = ShopOffers.OnSale().First(o => o.Name == "Dots");
    private static readonly ShopOffers.Offer Planet = ShopOffers.OnSale().First(o => o.Name == "Planet");

    private static HousePromotion Find(HouseAdOptions options, string title) => options.Promotions!.Single(p => p.Title == title);

    [Fact]
    public void Ball_ads_show_the_shop_s_picture_and_lead_to_its_tile_and_what_the_player_has_is_not_offered()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, 1000);
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        var options = HouseAds.Options(0);
        var shop = Customization.Instance!;

        foreach (var offer in ShopOffers.OnSale())
        {
            var ad = Find(options, offer.Name + " ball");
            Assert.Same(shop.ballCustomizationButton[offer.Id].m_ballIcon!.sprite, ad.Art);
            Assert.False(ad.AlreadyHad!());
        }
        var assist = Find(options, "Colour assist");
        Assert.False(assist.AlreadyHad!());

        // Bought and worn, or only bought: the shop has nothing to sell; colour assist on: nothing to offer.
        shop.UnlockBall(Dots.Id);
        shop.UnlockBall(Planet.Id);
        Assert.True(shop.ChangeBall(Dots.Id));
        ColorAssistSwitchOn(h);
        Assert.True(Find(options, "Dots ball").AlreadyHad!());
        Assert.True(Find(options, "Planet ball").AlreadyHad!());
        Assert.True(assist.AlreadyHad!());
        Assert.False(Find(options, "Stripes ball").AlreadyHad!());

        // A tap on a ball ad opens the shop at that ball; the colour-assist ad opens the settings.
        Assert.True(Find(options, "Smiley ball").Open!());
        h.Step();
        Assert.True(h.Score.customizationCanvas!.activeInHierarchy);
        Assert.True(Find(options, "Colour assist").Open!());
        h.Step();
        Assert.True(h.Score.settingButtonGroup!.activeInHierarchy);
    }

    [Fact]
    public void The_rewarded_video_plays_the_attract_clip_with_the_advertised_ball()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var options = HouseAds.Options(0);
        var clip = options.VideoClip!(h.Rt);
        clip.Play(Find(options, "Planet ball"));
        var ball = h.Rt.Scene.Find("AttractBall")!.transform;
        Assert.True(ball.Find("Skin Planet")!.gameObject.activeInHierarchy);
        Assert.False(ball.Find("Skin Classic")!.gameObject.activeSelf);
        clip.Play(Find(options, "Colour assist"));
        Assert.True(ball.Find("Skin Classic")!.gameObject.activeInHierarchy);
        clip.Stop();
        Assert.Null(h.Rt.Scene.Find("AttractBall"));
    }

    private static void ColorAssistSwitchOn(GameHarness h)
    {
        // The setting is read once and kept: switch it through its own control, as a player does.
        h.Tap(Huehop.Game.Scenes.GameUi.SettingsButtonName);
        if (!ColorAssist.Enabled) h.Tap("ColorAssistButton");
        h.Tap("SettingsBack");
        Assert.True(ColorAssist.Enabled);
    }
}
