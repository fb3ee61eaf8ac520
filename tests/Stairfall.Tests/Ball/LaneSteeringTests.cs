using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

/// <summary>The keys' two steerings on the real play scene: the classic glide and lane by lane.</summary>
[Collection("Engine")]
public sealed class LaneSteeringTests : IDisposable
{
    const float Left = -7.85f, Middle = 0f, Right = 7.85f;

    public void Dispose() => GameSettings.OpenInMemory();

    /// <summary>Level 3 started by a tap, the pointer let go, the ball hovering (no landing changes the speed) in a lane.</summary>
    static (PlayScene.Refs Refs, ScriptedInput Input) Hovering(bool lanes, float timeScale, float x)
    {
        BallKit.Reset();
        if (lanes) GameSettings.Change(s => s with { KeySteering = SettingsValues.LaneKeys });
        var input = new ScriptedInput();
        var r = BallKit.LoadPlay(3, input);
        input.Press(270, 700);
        Engine.Step();
        input.Release();
        Engine.Step();
        r.Ziplama.Body!.IsKinematic = true;
        GameTime.TimeScale = timeScale;
        var p = r.Ball.Transform.Position;
        r.Ball.Transform.Position = p with { X = x };
        return (r, input);
    }

    static float X(PlayScene.Refs r) => r.Ball.Transform.Position.X;

    [Theory]
    [InlineData(false, 4.025f)]  // held right for the beat: 10 a game second carries it 11.9 of the 15.7
    [InlineData(true, Right)]   // two taps
    public void From_the_left_lane_to_the_right_one_within_one_beat_at_the_top_speed(bool lanes, float after)
    {
        var (r, input) = Hovering(lanes, 3.75f, Left);
        // One beat at 3.75 is 19.5 frames of 60 a second; 19 of them run.
        int frames = (int)(level1design.Beat / (3.75f / 60f));
        for (int i = 0; i < frames; i++)
        {
            input.Horizontal = lanes ? (i is 0 or 2 ? 1 : 0) : 1;
            Engine.Frame(1.0 / 60);
        }
        Assert.Equal(after, X(r), 2);
    }

    [Fact]
    public void Each_tap_takes_the_ball_to_the_next_lane_within_a_quarter_beat_and_no_further_than_the_edge()
    {
        var (r, input) = Hovering(lanes: true, 2.5f, Middle);
        // A quarter beat at 2.5 is 7.3 frames of 60 a second.
        int quarter = (int)MathF.Ceiling(LaneGlide.GlideTime / (2.5f / 60f));
        foreach (var (axis, lane) in new[] { (-1, Left), (-1, Left), (1, Middle), (1, Right), (1, Right), (-1, Middle) })
        {
            input.Horizontal = axis;
            Engine.Frame(1.0 / 60);
            input.Horizontal = 0;
            Engine.Step(quarter - 1);
            Assert.Equal(lane, X(r));
            Engine.Step(10);
            Assert.Equal(lane, X(r));
        }
    }

    [Theory]
    [InlineData(12, Middle)]    // let go before the repeat: one lane
    [InlineData(40, Right)]     // held: a lane more, and no further than the edge
    [InlineData(120, Right)]
    public void A_held_key_repeats_lane_by_lane_after_a_quarter_second(int heldFrames, float end)
    {
        var (r, input) = Hovering(lanes: true, 2.5f, Left);
        var xs = new List<float>();
        input.Horizontal = 1;
        for (int i = 0; i < heldFrames; i++) { Engine.Frame(1.0 / 60); xs.Add(X(r)); }
        input.Horizontal = 0;
        Engine.Step(30);
        Assert.Equal(end, X(r));
        // At the middle lane after a quarter beat, and there until the quarter second is up.
        int atMiddle = xs.IndexOf(Middle);
        Assert.InRange(atMiddle, 0, 8);
        int leaves = xs.FindIndex(x => x > Middle);
        if (heldFrames > 15) Assert.Equal(15, leaves);
        else Assert.Equal(-1, leaves);
    }

    [Fact]
    public void A_held_key_at_the_top_speed_repeats_each_quarter_beat_and_the_drag_takes_over_a_glide()
    {
        // Held from the left at 3.75: the middle after a quarter beat, then the right a quarter beat
        // after the repeat starts; the way back the same.
        var (r, input) = Hovering(lanes: true, 3.75f, Left);
        input.Horizontal = 1;
        Engine.Step(15);
        Assert.Equal(Middle, X(r));
        Engine.Step(6);
        Assert.Equal(Right, X(r));

        // A drag in the middle of a glide: the ball follows the pointer and the glide is dropped.
        input.Horizontal = -1;
        Engine.Step(2);
        Assert.InRange(X(r), Middle + 0.1f, Right - 0.1f);
        input.Horizontal = 0;
        input.Press(270, 700);
        Engine.Step();
        input.MoveBy(-20);
        Engine.Step();
        float dragged = X(r);
        input.Release();
        Engine.Step(20);
        Assert.Equal(dragged, X(r));
    }

    [Fact]
    public void While_time_stands_still_a_tap_is_not_taken_and_the_arrow_keys_still_glide_in_classic()
    {
        var (r, input) = Hovering(lanes: true, 0f, Middle);
        input.Horizontal = 1;
        Engine.Step();
        input.Horizontal = 0;
        GameTime.TimeScale = 2.5f;
        Engine.Step(20);
        Assert.Equal(Middle, X(r));

        // Back to classic from the card: the key glides 10 a game second again.
        GameSettings.Change(s => s with { KeySteering = SettingsValues.ClassicKeys });
        input.Horizontal = 1;
        Engine.Step(6);
        Assert.Equal(2.5f, X(r), 3);
    }

    [Fact]
    public void The_autoplay_on_the_keys_alone_finishes_every_level_with_three_stars()
    {
        var missed = new List<string>();
        for (int level = 1; level <= LevelPatterns.LevelCount; level++)
        {
            BallKit.Reset();
            var run = Autoplay.PlayLevel(level, keys: true);
            Assert.True(GameSettings.LaneKeys);
            if (!run.Finished || run.Stars != 3) missed.Add(run.Json());
        }
        Assert.Empty(missed);
    }
}
