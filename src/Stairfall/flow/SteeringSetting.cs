using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The one way the steering factor the player chose comes to the ball: put on as the ball starts, right
/// after its own 18 and "7" (whichever component starts first), by the settings card, and saved after
/// each press of the play scene's minus and plus (the same factor the settings card shows).
/// </summary>
internal sealed class SteeringSetting : Behaviour
{
    public Ziplama? ball;

    /// <summary>The ball's start, once it has set its own factor: a factor of the player's own replaces it and its label.</summary>
    public void BallStarted()
    {
        int saved = GameSettings.Current.Steering;
        if (saved != Ziplama.topharekethizi1) Apply(saved);
    }

    /// <summary>Puts a factor on the ball and its label.</summary>
    public void Apply(int factor)
    {
        Ziplama.topharekethizi1 = factor;
        if (ball?.gosterge is { } label) label.Text = factor.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The play scene's minus: the ball's own step, then kept.</summary>
    public void Minus()
    {
        ball?.eksibuton();
        Keep();
    }

    /// <summary>The play scene's plus.</summary>
    public void Plus()
    {
        ball?.artibuton();
        Keep();
    }

    static void Keep() => GameSettings.Change(s => s with { Steering = Ziplama.topharekethizi1 });
}
