using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// Smooth motion: prints how evenly the rows move on the screen from frame to frame at 60 and 144 fps
/// (level 3 by autoplay, three seconds of steady play), as drawn between the fixed steps and as the
/// true poses would show them; then times a play frame with the pose notes on (as in a window) against
/// one with them off (headless), which is what the smoothing costs.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    [Params(false, true)]
    public bool Eased;

    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        if (!Eased)
            foreach (int fps in new[] { 60, 144 })
            {
                var (drawn, real) = Unevenness(fps);
                Console.WriteLine($"// rows' move from frame to frame at {fps} fps: drawn varies by at most {drawn:P1}, the true poses by {real:P1}");
            }
        DrawPoses.Enabled = Eased;
        BenchKit.StartLevel(20);
        for (int i = 0; i < 400; i++) Engine.Frame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => DrawPoses.Enabled = false;

    /// <summary>A frame of play; the level starts again when it ends.</summary>
    [Benchmark]
    public void PlayFrame()
    {
        var r = PlayScene.Current!;
        if (r.Ziplama.Finished || r.Ziplama.Failed) { BenchKit.StartLevel(20); for (int i = 0; i < 400; i++) Engine.Frame(1.0 / 60.0); }
        Engine.Frame(1.0 / 60.0);
    }

    /// <summary>The largest frame-to-frame change of the rows' on-screen move, drawn and true.</summary>
    static (float Drawn, float True) Unevenness(int fps)
    {
        DrawPoses.Enabled = true;
        try
        {
            BenchKit.StartLevel(3);
            var r = PlayScene.Current!;
            var rows = r.Carrier.Object;
            double dt = 1.0 / fps;
            for (int i = 0; i < 4 * fps; i++) Engine.Frame(dt);
            Vector3 drawn = DrawPoses.Position(rows) - DrawPoses.Position(r.MainCamera), real = rows.Transform.Position - r.MainCamera.Transform.Position;
            float lastDrawn = -1, lastReal = -1, worstDrawn = 0, worstReal = 0;
            for (int i = 0; i < 3 * fps; i++)
            {
                Engine.Frame(dt);
                var d = DrawPoses.Position(rows) - DrawPoses.Position(r.MainCamera);
                var t = rows.Transform.Position - r.MainCamera.Transform.Position;
                float md = Vector3.Distance(d, drawn), mt = Vector3.Distance(t, real);
                if (lastDrawn > 0) worstDrawn = MathF.Max(worstDrawn, MathF.Abs(md - lastDrawn) / lastDrawn);
                if (lastReal > 0) worstReal = MathF.Max(worstReal, MathF.Abs(mt - lastReal) / lastReal);
                lastDrawn = md; lastReal = mt; drawn = d; real = t;
            }
            return (worstDrawn, worstReal);
        }
        finally { DrawPoses.Enabled = false; }
    }
}
