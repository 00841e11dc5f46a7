namespace Huehop.Bench.Replays;

/// <summary>A least-squares straight line y = intercept + slope·x through measured points.</summary>
public readonly record struct LinearFit(double Intercept, double Slope, int Points)
{
    /// <summary>The line through the points; null with fewer than two distinct x.</summary>
    public static LinearFit? Of(IReadOnlyList<(double x, double y)> points)
    {
        int n = points.Count;
        if (n < 2) return null;
        double mx = points.Average(p => p.x), my = points.Average(p => p.y);
        double sxx = 0, sxy = 0;
        foreach (var (x, y) in points)
        {
            sxx += (x - mx) * (x - mx);
            sxy += (x - mx) * (y - my);
        }
        if (sxx <= 0) return null;
        double slope = sxy / sxx;
        return new LinearFit(my - slope * mx, slope, n);
    }

    public double At(double x) => Intercept + Slope * x;
}
