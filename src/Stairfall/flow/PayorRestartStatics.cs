using Stairfall.Platform;

namespace Stairfall;

// The continue state that other components share with the continue controller.
public partial class PayorRestart : Behaviour
{
    /// <summary>The continue grace: while set, a red tile bounces the ball instead of ending the run.</summary>
    public static bool odedimi;

    /// <summary>An advertisement is on screen for a continue; its closing starts the countdown.</summary>
    public static bool isWatchAdPressed;
}
