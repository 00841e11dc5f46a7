/*
 * Covers the cloud save record from its bytes to its effect on a player's progress. The first
 * tests pin the exact wire form and the three ways of writing it: a fresh array, a reused buffer
 * and a fixed span. The rest start a game with Local, pass bytes made by Cloud to OnSaveLoaded,
 * and compare ScoreData, PlayerPrefs and Customization afterwards. The rule they hold is that a
 * load can only add: coins and best score each take the larger value, and the owned-ball text
 * changes only for a longer, whole one.
 */
using System.Text;
using Huehop.Engine;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class CloudRecordTests
{
    // {0} and {0, 1}: 12 and 16 characters of owned-ball text.
    private const string OnlyDefault = "AQAAAAAAAAA=";
    private const string DefaultAndStripes = "AgAAAAAAAAABAAAA";

    /// <summary>
    /// Bytes are compared, not parsed values, so a changed member order or an added space fails
    /// even though a JSON reader would accept it.
    /// </summary>
    [Fact]
    public void The_wire_form_is_the_three_members_in_order_without_whitespace_in_ascii()
    {
        var record = new ScoreData.PlayerCloudData { coin = 12, highScore = 345, unlockedBalls = OnlyDefault };
        Assert.Equal("{\"coin\":12,\"highScore\":345,\"unlockedBalls\":\"AQAAAAAAAAA=\"}"u8.ToArray(), record.ToBytes());
        Assert.True(ScoreData.PlayerCloudData.TryParse(record.ToBytes(), out var back));
        Assert.Equal((12, 345, OnlyDefault), (back.coin, back.highScore, back.unlockedBalls));
        // Read by member name, whatever the order.
        Assert.True(ScoreData.PlayerCloudData.TryParse("{\"unlockedBalls\":\"\",\"highScore\":1,\"coin\":2}"u8, out var any));
        Assert.Equal((2, 1, ""), (any.coin, any.highScore, any.unlockedBalls));
    }

    // The wire form every version of the game has written; a save point writes it into a reused buffer.
    public static TheoryData<int, int, string?, string> WireForms => new()
    {
        { 12, 345, "AQAAAAAAAAA=", """{"coin":12,"highScore":345,"unlockedBalls":"AQAAAAAAAAA="}""" },
        { 0, 0, "", """{"coin":0,"highScore":0,"unlockedBalls":""}""" },
        { 7, 8, null, """{"coin":7,"highScore":8,"unlockedBalls":""}""" },
        { int.MinValue, int.MaxValue, "AgAAAAAAAAABAAAA", """{"coin":-2147483648,"highScore":2147483647,"unlockedBalls":"AgAAAAAAAAABAAAA"}""" },
        { 1, 2, "a\"b\\c", """{"coin":1,"highScore":2,"unlockedBalls":"a\"b\\c"}""" },
        { 3, 4, "\n\t\0\u001f\u007f", """{"coin":3,"highScore":4,"unlockedBalls":"\u000a\u0009\u0000\u001f\u007f"}""" },
        { 5, 6, "é🎮", """{"coin":5,"highScore":6,"unlockedBalls":"\u00e9\ud83c\udfae"}""" },
        { 9, 10, " ~+/=", """{"coin":9,"highScore":10,"unlockedBalls":" ~+/="}""" },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void The_reused_buffer_writer_writes_the_same_bytes_as_a_fresh_record(int coins, int best, string? balls, string wire)
    {
        // The null row is let through deliberately: it is written as an empty string and reads
        // back as one, hence the fallback to "" in the last comparison.
        var record = new ScoreData.PlayerCloudData { coin = coins, highScore = best, unlockedBalls = balls! };
        byte[] expected = Encoding.ASCII.GetBytes(wire);
        Assert.Equal(expected, record.ToBytes());

        // Too small: the writer replaces the buffer with one that fits.
        byte[] small = new byte[1];
        // The buffer goes by ref because the writer may swap in another array. That array can be
        // longer than the record, so only the first n bytes are compared.
        int n = record.WriteTo(ref small);
        Assert.Equal(expected, small.AsSpan(0, n).ToArray());

        // Large enough and holding a longer record from before: the same buffer, only the record's own bytes count.
        byte[] reused = new byte[512];
        // Each of the 100 backslashes doubles when escaped, and with both numbers at 11 characters
        // the record takes 263 bytes: well inside 512, and longer than every row of the theory.
        var longer = new ScoreData.PlayerCloudData { coin = int.MinValue, highScore = int.MinValue, unlockedBalls = new string('\\', 100) };
        longer.WriteTo(ref reused);
        byte[] before = reused;
        n = record.WriteTo(ref reused);
        Assert.Same(before, reused);
        Assert.Equal(expected, reused.AsSpan(0, n).ToArray());

        // The tail of the longer record still lies after n, so a reader must be given the slice
        // and not the whole buffer.
        Assert.True(ScoreData.PlayerCloudData.TryParse(reused.AsSpan(0, n), out var back));
        Assert.Equal((coins, best, balls ?? ""), (back.coin, back.highScore, back.unlockedBalls));
    }

    [Fact]
    public void A_record_too_large_for_the_span_writes_nothing_usable()
    {
        // The one character outside ASCII becomes a six-byte escape, which lets the loop below cut
        // the record in the middle of one. The whole record is 49 bytes, so sizes 0 to 48 are
        // tried.
        var record = new ScoreData.PlayerCloudData { coin = 1, highScore = 2, unlockedBalls = "\u00e9" };
        int full = record.ToBytes().Length;
        // Every cut, including one inside an escape, is refused rather than written short.
        for (int size = 0; size < full; size++)
            Assert.False(record.TryWrite(new byte[size], out _), $"{size} of {full} bytes");
        // An exact fit has to succeed, so the writer may not ask for spare room.
        Assert.True(record.TryWrite(new byte[full], out int written));
        Assert.Equal(full, written);
    }

    /// <summary>
    /// Starts a game whose stored progress is already in place, since the values must be there
    /// before the harness loads them. The consent question is stored as answered. The caller owns
    /// the harness and must dispose it.
    /// </summary>
    private static GameHarness Local(int coins, int best, string balls)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, coins);
        store.SetInt(ScoreData.highScoreKey, best);
        store.SetString(Customization.ballListKey, balls);
        store.SetInt(SettingsKeys.ConsentAnswered, 1);
        var h = new GameHarness(store: store);
        h.SettleOnMenu();
        return h;
    }

    private static byte[] Cloud(int coins, int best, string balls) =>
        new ScoreData.PlayerCloudData { coin = coins, highScore = best, unlockedBalls = balls }.ToBytes();

    // local coins, local best, cloud coins, cloud best → merged coins, merged best
    [Theory]
    [InlineData(20, 5, 50, 3, 50, 5)]
    [InlineData(20, 5, 10, 9, 20, 9)]
    [InlineData(20, 5, -1000, -7, 20, 5)] // a hostile record never lowers anything
    public void The_larger_coins_and_best_win_and_reach_the_labels_and_the_store(int coins, int best, int cloudCoins, int cloudBest, int wantCoins, int wantBest)
    {
        // Coins and best are merged separately, so the result can mix both sides: 20 and 5 here
        // against 50 and 3 in the cloud give 50 and 5.
        using var h = Local(coins, best, OnlyDefault);
        h.Score.OnSaveLoaded(true, Cloud(cloudCoins, cloudBest, OnlyDefault), TimeSpan.FromMinutes(3));
        Assert.Equal((wantCoins, wantBest), (ScoreData.coin, ScoreData.highScore));
        // The merged values must be in the store as well as in memory, or the next start would
        // bring back the old ones.
        Assert.Equal((wantCoins, wantBest), (PlayerPrefs.GetInt(ScoreData.coinKey), PlayerPrefs.GetInt(ScoreData.highScoreKey)));
        Assert.Equal(wantCoins.ToString(), h.Score.coinText!.text);
    }

    [Fact]
    public void Only_a_strictly_longer_whole_owned_ball_text_replaces_the_local_set()
    {
        using var h = Local(0, 0, OnlyDefault);
        h.Score.OnSaveLoaded(true, Cloud(0, 0, "AQAAAAEAAAA="), TimeSpan.Zero); // same length, other skin: local stays
        Assert.Equal(OnlyDefault, PlayerPrefs.GetString(Customization.ballListKey));

        // Sixteen characters against twelve: this text is strictly longer, so it wins where the
        // one of equal length did not.
        h.Score.OnSaveLoaded(true, Cloud(0, 0, DefaultAndStripes), TimeSpan.Zero);
        Assert.Equal(DefaultAndStripes, PlayerPrefs.GetString(Customization.ballListKey));
        // Asking the running Customization shows that the new set is in use at once, not only
        // stored.
        Assert.True(Customization.Instance!.HasBall(1));
    }

    /// <summary>
    /// Loads that must be refused as a whole: missing or empty data, text that is not JSON, a
    /// member of the wrong type, a number beyond int, a missing member, a raw character outside
    /// ASCII, and a record over the size limit, whose ball text alone already fills
    /// MaxCloudRecordBytes.
    /// </summary>
    public static TheoryData<byte[]?> Hostile => new()
    {
        null,
        Array.Empty<byte>(),
        "not json"u8.ToArray(),
        "{\"coin\":\"lots\",\"highScore\":1,\"unlockedBalls\":\"\"}"u8.ToArray(),
        "{\"coin\":5000000000,\"highScore\":1,\"unlockedBalls\":\"\"}"u8.ToArray(),
        "{\"coin\":1,\"highScore\":1}"u8.ToArray(),
        Encoding.UTF8.GetBytes("{\"coin\":99,\"highScore\":99,\"unlockedBalls\":\"é\"}"),
        Encoding.ASCII.GetBytes("{\"coin\":99,\"highScore\":99,\"unlockedBalls\":\"" + new string('A', ScoreData.MaxCloudRecordBytes) + "\"}"),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_load_that_is_not_a_record_merges_nothing(byte[]? data)
    {
        // Several of the records carry 99 for coins and best, more than the 20 and 5 here, so
        // merging even one member of a refused record would show.
        using var h = Local(20, 5, DefaultAndStripes);
        h.Score.OnSaveLoaded(true, data, TimeSpan.Zero);
        // Each value in this record would win the merge, so only the failure flag can keep it out.
        h.Score.OnSaveLoaded(false, Cloud(999, 999, DefaultAndStripes + "AAAA"), TimeSpan.Zero); // a failed load, whatever it carries
        Assert.Equal((20, 5), (ScoreData.coin, ScoreData.highScore));
        Assert.Equal(DefaultAndStripes, PlayerPrefs.GetString(Customization.ballListKey));
    }

    [Fact]
    public void A_longer_owned_ball_text_that_is_not_whole_leaves_the_players_skins()
    {
        using var h = Local(0, 0, DefaultAndStripes);
        // Longer, but not Base64 (read, it would reset the set to the default ball), and a count with IDs missing.
        h.Score.OnSaveLoaded(true, Cloud(0, 0, "!!!! not base64 at all !!!!"), TimeSpan.Zero);
        // Sixteen bytes make 24 Base64 characters, more than the local 16, so a check of length
        // alone would accept this text; its content has to be checked too.
        h.Score.OnSaveLoaded(true, Cloud(0, 0, Convert.ToBase64String([9, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0])), TimeSpan.Zero);
        Assert.Equal(DefaultAndStripes, PlayerPrefs.GetString(Customization.ballListKey));
        // The stripes skin must still be owned in the running game, not merely in the stored text.
        Assert.True(Customization.Instance!.HasBall(1));
    }
}
