using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// The soundtrack's cost. Timed: one second of the mix at the top speed with every layer playing
/// (level 40's track, thirty landings in, effects voices mixed over it as the file does), against its
/// floor: the same second of the mix bus without a voice (cleared, bent under the ceiling, made 16-bit).
/// Goal: the second in at most 5 ms of one core. Printed once: the bytes a frame of real play with
/// the music rendered into a file (goal 0 on the game's thread), for levels of two moods.
/// </summary>
[MemoryDiagnoser]
public class MusicBench
{
    const int Second = MusicOut.Rate;
    readonly float[] mix = new float[Second];
    readonly short[] pcm = new short[Second];
    MusicSynth synth = null!;
    double game;
    const double Top = 3.75;

    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        synth = new MusicSynth();
        synth.Post(new MusicSynth.Cue(MusicSynth.CueKind.Level, 0, 1000, TrackPlan.For(40, LevelThemes.ForLevel(40))));
        synth.Post(new MusicSynth.Cue(MusicSynth.CueKind.Tap, 0.54, 0, null));
        for (int i = 0; i < 30; i++) synth.Post(new MusicSynth.Cue(MusicSynth.CueKind.Landed, 0.54 + i * MusicSynth.BeatSeconds, 0, null));
        // Thirty beats played through, so the layers are all in.
        for (int i = 0; i < 40; i++) OneSecond();
        // Time on the core as well as on the clock: the machine may be shared.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 40; i++) OneSecond();
        double wall = watch.Elapsed.TotalMilliseconds / 40, core = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 40;
        watch.Restart();
        for (int i = 0; i < 40; i++) Floor();
        Console.WriteLine($"// one second of the full mix: {wall:0.00} ms on the clock, {core:0.00} ms of the process's cores (goal at most 5); " +
            $"the floor {watch.Elapsed.TotalMilliseconds / 40:0.000} ms; voices {synth.VoicesByKind()}");
        PlayBytes();
    }

    [Benchmark(Baseline = true)]
    public short Floor()
    {
        Array.Clear(mix);
        return Bus();
    }

    [Benchmark]
    public short OneSecond()
    {
        Array.Clear(mix);
        synth.Render(mix, game, Top / Second);
        game += Top;
        return Bus();
    }

    short Bus()
    {
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)MathF.Round(AudioCapture.SoftCeiling(mix[i]) * 32767f);
        return pcm[^1];
    }

    // Real play with the music on, rendered into a file a frame at a time on the game's thread.
    static void PlayBytes()
    {
        string file = Path.Combine(Path.GetTempPath(), $"stairfall-bench-{Environment.ProcessId}.wav");
        foreach (int level in new[] { 1, 40 })
        {
            BenchKit.PlaySceneOnly();
            AudioCapture.Begin(file);
            Soundtrack.Install();
            Autoplay.PlayLevel(level); // the effects' samples made, the code compiled
            var run = Autoplay.PlayLevel(level);
            Console.WriteLine($"// level {level} with the music on: {run.BytesPerFrame} B a frame of ordinary play (goal 0), worst frame {run.WorstFrameBytes} B");
            AudioCapture.End();
        }
        File.Delete(file);
        BenchKit.PlaySceneOnly();
    }
}
