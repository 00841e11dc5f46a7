namespace Huehop.Game;

/// <summary>Totals over every run since the program started, for the exit summary and soak runs.</summary>
public static class RunStats
{
    /// <summary>Runs that ended in a loss.</summary>
    public static int Runs;
    /// <summary>Best score of any run of this process.</summary>
    public static int Best;
    /// <summary>Matching bounces over all runs.</summary>
    public static int Bounces;
    /// <summary>Coins collected over all runs.</summary>
    public static int Coins;
    /// <summary>Highest platform-change count reached in a run.</summary>
    public static int Level;
    /// <summary>Runs continued after a rewarded video watched to the end.</summary>
    public static int Continues;
    /// <summary>Interstitials shown between runs.</summary>
    public static int Interstitials;

    internal static void Reset()
    {
        Runs = 0; Best = 0; Bounces = 0; Coins = 0; Level = 0; Continues = 0; Interstitials = 0;
    }
}
