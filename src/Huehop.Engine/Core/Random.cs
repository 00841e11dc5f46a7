namespace Huehop.Engine;

/// <summary>
/// The run's random numbers: the draws the rules depend on (the ball's colours, the platforms, the coins).
/// They start again from the run seed at every run, so a run is a function of its seed and its inputs.
/// </summary>
public static class Random
{
    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Runtime.Current.Rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Runtime.Current.Rng.NextDouble() * (max - min);

    public static float value => (float)Runtime.Current.Rng.NextDouble();
}

/// <summary>
/// Random numbers for how things look and sound (a bounce's pitch, the pieces of a broken platform): drawn
/// from a generator of their own, so showing more or less of them never moves the run's numbers.
/// </summary>
public static class ShowRandom
{
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Runtime.Current.ShowRng.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max) => min + (float)Runtime.Current.ShowRng.NextDouble() * (max - min);
}
