namespace Platform;

/// <summary>
/// The engine's general random generator, shared by scene behaviours (not by battles, which
/// draw from their director's own generator). Seeded with a fixed value in every fresh world (a host's,
/// the state reset's), so runs and tests repeat; <see cref="InitState"/> reseeds it.
/// </summary>
public static class EngineRandom
{
    public const int DefaultSeed = 0x5eed;

    // The world's generator: each world starts its own sequence from the fixed seed.
    private static readonly PerWorld<Sequence> Worlds = new();

    private static ref System.Random generator => ref Worlds.Value.Generator;

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + ((max - min) * (float)generator.NextDouble());

    /// <summary>A number from 0 to 1.</summary>
    public static float value => (float)generator.NextDouble();

    private sealed class Sequence
    {
        internal System.Random Generator = new(DefaultSeed);
    }
}
