using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The numbers that make the ball land on one row per beat, chosen together.
///
/// Everything that moves runs on fixed steps, so the rhythm lives in steps, not seconds: the time
/// scale only decides how many steps a frame runs. With a 0.02 step the builder's beat timer first
/// reaches 1.219999 after N = 61 steps; the carrier moves the rows 0.1 a step along the slope, so a
/// spawned row stands 6.1 behind the one before (the six rows laid at the start stand 5.831 apart,
/// 3 up and 5 back). Along the slope (3 down for 5 back) a row's surface under the ball sinks
/// u = 0.1 × 3 / 5.831 = 0.05145 a step.
///
/// The bounce sets v0 = 1210 × dt up. Stepped (velocity first, then position) the ball stands
/// h(i) = i dt² (1210 − g (i + 1) / 2) above where it left after i steps, whatever dt is. The ball must
/// come down onto the next row in step 61, its sweep catching the surface inside that step:
///   h(60) above the row's surface in step 60 (u above the landing point): g &lt; 39.60;
///   h(61) below it in step 61 (0 for a spawned row, −0.138 for an early row 2.69 steps ahead): g &gt; 39.21.
/// g = 39.4 sits in the middle: h(60) = 0.199 against 0.051, h(61) = −0.278 against −0.138, about 0.14
/// either side, three steps of the rows' sinking. Every landing snaps the ball's depth onto the row's,
/// so an early row moves the ball 0.23 toward the camera and the next beat starts clean again.
/// The apex is v0² / 2g = 7.43 above the landing, clear of the next row's front edge as it comes in.
///
/// The tile is 0.6 thick; the ball's radius 0.95 makes 0.3 + 0.95 = 1.25, the height above a row's
/// centre at which the ball rests on it (the super-mode exit places the ball by that same 1.25).
/// </summary>
public static class Rhythm
{
    /// <summary>The fixed step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Downward pull in units per second squared.</summary>
    public const float GravityY = -39.4f;

    /// <summary>The bounce: this many times the step length, straight up.</summary>
    public const float BounceFactor = 1210f;

    /// <summary>Radius of the ball in world units.</summary>
    public const float BallRadius = 0.95f;

    /// <summary>Fixed steps in one beat at <see cref="FixedStep"/>.</summary>
    public const int StepsPerBeat = 61;

    /// <summary>Sets the fixed step and gravity for the whole game.</summary>
    public static void Apply()
    {
        GameTime.FixedDeltaTime = FixedStep;
        Physics.Gravity = new Vector3(0, GravityY, 0);
    }
}
