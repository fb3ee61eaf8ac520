using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// What a change of saved progress costs the frame that makes it (a coin picked up adds 10 to the level
/// gold): the store is a file in a real directory, holding a whole game's progress (50 levels of stars,
/// the shop items, the counters).
/// </summary>
[MemoryDiagnoser]
public class PrefsBench
{
    string? dataDir;
    int gold;

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        dataDir = Path.Combine(Path.GetTempPath(), "stairfall-bench-prefs-" + Environment.ProcessId);
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Prefs.Open(dataDir);
        for (int level = 1; level <= 50; level++) Prefs.SetInt(level + "levelyildizi", 1 + level % 3);
        for (int item = 0; item < 20; item++) Prefs.SetInt("satinalindi" + item, 1);
        foreach (var key in new[] { "firstopening", "currentlevel", "sonlevel", "aktiflevel", "altinsayac", "equipped", "baslatici" })
            Prefs.SetInt(key, 1);
    }

    [Benchmark]
    public void Change() => Prefs.SetInt("bubolumkialtinsayisi", gold += 10);

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.OpenInMemory();
        if (dataDir is not null && Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

/// <summary>
/// The same change after a quiet spell, the usual case in play (a coin a beat): the store's writer is
/// idle and the change has to wake it. One change a measurement, the file written out in between.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PrefsQuietBench
{
    readonly PrefsBench store = new();
    int gold;

    [GlobalSetup]
    public void Setup() => store.Setup();

    [IterationSetup]
    public void Quiet()
    {
        Prefs.Flush();
        Thread.Sleep(2);
    }

    [Benchmark]
    public void ChangeAfterQuiet() => Prefs.SetInt("bubolumkialtinsayisi", gold += 10);

    /// <summary>What one measurement costs by itself after the same pause: the floor under the change's figure.</summary>
    [Benchmark(Baseline = true)]
    public int NothingAfterQuiet() => gold;

    [GlobalCleanup]
    public void Cleanup() => store.Cleanup();
}
