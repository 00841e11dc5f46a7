using System.Globalization;

namespace Huehop.Bench.Peer;

/// <summary>
/// Durations of the measured frames, in microseconds, kept in a buffer sized up front so recording
/// a frame allocates nothing. Percentiles are taken the same way as the game's own frame figures:
/// nearest rank, and the median of an even count is the mean of the middle two.
/// </summary>
internal sealed class FrameTimes
{
    private readonly double[] _micros;

    public FrameTimes(int capacity) => _micros = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public void Add(double micros)
    {
        if (Count < _micros.Length) _micros[Count++] = micros;
    }

    public double Median() => Percentile(0.5);
    public double P99() => Percentile(0.99);

    public double Max()
    {
        double max = 0;
        for (int i = 0; i < Count; i++) max = Math.Max(max, _micros[i]);
        return max;
    }

    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        var sorted = new double[Count];
        Array.Copy(_micros, sorted, Count);
        Array.Sort(sorted);
        if (q == 0.5 && Count % 2 == 0) return (sorted[Count / 2 - 1] + sorted[Count / 2]) / 2;
        int rank = (int)Math.Ceiling(q * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    public static string Format(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}
