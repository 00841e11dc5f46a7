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
    /// <summary>Runs continued after a rewarded video watched to the end.</summary>
    public static int continues;
    /// <summary>Interstitials shown between runs.</summary>
    public static int interstitials;

    internal static void Reset()
    {
        runs = 0; best = 0; bounces = 0; coins = 0; level = 0; continues = 0; interstitials = 0;
    }
}
