namespace Huehop.Engine;

/// <summary>The game's source of randomness: one seeded generator per runtime, so a seed repeats a run.</summary>
public static class Random
{
    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Runtime.Current.Rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Runtime.Current.Rng.NextDouble() * (max - min);

    public static float value => (float)Runtime.Current.Rng.NextDouble();
}
