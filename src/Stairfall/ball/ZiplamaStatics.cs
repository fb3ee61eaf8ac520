using Stairfall.Platform;

namespace Stairfall;

// The ball's play state that other components share with it; the ball itself lives in another file.
public partial class Ziplama : Behaviour
{
    /// <summary>Touch steering is blocked (paused, failed, counting down).</summary>
    public static bool ispaused;

    /// <summary>Steering speed factor: 18 from the ball, 20 from the touch-drag mover.</summary>
    public static int topharekethizi1;

    /// <summary>Maximum score of the level being played; the stars are measured against it.</summary>
    public static int totalscoremax;

    /// <summary>Number of centre-dot tiles in the level being played.</summary>
    public static int levelortasayisi;

    /// <summary>One-shot request for the coin burst; the coin animation clears it.</summary>
    [RunState("carry", 0)]
    public static bool coincollect;
}
