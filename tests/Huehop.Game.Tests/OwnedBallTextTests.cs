/*
 * Checks how the owned skins and the selected skin are stored and read back. Owned skins are kept
 * as Base64 text over a 32-bit count followed by 32-bit IDs, all little-endian; the selection is a
 * separate integer. Most tests seed an in-memory store, start the game on it through Start, and
 * compare both the shop's state and what the store holds afterwards, because some damaged texts
 * are rewritten at once and others are left until a purchase. Two tests convert a BallSet
 * directly, without a game.
 */
using System.Buffers.Binary;
using Huehop.Engine;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Start launches a whole game with static state, so this class shares the collection that keeps
/// such tests from running side by side.
/// </summary>
[Collection("game")]
public sealed class OwnedBallTextTests
{
    /// <summary>Owned-ball bytes with any count, whether or not that many IDs follow.</summary>
    internal static byte[] Bytes(int n, params uint[] ids)
    {
        // The size follows the IDs given and never n, which lets a test claim more or fewer IDs
        // than are there: Bytes(4, 0, 5) is 12 bytes long but announces four IDs.
        var bytes = new byte[4 + 4 * ids.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
        for (int i = 0; i < ids.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4 + 4 * i), ids[i]);
        return bytes;
    }

    private static string Text(int n, params uint[] ids) => Convert.ToBase64String(Bytes(n, ids));

    /// <summary>
    /// The store must be filled before the harness is built, because the shop reads it while
    /// starting. A null argument leaves its key unset, which differs from storing an empty text.
    /// The caller owns the returned harness and must dispose of it.
    /// </summary>
    private static (Customization shop, SettingsStore store, GameHarness h) Start(string? storedText, int? storedSelection = null)
    {
        var store = SettingsStore.InMemory();
        if (storedText is not null) store.SetString(Customization.ballListKey, storedText);
        if (storedSelection is int s) store.SetInt(Customization.ballIndexKey, s);
        var h = new GameHarness(store: store);
        h.Step();
        return (ShopFixture.Shop, store, h);
    }

    /// <summary>
    /// A count of zero or less yields no IDs, so only skin 0 is owned. The int.MaxValue row needs a
    /// reader that stops at the end of the bytes: four times that count doesn't fit in an int.
    /// Adding a missing 0 or dropping a repeated ID does not by itself cause a rewrite.
    /// </summary>
    public static TheoryData<string?, uint[], string?> StoredTexts() => new()
    {
        // stored text, owned set read, text stored afterwards (null: left as it was)
        { null, new uint[] { 0 }, "AQAAAAAAAAA=" },
        { "AQAAAAAAAAA=", new uint[] { 0 }, null },
        { Text(0), new uint[] { 0 }, null },
        { Text(-3, 5), new uint[] { 0 }, null },
        { Text(2, 0, 5), new uint[] { 0, 5 }, null },
        // IDs come in stored order after 0; a missing 0 is put first.
        { Text(2, 7, 3), new uint[] { 0, 7, 3 }, null },
        { Text(3, 0, 5, 5), new uint[] { 0, 5 }, null },
        // A count larger than the IDs present keeps those present and stores the shorter list.
        { Text(4, 0, 5), new uint[] { 0, 5 }, Text(2, 0, 5) },
        { Text(int.MaxValue, 9), new uint[] { 0, 9 }, Text(2, 0, 9) },
        // Trailing bytes after the last ID are ignored.
        { Convert.ToBase64String(Bytes(1, 4).Concat(new byte[] { 1, 2 }).ToArray()), new uint[] { 0, 4 }, null },
        // Fewer than 4 bytes, or not Base64 at all: back to {0}, stored at once.
        { Convert.ToBase64String(new byte[] { 1, 0 }), new uint[] { 0 }, "AQAAAAAAAAA=" },
        { "not base64!", new uint[] { 0 }, "AQAAAAAAAAA=" },
        { "", new uint[] { 0 }, "AQAAAAAAAAA=" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void The_stored_owned_ball_text_is_read_as_far_as_it_goes(string? stored, uint[] owned, string? rewritten)
    {
        var (shop, store, h) = Start(stored);
        using (h)
        {
            // Compared as a sequence, so the order of the IDs counts as well as which ones are
            // present.
            Assert.Equal(owned, shop.ballSet.ToArray());
            Assert.Equal(rewritten ?? stored, store.GetString(Customization.ballListKey));
        }
    }

    [Theory]
    [InlineData(new uint[] { 0 }, "AQAAAAAAAAA=")]
    [InlineData(new uint[] { 0, 5 }, "AgAAAAAAAAAFAAAA")]
    [InlineData(new uint[] { 0, 1, 2 }, "AwAAAAAAAAABAAAAAgAAAA==")]
    [InlineData(new uint[] { 0, 4294967295, 7, 100 }, "BAAAAAAAAAD/////BwAAAGQAAAA=")]
    public void The_owned_set_is_written_as_a_little_endian_count_and_ids_in_base64(uint[] ids, string text)
    {
        var set = new BallSet();
        foreach (var id in ids) set.Add(id);
        var bytes = Customization.ConvertBallSetToBytes(set);
        // Four bytes for the count and four for each ID, so the row with four IDs takes 20.
        Assert.Equal(4 + 4 * ids.Length, bytes.Length);
        Assert.Equal(text, Convert.ToBase64String(bytes));
    }

    [Fact]
    public void Text_length_grows_strictly_with_the_number_of_skins()
    {
        var set = new BallSet();
        int last = 0;
        foreach (int expected in new[] { 12, 16, 24, 28, 32 })
        {
            // The current count serves as the next unused ID: 0, then 1, then 2.
            set.Add((uint)set.Count);
            // Base64 turns each started group of 3 bytes into 4 characters. One ID makes 8 bytes
            // and 12 characters, two make 12 and 16, three make 16 and 24. Each further ID adds 4
            // bytes, more than a group, so the text must grow.
            int length = Convert.ToBase64String(Customization.ConvertBallSetToBytes(set)).Length;
            Assert.Equal(expected, length);
            Assert.True(length > last);
            last = length;
        }
    }

    [Fact]
    public void Repeated_ids_are_absorbed_and_the_next_write_stores_each_once()
    {
        var (shop, store, h) = Start(Text(3, 0, 5, 5));
        using (h)
        {
            ScoreData.coin = 100;
            shop.UnlockBall(1);
            // The count is 3 again, but now for three different IDs: the second 5 is gone and the
            // new skin stands last.
            Assert.Equal(Text(3, 0, 5, 1), store.GetString(Customization.ballListKey));
        }
    }

    [Theory]
    // stored selection, owned text, selection after start
    [InlineData(null, null, 0u)]
    [InlineData(3, null, 0u)]
    [InlineData(3, "owns3", 3u)]
    // An owned ID the catalogue does not have can't be shown: the plain ball it is.
    [InlineData(77, "owns77", 0u)]
    [InlineData(-1, "ownsMax", 0u)]
    public void The_stored_selection_is_kept_only_for_an_owned_skin_of_the_catalogue(int? stored, string? owns, uint selected)
    {
        // Attribute arguments must be constants, so the rows carry a label that is turned into
        // stored text here.
        string? text = owns switch
        {
            "owns3" => Text(2, 0, 3),
            "owns77" => Text(2, 0, 77),
            "ownsMax" => Text(2, 0, uint.MaxValue),
            _ => null,
        };
        var (shop, store, h) = Start(text, stored);
        using (h)
        {
            Assert.Equal(selected, shop.ballIndex);
            // A refused selection is also replaced in the store: the row that starts with 77 must
            // end with 0 there.
            Assert.Equal((int)selected, store.GetInt(Customization.ballIndexKey));
            Assert.Same(shop.ballCustomizationButton[selected], shop.currentChoosen);
            Assert.Same(shop.balls[selected].ballModel, h.Ball.rend);
        }
    }

    [Fact]
    public void The_selection_key_holds_the_ids_bits_as_a_signed_integer()
    {
        var (shop, store, h) = Start(Text(2, 0, uint.MaxValue));
        using (h)
        {
            // Pretend the catalogue knows the ID, so it can be chosen.
            shop.balls[uint.MaxValue] = shop.balls[0];
            Assert.True(shop.ChangeBall(uint.MaxValue));
            // All 32 bits of the largest ID are set, which reads as -1 in a signed integer.
            // Casting back to uint restores the ID.
            Assert.Equal(-1, store.GetInt(Customization.ballIndexKey));
            // Skin 5 is not owned here, so the change is refused and the earlier selection stays.
            Assert.False(shop.ChangeBall(5));
            Assert.Equal(uint.MaxValue, shop.ballIndex);
        }
    }

    [Fact]
    public void Bytes_from_the_cloud_replace_the_owned_set_and_unreadable_ones_give_way_to_the_store()
    {
        var (shop, store, h) = Start(Text(2, 0, 4));
        using (h)
        {
            // The new set replaces the old one and is not merged with it: 4 is no longer owned.
            shop.ReadFromBytes(Bytes(3, 0, 2, 6));
            Assert.Equal(new uint[] { 0, 2, 6 }, shop.ballSet.ToArray());
            // Not stored until the next purchase.
            Assert.Equal(Text(2, 0, 4), store.GetString(Customization.ballListKey));
            Assert.False(ShopFixture.Shown(ShopFixture.Tile(6).m_priceContainer) && ShopFixture.Tile(6).gameObject.activeInHierarchy);
            // activeSelf is the label's own switch, so this holds whether or not the shop screen
            // is open.
            Assert.False(ShopFixture.Tile(6).m_priceContainer!.gameObject.activeSelf);

            // Two bytes can't hold the count. The set goes back to the stored 0 and 4, not to the
            // 0, 2, 6 read just before, as those were never stored.
            shop.ReadFromBytes(new byte[] { 9, 0 });
            Assert.Equal(new uint[] { 0, 4 }, shop.ballSet.ToArray());
        }
    }
}
