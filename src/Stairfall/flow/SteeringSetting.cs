using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The steering factor the player chose, on the ball: put on when play starts, and saved after each
/// press of the play scene's minus and plus (the same factor the settings card shows).
/// </summary>
internal sealed class SteeringSetting : Behaviour
{
    public Ziplama? ball;

    protected override void Start()
    {
        // Created after the ball, so this runs after the ball has set its own 18 and shown "7": a
        // factor of the player's own replaces both.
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
