namespace Huehop.Bench.Window;

/// <summary>One figure across the rounds: the median of the game's runs, of the peer's, and their ratio.</summary>
public readonly record struct FigureComparison(string Key, double? Game, double? Peer, int GameRuns, int PeerRuns)
{
    /// <summary>Game over peer; null when either side lacks the figure or the peer's is zero.</summary>
    public double? Ratio => Game is double a && Peer is double b && b != 0 ? a / b : null;
}
