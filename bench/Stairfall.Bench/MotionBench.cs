using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// Smooth motion: prints how evenly the rows move on the screen from frame to frame at 60 and 144 fps
/// (level 3 by autoplay, three seconds of steady play), as drawn between the fixed steps and as the
/// true poses would show them; then times a play frame of level 50 with the pose notes on (as in a
/// window) against one with them off (headless), and the notes' fixed cost of a step: what the
/// smoothing costs.
/// </summary>
[MemoryDiagnoser]
// Few enough frames that one run of level 50 holds them all (no level starts again inside the
// figures), and warm-up enough for the code to be fully optimised before it is timed.
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 20, invocationCount: 32)]
public class MotionBench
{
    void StartPlay(bool eased)
    {
        BenchKit.PlaySceneOnly();
        DrawPoses.Enabled = eased;
        BenchKit.StartLevel(50);
        for (int i = 0; i < 600; i++) Engine.Frame(1.0 / 60.0);
    }

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        foreach (int fps in new[] { 60, 144 })
        {
            var (drawn, real) = Unevenness(fps);
            Console.WriteLine($"// rows' move from frame to frame at {fps} fps: drawn varies by at most {drawn:P1}, the true poses by {real:P1}");
        }
        StartPlay(eased: false);
    }

    [GlobalSetup(Targets = [nameof(PlayFrameEased), nameof(NotesOfOneStep)])]
    public void SetupEased()
    {
        StartPlay(eased: true);
        Console.WriteLine($"// {Runtime.Current.Objects.Count} objects in the scene");
    }

    [GlobalCleanup]
    public void Cleanup() => DrawPoses.Enabled = false;

    /// <summary>A frame of play (level 50, from its fifth second on), as headless.</summary>
    [Benchmark(Baseline = true)]
    public void PlayFrame() => Engine.Frame(1.0 / 60.0);

    /// <summary>The same with the pose notes on, as in a window.</summary>
    [Benchmark]
    public void PlayFrameEased() => Engine.Frame(1.0 / 60.0);

    /// <summary>The notes' fixed cost of a step in which nothing moved (a change notes itself as it is made).</summary>
    [Benchmark]
    public void NotesOfOneStep()
    {
        DrawPoses.BeforeStep(Runtime.Current);
        DrawPoses.AfterStep(Runtime.Current);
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
