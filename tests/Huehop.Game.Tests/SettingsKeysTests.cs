/*
 * Guards the names under which players' settings are stored, since a changed spelling would leave
 * existing files unread. AllKeys collects the constants of SettingsKeys by reflection; the tests
 * compare them with the keys each owner uses, check them for duplicates, and check a saved file
 * after a session of automatic play.
 */
using System.Reflection;
using System.Text.Json;
using Huehop.Engine;
using Huehop.Game.Auto;
using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public class SettingsKeysTests
{
    /// <summary>
    /// IsLiteral keeps constants and drops static readonly fields, so a key declared that way would
    /// go unlisted. The cast expects every public constant to be a string; one of another type
    /// would throw here.
    /// </summary>
    private static string[] AllKeys() => typeof(SettingsKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    /// <summary>Players' files hold these spellings: each owner's named key must be the one in the save format.</summary>
    public static TheoryData<string, string, string> Owners => new()
    {
        { "best score", ScoreData.highScoreKey, "sljdsknlm" },
        { "coins", ScoreData.coinKey, "bvoikjsdfjhfsdjn" },
        { "sound", ScoreData.muteSoundKey, "Sound" },
        { "worn ball", Customization.ballIndexKey, "asdfawesf1314asdfz" },
        { "owned balls", Customization.ballListKey, "likj214;lk=1234" },
        { "ad consent", Ads.consentKey, "Consent" },
        { "consent screen's consent", GdprConsent.ConsentKey, "Consent" },
        { "consent answered", loading.ConsentAnsweredKey, "result_gdpr" },
        { "colour assist", ColorAssist.Key, "ColorAssist" },
        { "colour-assist offer", ColorAssistOffer.OfferedKey, "ColorAssistOffered" },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void Each_owner_reads_and_writes_the_stored_spelling_listed_in_the_save_format(string what, string ownerKey, string stored)
    {
        // The label only serves the failure message. The spelling is compared exactly, case
        // included, and the next check ties the owner's key to the shared list.
        Assert.True(string.Equals(stored, ownerKey, StringComparison.Ordinal), $"{what} is stored as '{ownerKey}', not '{stored}'");
        Assert.Contains(ownerKey, AllKeys());
    }

    [Fact]
    public void No_two_things_share_a_key()
    {
        string[] keys = AllKeys();
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_session_of_play_writes_only_listed_keys_and_only_the_owned_balls_as_text()
    {
        string dir = Path.Combine(Path.GetTempPath(), "huehop-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the block because the file is read only after the harness is
            // disposed.
            string file;
            using (var h = new GameHarness(seed: 3, store: SettingsStore.Open(dir, new Log())))
            {
                file = h.Rt.Prefs.FilePath!;
                var player = new AutoPlayer();
                // 7200 frames, two minutes at 60 a second. The player acts before each step, so
                // its input is there for that frame.
                for (int i = 0; i < 60 * 120; i++)
                {
                    player.Drive(h.Rt);
                    h.Step();
                }
                Assert.True(RunStats.Runs >= 1, "the player finished a run");
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            string[] listed = AllKeys();
            var ints = doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name).ToArray();
            var texts = doc.RootElement.GetProperty("texts").EnumerateObject().Select(p => p.Name).ToArray();
            Assert.All(ints, k => Assert.Contains(k, listed));
            // The texts must be exactly this one key, so a new text setting written during play
            // fails here even if it is listed.
            Assert.Equal([SettingsKeys.OwnedBalls], texts);
            // The check over all the number keys would pass on an empty list; these two show that
            // the session really saved some.
            Assert.Contains(SettingsKeys.Coins, ints);
            Assert.Contains(SettingsKeys.MuteSound, ints);
        }
        finally
        {
            // The folder may not exist if the test failed early, and an exception thrown here
            // would hide that first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
