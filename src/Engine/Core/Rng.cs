namespace Engine;

/// <summary>The current runtime's random source; seeded from its options for repeatable runs.</summary>
public static class Rng
{
    /// <summary>An integer in [min, max); min when max is not above it.</summary>
    public static int Range(int min, int max) => max <= min ? min : Runtime.Current.Random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Runtime.Current.Random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)Runtime.Current.Random.NextDouble();
}
