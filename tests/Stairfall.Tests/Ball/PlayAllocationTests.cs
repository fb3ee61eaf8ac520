using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

/// <summary>
/// Ordinary play makes nothing for the collector: from the level's second second to its finish no frame
/// allocates, spawns, landings, the cleaner and the hit effects included. The one frame left out is the
/// throw from the last step, which starts the rows' stopping sequence and writes the time text.
/// </summary>
[Collection("Engine")]
public sealed class PlayAllocationTests
{
    [Theory]
    // A short level, a long fast one with diamonds, a long slow-ramp one.
    [InlineData(2)]
    [InlineData(20)]
    [InlineData(33)]
    public void Ordinary_play_allocates_nothing_in_any_frame_with_the_store_on_disk(int level)
    {
        BallKit.Reset();
        var dir = Directory.CreateTempSubdirectory("stairfall-alloc-");
        try
        {
            Prefs.Open(dir.FullName);
            // Warm: code run once, pictures painted, lazily made things made.
            Autoplay.PlayLevel(1);
            var run = Autoplay.PlayLevel(level);
            Assert.True(run.Finished, run.Json());
            Assert.Equal(0, run.AllocatingFrames);
            // The game's thread: the test process runs other tests on other threads meanwhile.
            Assert.Equal(0, run.OwnBytesPerFrame);
        }
        finally
        {
            Prefs.OpenInMemory();
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    // A level's first shattering, pieces made over and coming back while others are in play, a long level.
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(50)]
    public void Super_mode_allocates_nothing_once_the_process_has_had_one(int level)
    {
        BallKit.Reset();
        // Warm: the process's first super mode does its first-time work.
        Autoplay.PlayLevel(3, takesSuper: true);
        var run = Autoplay.PlayLevel(level, takesSuper: true);
        Assert.True(run.Finished, run.Json());
        Assert.True(run.SuperFrames > 100, $"{run.SuperFrames} frames in super mode");
        Assert.Equal(0, run.SuperBytes);
    }
}
