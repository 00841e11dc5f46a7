using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The skins on sale, with their prices and their pictures as the shop draws them, for promotions that advertise the shop.</summary>
public static class ShopOffers
{
    public readonly record struct Offer(uint id, string name, uint price, Sprite icon);

    public static IEnumerable<Offer> OnSale()
    {
        foreach (var skin in SkinCatalog.All)
            if (!skin.isAchievement && skin.price > 0) yield return new Offer(skin.id, skin.name, skin.price, SkinFactory.Icon(skin));
    }
}
