using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// The headless autoplay of the longest level, start gate to finish wall. Level 50 runs about 2900
/// frames, 48 seconds of real play; the figure printed is how many times faster than real time it runs
/// in a warm process (the whole process, start-up included, is timed from outside: see the README).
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
        Rhythm.Apply();
    }

    /// <summary>Loads a level as the headless autoplay does, with the pilot at the pointer.</summary>
    public static void StartLevel(int level)
    {
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.AktifLevel, level);
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);
        PayorRestart.odedimi = false;
        Engine.ResetWorld(Autoplay.Driver());
        Engine.LoadFirstScene(PlayScene.SceneName);
    }
}
