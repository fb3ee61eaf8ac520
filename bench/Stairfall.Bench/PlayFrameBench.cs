using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// Single frames of real play: level 20 by autoplay, headless, the rows coming down, the ball
/// bouncing, the pilot steering. A first run notes which frames spawn a row and which land the ball
/// (never both: the beat puts the spawn and the landing in different frames);
/// before each measured frame the same run is played on (untimed) to the next frame of the kind asked
/// for, so each figure is one such frame. The run repeats exactly in a process, and the clean-up
/// counts any frame that turned out other than noted.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 300, invocationCount: 1)]
public class SteadyFrameBench
{
    const int Level = 20;
    // Frames before this are the gate and the first speed-ups, not steady play.
    const int SteadyFrom = 300;

    readonly List<int> quiet = new(), spawns = new(), landings = new();
    PlayScene.Refs refs = null!;
    int frame, spawnsBefore, landingsBefore, wrong;

    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        BenchKit.StartLevel(Level);
        refs = PlayScene.Current!;
        for (frame = 0; !Over(); )
        {
            var (spawned, landed) = Step();
            if (frame < SteadyFrom) continue;
            if (spawned) spawns.Add(frame);
            if (landed) landings.Add(frame);
            if (!spawned && !landed) quiet.Add(frame);
        }
        Console.WriteLine($"// level {Level}: {frame} frames, {quiet.Count} with no spawn and no landing, {spawns.Count} spawning a row, {landings.Count} landing the ball");
        Restart();
    }

    bool Over() => !ReferenceEquals(PlayScene.Current, refs) || refs.Ziplama.Finished || refs.Ziplama.Failed || frame > 20000;

    void Restart()
    {
        BenchKit.StartLevel(Level);
        refs = PlayScene.Current!;
        frame = 0;
    }

    (bool Spawned, bool Landed) Step()
    {
        int j = refs.Builder.j, landings = refs.Ziplama.Landings;
        Engine.Frame(1.0 / 60.0);
        frame++;
        return (refs.Builder.j != j, refs.Ziplama.Landings != landings);
    }

    // Plays on to the frame before the next one of the kind (starting the level again past the last).
    void PlayUpTo(List<int> kind)
    {
        int next = kind.Find(f => f > frame + 1);
        if (next == 0) { Restart(); next = kind[0]; }
        while (frame < next - 1) Step();
        spawnsBefore = refs.Builder.j;
        landingsBefore = refs.Ziplama.Landings;
    }

    [IterationSetup(Target = nameof(BetweenSpawns))]
    public void ToQuietFrame() => PlayUpTo(quiet);

    [IterationSetup(Target = nameof(Spawn))]
    public void ToSpawnFrame() => PlayUpTo(spawns);

    [IterationSetup(Target = nameof(Landing))]
    public void ToLandingFrame() => PlayUpTo(landings);

    [IterationCleanup(Target = nameof(BetweenSpawns))]
    public void CheckQuiet() { frame++; if (refs.Builder.j != spawnsBefore || refs.Ziplama.Landings != landingsBefore) wrong++; }

    [IterationCleanup(Target = nameof(Spawn))]
    public void CheckSpawn() { frame++; if (refs.Builder.j == spawnsBefore) wrong++; }

    [IterationCleanup(Target = nameof(Landing))]
    public void CheckLanding() { frame++; if (refs.Ziplama.Landings == landingsBefore) wrong++; }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (wrong > 0) Console.WriteLine($"// {wrong} measured frames were not of the kind noted: the run did not repeat");
    }

    /// <summary>A frame of autoplay between two spawns: nothing spawned, nothing landed.</summary>
    [Benchmark]
    public void BetweenSpawns() => Engine.Frame(1.0 / 60.0);

    /// <summary>A frame in which a row spawns.</summary>
    [Benchmark]
    public void Spawn() => Engine.Frame(1.0 / 60.0);

    /// <summary>A frame in which the ball lands on a row and bounces.</summary>
    [Benchmark]
    public void Landing() => Engine.Frame(1.0 / 60.0);
}
