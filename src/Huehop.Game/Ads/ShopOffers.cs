using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The skins on sale, with their prices and their pictures as the shop draws them, for promotions that advertise the shop.</summary>
public static class ShopOffers
{
    public readonly record struct Offer(uint Id, string Name, uint Price, Sprite Icon);

    public static IEnumerable<Offer> OnSale()
    {
        foreach (var skin in SkinCatalog.All)
            if (!skin.IsAchievement && skin.Price > 0) yield return new Offer(skin.Id, skin.Name, skin.Price, SkinFactory.Icon(skin));
    }
}
