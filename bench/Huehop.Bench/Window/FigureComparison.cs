namespace Huehop.Bench.Window;

/// <summary>One figure across the rounds: the median of the game's runs, of the peer's, and their ratio.</summary>
public readonly record struct FigureComparison(string key, double? game, double? peer, int gameRuns, int peerRuns)
{
    /// <summary>Game over peer; null when either side lacks the figure or the peer's is zero.</summary>
    public double? ratio => game is double a && peer is double b && b != 0 ? a / b : null;
}
