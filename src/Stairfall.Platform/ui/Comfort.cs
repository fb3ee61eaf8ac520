namespace Stairfall.Platform;

/// <summary>
/// The player's comfort choices the engine draws by: how large text is drawn, and reduced motion
/// (no shaking or flashing controls, a third of the particles). Only the look changes, never play.
/// </summary>
public static class Comfort
{
    /// <summary>Text is drawn this many times its size, as far as its box has room (1, 1.25 or 1.5).</summary>
    public static float TextScale { get; set; } = 1f;

    /// <summary>Controls neither shake nor flash, and effects throw a third of their particles.</summary>
    public static bool ReducedMotion { get; set; }

    /// <summary>How many particles an effect throws for n asked.</summary>
    internal static int Particles(int n) => ReducedMotion && n > 0 ? Math.Max(1, (n + 2) / 3) : n;

    /// <summary>Back to the full look (a fresh start).</summary>
    public static void Reset()
    {
        TextScale = 1f;
        ReducedMotion = false;
    }
}
