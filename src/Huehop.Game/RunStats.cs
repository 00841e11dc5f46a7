namespace Huehop.Game;

/// <summary>Totals over every run since the program started, for the exit summary and soak runs.</summary>
public static class RunStats
{
    /// <summary>Runs that ended in a loss.</summary>
    public static int runs;
    /// <summary>Best score of any run of this process.</summary>
    public static int best;
    /// <summary>Matching bounces over all runs.</summary>
    public static int bounces;
    /// <summary>Coins collected over all runs.</summary>
    public static int coins;
    /// <summary>Highest platform-change count reached in a run.</summary>
    public static int level;

    internal static void Reset()
    {
        runs = 0; best = 0; bounces = 0; coins = 0; level = 0;
    }
}
