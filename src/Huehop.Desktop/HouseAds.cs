using System.Globalization;
using Huehop.Engine;
using Huehop.Game;
using Huehop.Platform;

namespace Huehop.Desktop;

/// <summary>
/// The house-ad network as the desktop composes it: the game's features and its skins on sale, each pointing
/// where a tap on it should go and left out while the player has it, the attract clip of the rewarded
/// video, and the soak-test failure rate.
/// </summary>
internal static class HouseAds
{
    private static readonly Color[] SkinAccents =
    {
        Color.FromHex(0x7C5CFF), Color.FromHex(0x2FC17A), Color.FromHex(0xFF7A3F), Color.FromHex(0x3FD0E0),
    };

    public static HouseAdOptions Options(double failureRate)
    {
        var builtIn = HouseAdNetwork.BuiltInPromotions;
        var promotions = new List<HousePromotion>
        {
            builtIn[0] with { Open = HouseAdLinks.OpenSettings, AlreadyHad = () => HouseAdLinks.ColorAssistOn },
            builtIn[1] with { Open = HouseAdLinks.OpenLeaderboard },
            builtIn[2] with { Open = HouseAdLinks.OpenShop },
        };
        var skinOf = new Dictionary<HousePromotion, uint>(ReferenceEqualityComparer.Instance);
        int i = 0;
        foreach (var offer in ShopOffers.OnSale())
        {
            string line = string.Create(CultureInfo.InvariantCulture, $"New in the shop for {offer.Price} coins");
            uint id = offer.Id;
            // Offers picked from the shop are for players who accepted ads; the others see the plain ones.
            var promotion = new HousePromotion(offer.Name + " ball", line, SkinAccents[i++ % SkinAccents.Length], Plain: false)
            {
                Art = offer.Icon,
                Open = () => HouseAdLinks.OpenShopAt(id),
                AlreadyHad = () => HouseAdLinks.Owns(id),
            };
            promotions.Add(promotion);
            skinOf[promotion] = id;
        }
        return new HouseAdOptions
        {
            FailureRate = failureRate,
            Promotions = promotions,
            VideoClip = rt => new ClipPlayer(AttractClip.Create(rt), skinOf),
        };
    }

    /// <summary>Plays the game's attract clip as the rewarded video, its ball in the advertised skin when a ball is advertised.</summary>
    private sealed class ClipPlayer(AttractClip clip, Dictionary<HousePromotion, uint> skinOf) : IHouseVideoClip
    {
        public Camera View => clip.View;
        public Sprite? Sky => clip.Sky;
        public void Play(HousePromotion promotion) => clip.Play(skinOf.TryGetValue(promotion, out var id) ? id : null);
        public void Seek(double seconds) => clip.Seek(seconds);
        public void Stop() => clip.Stop();
    }
}
