using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// What real play allocates: levels played headless by autoplay, with the managed bytes of each frame
/// counted on the game's thread and the other threads' added for the run (the store in memory, so the
/// figure is the game's own). Printed: the
/// bytes a frame of ordinary play (from the second second to the finish, outside super mode: the
/// headless line's bytesPerFrame) and the worst single frame of it; then the same levels with the pilot
/// taking the electric object, for the bytes a frame in super mode.
/// Timed: level 1, start to finish, whose allocations the memory column shows.
/// </summary>
[MemoryDiagnoser]
public class PlayBytesBench
{
    static readonly int[] Levels = [1, 5, 20, 33, 50];

    [GlobalSetup]
    public void Setup()
    {
        BenchKit.PlaySceneOnly();
        Autoplay.PlayLevel(1); // warm: pictures painted, code compiled
        foreach (int level in Levels)
        {
            var run = Autoplay.PlayLevel(level);
            var super = Autoplay.PlayLevel(level, takesSuper: true);
            Console.WriteLine($"// level {level}: {run.BytesPerFrame} B a frame of ordinary play (goal 0), {run.AllocatingFrames} frames allocating " +
                $"(the last step's throw {run.ThrowFrameBytes} B), worst frame {run.WorstFrameBytes} B; " +
                $"taking super mode: {super.SuperBytesPerFrame} B a frame in it, {super.BytesPerFrame} B outside it");
        }
    }

    [Benchmark]
    public bool Level1() => Autoplay.PlayLevel(1).Finished;
}
