using System.Globalization;
using BenchmarkDotNet.Attributes;
using Huehop.Engine;

namespace Huehop.Bench;

/// <summary>
/// Writing the settings file after one change, on a real folder: a player's worth of keys (best
/// score, coins, chosen skin and the like, a few texts and one cloud-save blob of about a kilobyte).
/// </summary>
[MemoryDiagnoser]
public class SettingsWriteBench
{
    private const int IntKeys = 12;
    private const int CloudSaveBytes = 1024;

    private string _dir = "";
    private Log _log = null!;
    private SettingsStore _store = null!;
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "huehop-bench-" + Guid.NewGuid().ToString("N"));
        _log = new Log();
        _store = SettingsStore.Open(_dir, _log);
        for (int i = 0; i < IntKeys; i++) _store.SetInt("int" + i.ToString(CultureInfo.InvariantCulture), i * 37);
        _store.SetString("playerName", "Player One");
        _store.SetString("lastSkin", "ball_striped_07");
        _store.SetString("theme", "dusk");
        _store.SetString("GenericData", CloudSave());
        _store.Save();
    }

    /// <summary>A JSON-looking blob of about a kilobyte, with quotes that the file's encoder must escape.</summary>
    private static string CloudSave()
    {
        var text = new System.Text.StringBuilder(CloudSaveBytes + 32);
        text.Append("{\"skins\":[");
        for (int i = 0; text.Length < CloudSaveBytes - 16; i++) text.Append(i == 0 ? "" : ",").Append(i * 13 % 97);
        text.Append("],\"v\":3}");
        return text.ToString();
    }

    /// <summary>A coin picked up, then the frame's end writes the store the way every frame does.</summary>
    [Benchmark]
    public void ChangeThenEndOfFrame()
    {
        _store.SetInt("int3", ++_coins);
        _store.EndOfFrame();
    }

    /// <summary>The same change written by an explicit save (what the game does before it quits or pauses).</summary>
    [Benchmark]
    public void ChangeThenSave()
    {
        _store.SetInt("int3", ++_coins);
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
