using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// Pacing on a real clock: level 3 by autoplay in a window capped at 60 fps, each frame given the
/// time the last one took (as the game's window does), and how evenly the rows move on the screen
/// against the real time between the frames shown; beside it, in turns in the same window, a bare loop
/// of the drawing library showing empty frames, whose own frame intervals are the floor: a move by the
/// last frame's time cannot be more even than the frames come. Needs a display (xvfb-run).
/// </summary>
internal static class Pacing
{
    const int Turns = 6, FramesATurn = 180;

    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "pacing");
        Raylib.SetTargetFPS(60);
        var frontend = new RaylibFrontend();
        BenchKit.PlaySceneOnly();
        // After the reset, which puts the poses back to still.
        DrawPoses.Enabled = true;
        BenchKit.StartLevel(3);
        var clock = Stopwatch.StartNew();
        var game = new List<double>();
        var bare = new List<double>();
        var intervals = new List<double>();
        Engine.SetFrontend(frontend);
        Play(frontend, clock, 240, null, null);   // the level under way, code warm
        for (int turn = 0; turn < Turns; turn++)
        {
            Engine.SetFrontend(null);
            Bare(clock, bare);
            Engine.SetFrontend(frontend);
            Play(frontend, clock, FramesATurn, game, intervals);
        }
        Engine.SetFrontend(null);
        DrawPoses.Enabled = false;
        frontend.Close();
        Console.WriteLine($"// load average {PhysicsBench.LoadAverage()}");
        Console.WriteLine($"// pacing on a real clock at 60 fps: the rows' on-screen speed from one shown frame to the next varies by {Say(game)}; " +
            $"the game's frame intervals by {Say(intervals)}; the bare window's own frame intervals by {Say(bare)}");
    }

    static string Say(List<double> changes)
    {
        var s = changes.Order().ToArray();
        return s.Length == 0 ? "nothing measured" : $"{s[s.Length / 2]:P1} median, {s[(int)(s.Length * 0.95)]:P1} at the 95th percentile, {s[^1]:P1} at most";
    }

    // Frames of play, each given the last frame's time; the change of on-screen speed against real time.
    static void Play(RaylibFrontend frontend, Stopwatch clock, int frames, List<double>? changes, List<double>? intervals)
    {
        var r = PlayScene.Current!;
        double lastAt = -1, lastSpeed = -1, lastInterval = -1;
        Vector3 lastDrawn = default;
        Raylib.GetFrameTime();
        for (int i = 0; i < frames; i++)
        {
            // The first frame of a turn follows the bare loop's: its time is not play.
            double dt = i == 0 ? 1.0 / 60 : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            Engine.Frame(dt);
            var drawn = DrawPoses.Position(r.Carrier.Object) - DrawPoses.Position(r.MainCamera);
            frontend.Present();
            double at = clock.Elapsed.TotalSeconds;
            if (lastAt >= 0)
            {
                double speed = Vector3.Distance(drawn, lastDrawn) / (at - lastAt);
                if (lastSpeed > 0 && i > 2) changes?.Add(Math.Abs(speed - lastSpeed) / lastSpeed);
                if (lastInterval > 0 && i > 2) intervals?.Add(Math.Abs(at - lastAt - lastInterval) / lastInterval);
                lastSpeed = speed;
                lastInterval = at - lastAt;
            }
            lastAt = at;
            lastDrawn = drawn;
        }
    }

    // Empty frames straight through the library; the change of each interval from the one before.
    static void Bare(Stopwatch clock, List<double> changes)
    {
        double lastAt = -1, lastInterval = -1;
        for (int i = 0; i < FramesATurn; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
            double at = clock.Elapsed.TotalSeconds;
            if (lastAt >= 0)
            {
                double interval = at - lastAt;
                if (lastInterval > 0 && i > 2) changes.Add(Math.Abs(interval - lastInterval) / lastInterval);
                lastInterval = interval;
            }
            lastAt = at;
        }
    }
}
