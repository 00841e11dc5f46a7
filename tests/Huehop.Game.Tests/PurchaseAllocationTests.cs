using System.Text.Json;
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Buying a skin in the shop and putting it on, with the settings kept in a real file: once the path has
/// run once, none of its frames allocates on the main thread, and the purchase is on disk as it shows.
/// </summary>
[Collection("game")]
public sealed class PurchaseAllocationTests : IDisposable
{
    private const int Coins = 200;
    private readonly string _folder = ShopFixture.TempDir();
    private readonly Log _log = new();
    private readonly GameHarness _h;

    public PurchaseAllocationTests()
    {
        var store = SettingsStore.Open(_folder, _log);
        store.SetInt(ScoreData.coinKey, Coins);
        _h = new GameHarness(store: store);
    }

    public void Dispose()
    {
        _h.Dispose();
        _log.Dispose();
        ShopFixture.Remove(_folder);
    }

    /// <summary>A tap on a button and the frame after it; returns the most one of those frames allocated.</summary>
    private long TapMeasured(string buttonName)
    {
        var at = _h.Rt.Scene.Find(buttonName)!.GetComponent<UIRect>()!.screenRect.center;
        long most = 0;
        for (int frame = 0; frame < 3; frame++)
        {
            if (frame == 0) _h.Rt.Input.SetFinger(at);
            if (frame == 1) _h.Rt.Input.ReleaseFinger();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _h.Step();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return most;
    }

    /// <summary>The tile, yes in the pop-up, then the tile again to put the skin on: the most one frame allocated at each step.</summary>
    private (long offer, long buy, long wear) BuyAndWear(uint id) =>
        (TapMeasured(Customization.TileName(id)), TapMeasured(ShopUi.YesButtonName), TapMeasured(Customization.TileName(id)));

    private JsonElement StoredTexts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, SettingsStore.FileName)));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_warm_purchase_and_wearing_the_skin_allocate_nothing_and_the_purchase_is_on_disk()
    {
        // As the attract clip's worker does at start, so wearing a skin finds its body made.
        SkinFactory.PrepareBodies();
        _h.SettleOnMenu();
        ShopFixture.OpenShopAt(_h, 1);
        BuyAndWear(1); // the first purchase of the process compiles the path

        // Skins 2 to 5 are the next in line and their tiles are in view; a round that a collection ran in
        // is measured again with the next skin, since the runtime refills caches a collection drops.
        var owned = new List<uint> { 0, 1 };
        int spent = 20;
        (long offer, long buy, long wear) most = (-1, -1, -1);
        for (uint id = 2; id <= 5; id++)
        {
            int collections = GC.CollectionCount(0);
            most = BuyAndWear(id);
            owned.Add(id);
            spent += (int)ShopFixture.Entry(id).price;

            // On disk by the end of the purchase's frame, in the stored form older saves use.
            var file = StoredTexts();
            Assert.Equal(Convert.ToBase64String(OwnedBallTextTests.Bytes(owned.Count, owned.ToArray())),
                file.GetProperty("texts").GetProperty(Customization.ballListKey).GetString());
            Assert.Equal(Coins - spent, file.GetProperty("ints").GetProperty(ScoreData.coinKey).GetInt32());
            Assert.Equal(id, ShopFixture.Shop.ballIndex);
            Assert.Same(ShopFixture.Entry(id).ballModel, _h.Ball.rend);
            if (GC.CollectionCount(0) == collections) break;
        }

        Assert.Equal((0L, 0L, 0L), most);
    }
}
