using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// The headless autoplay of the longest level, start gate to finish wall, and one steady frame of
/// play. Level 50 runs about 2600 frames, 44 seconds of real play: the target is 100 times faster.
/// </summary>
[MemoryDiagnoser]
public class AutoplayBench
{
    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        // Once untimed: the skins are painted and the code is compiled.
        var run = Autoplay.PlayLevel(50);
        var watch = Stopwatch.StartNew();
        run = Autoplay.PlayLevel(50);
        watch.Stop();
        double real = run.Frames / 60.0;
        Console.WriteLine($"// level 50 by autoplay: {run.Json()}");
        Console.WriteLine($"// {run.Frames} frames ({real:0.0} s of play) in {watch.Elapsed.TotalSeconds:0.000} s: {real / watch.Elapsed.TotalSeconds:0}x real time");
    }

    /// <summary>Level 50 by autoplay, headless.</summary>
    [Benchmark]
    public bool Level50() => Autoplay.PlayLevel(50).Finished;
}

/// <summary>
/// A frame of play with nothing spawned and nothing landing: the rows standing, the ball hovering
/// clear of them, the autoplay's pointer read and the fixed steps, updates, effects and sounds run.
/// It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        Rhythm.Apply();
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 20);
        Engine.ResetWorld(Autoplay.Driver());
        Engine.LoadFirstScene(PlayScene.SceneName);
        var r = PlayScene.Current!;
        // Into play for a few beats, then the rows stop and the ball hovers above them.
        for (int i = 0; i < 200; i++) Engine.Frame(1.0 / 60.0);
        r.Carrier.Enabled = false;
        r.Builder.Enabled = false;
        r.Ziplama.Body!.IsKinematic = true;
        r.Ball.Transform.Position = new Vector3(0, 30, r.Ball.Transform.Position.Z);
        GameTime.TimeScale = 3f;
        for (int i = 0; i < 600; i++) Engine.Frame(1.0 / 60.0);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(1.0 / 60.0);
}

/// <summary>A quiet process with only the play scene in its list, and the game's pictures and sounds.</summary>
internal static class BenchKit
{
    public static void PlaySceneOnly()
    {
        Log.Echo = false;
        Prefs.OpenInMemory();
        Scenes.Clear();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        ArtRegistry.RegisterAll();
    }
}
