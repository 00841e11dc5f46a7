namespace Huehop.Game;

/// <summary>The skins on sale, with their prices, for promotions that advertise the shop.</summary>
public static class ShopOffers
{
    public static IEnumerable<(string name, uint price)> OnSale()
    {
        foreach (var skin in SkinCatalog.All)
            if (!skin.isAchievement && skin.price > 0) yield return (skin.name, skin.price);
    }
}
