using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// The headless autoplay of the longest level, start gate to finish wall. Level 50 runs about 2600
/// frames (44 seconds of play at 60 frames a second, more game seconds at the rising time scale); the
/// figures printed are game seconds per wall second, in a warm process and as a whole process with
/// start-up, beside the program's own start-up.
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
        double real = run.Frames / 60.0, game = run.GameSeconds;
        Console.WriteLine($"// level 50 by autoplay: {run.Json()}");
        Console.WriteLine($"// {run.Frames} frames ({real:0.0} s of play, {game:0.0} game seconds) in {watch.Elapsed.TotalSeconds:0.000} s: {game / watch.Elapsed.TotalSeconds:0}x game time, {real / watch.Elapsed.TotalSeconds:0}x real time");
        WholeProcess(game);
    }

    // The same level as a whole process, start-up included, in turn with the floor: the same program
    // starting, printing its level list and ending.
    static void WholeProcess(double gameSeconds)
    {
        string exe = GameBuild();
        if (!File.Exists(exe)) { Console.WriteLine($"// no {exe} beside the benchmarks: whole-process figure skipped"); return; }
        Console.WriteLine($"// timing {exe}");
        string data = Path.Combine(Path.GetTempPath(), "stairfall-bench-process-" + Environment.ProcessId);
        var play = new List<double>();
        var floor = new List<double>();
        try
        {
            for (int i = 0; i < 6; i++)
            {
                double p = Time(exe, "--data-dir", data, "--headless", "--autoplay", "--level", "50");
                double f = Time(exe, "--data-dir", data, "levels");
                if (i == 0) continue;   // the first pair warms the disk cache
                play.Add(p); floor.Add(f);
            }
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        play.Sort(); floor.Sort();
        double mp = play[play.Count / 2], mf = floor[floor.Count / 2];
        Console.WriteLine($"// as a whole process: {mp:0.000} s median, {gameSeconds / mp:0}x game time (target 150x); the program's own start-up alone {mf:0.000} s ({mp / mf:0.0}x)");
    }

    // The game's own Release build, as a player runs it (precompiled, with its libraries); the copy
    // beside the benchmarks has only the game's assembly precompiled, so it is the fallback.
    static string GameBuild()
    {
        string name = OperatingSystem.IsWindows() ? "stairfall.exe" : "stairfall";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Stairfall.sln"))) continue;
            string built = Path.Combine(dir.FullName, "src", "Stairfall", "bin", "Release", "net10.0", name);
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, name);
    }

    static double Time(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return watch.Elapsed.TotalSeconds;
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
        GameStatics.Reset();
        Log.Echo = false;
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
