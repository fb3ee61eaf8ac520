using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The staircase carrier: every fixed step it pushes the level object 0.1 along its own forward axis,
/// which points down the staircase, so the rows under it come toward the ball.
/// </summary>
public class Basamak : Behaviour
{
    /// <summary>How far the rows travel down the staircase in a fixed step.</summary>
    public const float StepLength = 0.1f;

    static readonly Vector3 Step = new(0, 0, StepLength);

    /// <summary>Speed factor of the super-mode move.</summary>
    public const float SuperFactor = 1.0f;

    protected override void FixedUpdate()
    {
        if (!Parcalanma.supermi) Transform.Translate(Step);
        else zamangecirme();
    }

    /// <summary>The move in super mode: the same distance a step; time scale 6 makes it fast.</summary>
    public void zamangecirme() => Transform.Translate(Step * SuperFactor);
}
