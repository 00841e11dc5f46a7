using System.Globalization;

namespace Huehop.Game;

/// <summary>
/// First uses that are slow (reading the build's settings from the assembly, the first date format, the first
/// JSON parse) done once on a worker at start-up, so the first loss and the first save point don't pay for
/// them in the middle of a frame. Everything here is free of game state and safe off the main thread.
/// </summary>
public static class GameWarmUp
{
    public static void Run()
    {
        try
        {
            _ = GPGSIds.leaderboard_highscore;
        }
        catch (TypeInitializationException)
        {
            // A bad build setting: the first frame reports it on the main thread, where it stops the game.
        }
        var record = new ScoreData.PlayerCloudData { coin = 1, highScore = 1, unlockedBalls = "AQAAAAAAAAA=" };
        ScoreData.PlayerCloudData.TryParse(record.ToBytes(), out _);
        _ = DateTime.UtcNow.ToString(CultureInfo.InvariantCulture);
        // A save point formats its description's date into a buffer of its own.
        Span<char> date = stackalloc char[64];
        _ = DateTime.UtcNow.TryFormat(date, out _, default, CultureInfo.InvariantCulture);
        _ = TimeSpan.FromSeconds(1).ToString();
        // Log lines format each kind of value through code of its own, compiled at its first line.
        using var scratch = new Engine.Log();
        scratch.Info($"{1} {1L} {1u} {1ul} {1f:F3} {1.0:F1} {TimeSpan.Zero} {DateTime.UnixEpoch:O} {true} {Engine.SavedGameStatus.Success} {"text"}");
    }
}
