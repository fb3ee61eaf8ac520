using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

/// <summary>
/// A level played after another one in the same process is the level a fresh start on the same store
/// plays: the short level 1 before the long level 50 leaves nothing that cuts the run short.
/// </summary>
[Collection("Engine")]
public sealed class LevelAfterLevelTests
{
    [Fact]
    public void Level_fifty_after_level_one_is_level_fifty_from_the_same_store()
    {
        BallKit.Reset();
        Assert.True(Autoplay.PlayLevel(1).Finished);
        var store = Prefs.Snapshot();
        var after = Autoplay.PlayLevel(50);

        BallKit.Reset();
        Prefs.OpenInMemory(store);
        var alone = Autoplay.PlayLevel(50);

        Assert.True(alone.Finished, alone.Json());
        // The bytes a frame tell how warm the process was, not how the level went.
        Assert.Equal(Replay.RunPart(alone.Json()), Replay.RunPart(after.Json()));
        Prefs.OpenInMemory();
    }
}
