namespace SirenRider.Engine.Mathematics;

/// <summary>
/// The one pseudo-random generator the game shares (traffic spawning, mines, advert slots).
/// Seeded at start-up; the same seed gives the same sequence.
/// </summary>
public static class SharedRandom
{
    private static Random generator = new(0);

    public static int Seed { get; private set; }

    public static void InitState(int seed)
    {
        Seed = seed;
        generator = new Random(seed);
    }

    /// <summary>An integer in min..max-1; returns min when max is not above min.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : generator.Next(min, maxExclusive);

    /// <summary>A float in min..max (both ends possible).</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float in 0..1 (both ends possible).</summary>
    public static float Value => (float)(generator.Next(0, 16777217) / 16777216.0);
}
