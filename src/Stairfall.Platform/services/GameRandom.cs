namespace Stairfall.Platform;

/// <summary>
/// The game's uniform random numbers, from one seeded stream so that a headless run repeats.
/// Float ranges include both ends; integer ranges exclude the top.
/// </summary>
public static class GameRandom
{
    const int DefaultSeed = 12345;
    const int Steps = 1 << 24;
    [RunState("seed")] static Random rng = new(DefaultSeed);

    /// <summary>Restarts the stream (tests, or a run that must repeat).</summary>
    public static void Seed(int seed = DefaultSeed) => rng = new Random(seed);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive: every one exact in a float.
        float t = rng.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    /// <summary>An integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
