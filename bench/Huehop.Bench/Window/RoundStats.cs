namespace Huehop.Bench.Window;

/// <summary>Medians over rounds, taken per figure from the runs that reported it.</summary>
public static class RoundStats
{
    /// <summary>The middle value; the mean of the middle two for an even count; null for none.</summary>
    public static double? Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return null;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static FigureComparison Compare(string key, IEnumerable<IReadOnlyDictionary<string, double>> gameRuns,
        IEnumerable<IReadOnlyDictionary<string, double>> peerRuns)
    {
        var a = Values(key, gameRuns);
        var b = Values(key, peerRuns);
        return new FigureComparison(key, Median(a), Median(b), a.Count, b.Count);
    }

    private static List<double> Values(string key, IEnumerable<IReadOnlyDictionary<string, double>> runs)
    {
        var list = new List<double>();
        foreach (var run in runs)
            if (run.TryGetValue(key, out double v)) list.Add(v);
        return list;
    }
}
