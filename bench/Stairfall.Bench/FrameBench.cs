using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// One headless frame of a small lit scene with a looping particle effect and a canvas, in steady
/// state. The target is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    string? dataDir;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "stairfall-bench-" + Environment.ProcessId);
        Scenes.Clear();
        Scenes.Add("demo", DemoScene.Build);
        Engine.Start(new EngineOptions { DataDirectory = dataDir, Headless = true, Mute = true });
        Engine.LoadFirstScene();
        // Past the first burst and with the loop's particles at their cap of life: steady state.
        Engine.Step(180);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        GameStatics.Reset();
        if (dataDir is not null && Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
