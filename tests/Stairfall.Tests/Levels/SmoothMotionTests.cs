using System.Numerics;
using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Levels;

/// <summary>
/// The rows glide evenly on the screen at any frame rate: drawn between the fixed steps, the staircase
/// moves as far in every frame of steady play, while the true poses the rules read still jump a whole
/// number of steps at a time.
/// </summary>
[Collection("Engine")]
public sealed class SmoothMotionTests
{
    /// <summary>The largest change of the rows' move from one frame to the next, as a share of the move.</summary>
    static (float Drawn, float True) Unevenness(int fps, int level)
    {
        BallKit.Reset();
        DrawPoses.Enabled = true;
        try
        {
            var r = BallKit.LoadPlay(level, Autoplay.Driver());
            var rows = r.Carrier.Object;
            double dt = 1.0 / fps;
            // Past the start gate and the first beats.
            for (int i = 0; i < 4 * fps; i++) Engine.Frame(dt);
            Assert.False(r.Ziplama.Failed);
            Vector3 drawn = DrawnOnScreen(rows, r), real = TrueOnScreen(rows, r);
            float lastDrawn = -1, lastReal = -1, worstDrawn = 0, worstReal = 0;
            for (int i = 0; i < 3 * fps; i++)
            {
                Engine.Frame(dt);
                Assert.False(Parcalanma.supermi, "super mode changes the speed on purpose; pick a level without it here");
                var d = DrawnOnScreen(rows, r);
                var t = TrueOnScreen(rows, r);
                float moveDrawn = Vector3.Distance(d, drawn), moveReal = Vector3.Distance(t, real);
                if (lastDrawn > 0) worstDrawn = MathF.Max(worstDrawn, MathF.Abs(moveDrawn - lastDrawn) / lastDrawn);
                if (lastReal > 0) worstReal = MathF.Max(worstReal, MathF.Abs(moveReal - lastReal) / lastReal);
                lastDrawn = moveDrawn; lastReal = moveReal;
                drawn = d; real = t;
            }
            return (worstDrawn, worstReal);
        }
        finally { DrawPoses.Enabled = false; }
    }

    // Seen from the camera, which follows the ball in the fixed steps too.
    static Vector3 DrawnOnScreen(SceneObject o, PlayScene.Refs r) => DrawPoses.Position(o) - DrawPoses.Position(r.MainCamera);
    static Vector3 TrueOnScreen(SceneObject o, PlayScene.Refs r) => o.Transform.Position - r.MainCamera.Transform.Position;

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_rows_move_as_far_in_every_frame_of_steady_play(int fps)
    {
        var (drawn, real) = Unevenness(fps, level: 3);
        Assert.True(drawn < 0.05f, $"drawn move varies by {drawn:P1} from frame to frame at {fps} fps");
        // The true poses judder: a frame holds two steps or three (or none and one at 144).
        Assert.True(real > 0.3f, $"true move varies by only {real:P1}");
    }
}
