using System.Globalization;
using Huehop.Engine;
using Huehop.Platform;

namespace Huehop.Desktop;

/// <summary>The house-ad network as the desktop composes it: the game's features, its skins on sale, and the soak-test failure rate.</summary>
internal static class HouseAds
{
    private static readonly Color[] SkinAccents =
    {
        Color.FromHex(0x7C5CFF), Color.FromHex(0x2FC17A), Color.FromHex(0xFF7A3F), Color.FromHex(0x3FD0E0),
    };

    public static HouseAdOptions Options(double failureRate)
    {
        var promotions = new List<HousePromotion>(HouseAdNetwork.BuiltInPromotions);
        int i = 0;
        foreach (var (name, price) in Huehop.Game.ShopOffers.OnSale())
        {
            string line = string.Create(CultureInfo.InvariantCulture, $"New in the shop for {price} coins");
            // Offers picked from the shop are for players who accepted ads; the others see the plain ones.
            promotions.Add(new HousePromotion(name + " ball", line, SkinAccents[i++ % SkinAccents.Length], plain: false));
        }
        return new HouseAdOptions { failureRate = failureRate, promotions = promotions };
    }
}
