/*
 * Steps the engine frame by frame and checks where the staircase carrier, the slide and the
 * touch-drag mover end up, and how the slide raises the time scale. The constructor resets the
 * static engine and game state before each test. The level loads with time standing still, so a
 * test that wants motion sets the time scale after building its scene. Durations are measured in
 * game time, which runs faster as the scale rises.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class MotionTests
{
    public MotionTests() => LevelKit.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Carrier_moves_a_tenth_a_step_down_the_staircase_in_both_modes(bool super)
    {
        var r = LevelKit.LoadLevel();
        LevelKit.Near(PlayScene.StaircaseForward, r.Level.Transform.Forward, 1e-5f);
        Parcalanma.supermi = super;
        // Makes a frame equal to one fixed step, so the 50 frames below are 50 steps of 0.1, or 5
        // units along the staircase.
        LevelKit.OneStepPerFrame();
        Engine.Step(50);
        LevelKit.Near(PlayScene.StaircaseForward * 5f, r.Level.Transform.Position, 1e-3f);
        // The container rides along: its rows sink 3 for every 5 they come nearer.
        LevelKit.Near(PlayScene.StaircaseForward * 5f, r.RowContainer.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Nothing_moves_or_spawns_while_time_stands_still()
    {
        var r = LevelKit.LoadLevel();
        Assert.Equal(0f, GameTime.TimeScale); // the gate holds time until the first tap
        // 120 frames are two seconds of real time, in which the 18 rows from the load and the
        // builder's zamanbar must stay as they were.
        Engine.Step(120);
        Assert.Equal(Vector3.Zero, r.Level.Transform.Position);
        Assert.Equal(18, r.RowContainer.ChildCount);
        Assert.Equal(0f, r.Builder.zamanbar);
    }

    static kaydirakhareket Slide(Vector3 at)
    {
        kaydirakhareket? slide = null;
        // The builder has run by the time LoadScene returns, which is why slide can be returned as
        // not null.
        LevelKit.LoadScene(() =>
        {
            var o = new SceneObject("kaydirak") { Tag = "kaydirak" };
            o.Transform.Position = at;
            slide = o.AddComponent<kaydirakhareket>();
        });
        return slide!;
    }

    [Fact]
    public void Slide_stands_still_at_time_scale_0()
    {
        GameTime.TimeScale = 0;
        var slide = Slide(new Vector3(0, 10, 20));
        Engine.Step(300);
        Assert.Equal(new Vector3(0, 10, 20), slide.Transform.Position);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    /// <summary>
    /// The count towards a second restarts from zero at each raise, so up to one frame is lost
    /// every time. A frame lasts at most 1.25/60 s of game time here, and ten of them fit in the
    /// allowance of 10 × 1.3/60.
    /// </summary>
    [Fact]
    public void Slide_raises_time_scale_after_each_full_game_second_dropping_the_rest()
    {
        var slide = Slide(Vector3.Zero);
        GameTime.TimeScale = 1;
        double begun = GameTime.Time;
        int raises = 0;
        float scale = GameTime.TimeScale;
        while (raises < 10)
        {
            Engine.Step();
            if (GameTime.TimeScale != scale) { raises++; scale = GameTime.TimeScale; }
        }
        double took = GameTime.Time - begun;
        Assert.InRange(took, 10.0, 10.0 + 10 * 1.3 / 60); // at most a frame lost per raise
        Assert.Equal(1.25f, GameTime.TimeScale, 5);
    }

    [Fact]
    public void Slide_glides_on_period_after_period_without_jumping_back()
    {
        var start = new Vector3(0, 10, 20);
        var slide = Slide(start);
        var along = Vector3.Normalize(new Vector3(0, -60, -100));
        // One period of 49.2 game seconds covers this length, about 116.6 units.
        float reach = new Vector3(0, -60, -100).Length();
        GameTime.TimeScale = 1;
        double begun = GameTime.Time;
        float last = 0;
        bool checkedTwo = false;
        // Three periods and a second more, so that the slide passes two period ends, where a jump
        // back would show, and is beyond the third when the loop stops.
        while (GameTime.Time - begun < 3 * 49.2 + 1)
        {
            Engine.Step();
            var p = slide.Transform.Position;
            // The distance covered along the slope, found by projecting the way from the start
            // onto the slope's direction.
            float progress = Vector3.Dot(p - start, along);
            Assert.True(progress > last, $"slide went back from {last} to {progress} at {GameTime.Time - begun:F2} s");
            // It stays on the slope line.
            Assert.True(Vector3.Distance(start + along * progress, p) < 1e-2f);
            last = progress;
            if (!checkedTwo && GameTime.Time - begun >= 2 * 49.2)
            {
                // Two periods make one glide of (0, -120, -200), give or take a frame.
                Assert.InRange(progress, 2 * reach - 0.5f, 2 * reach + 1.5f);
                checkedTwo = true;
            }
        }
        // Makes sure that the check at two periods really ran inside the loop.
        Assert.True(checkedTwo);
        Assert.InRange(last, 3 * reach, 3 * reach + 6f);
    }

    [Fact]
    public void Touch_drag_mover_follows_the_finger_only_while_touching()
    {
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        hizlihareket? mover = null;
        LevelKit.LoadScene(() => mover = new SceneObject("mover").AddComponent<hizlihareket>());
        Assert.Equal(20, Ziplama.topharekethizi1);
        GameTime.TimeScale = 1;

        // Without a touch, ten frames must leave the mover where it is.
        Engine.Step(10);
        Assert.Equal(Vector3.Zero, mover!.Transform.Position);

        // The press gets a frame of its own, so that the next frame sees a finger already down
        // that has moved by 30.
        input.Press(100, 400);
        Engine.Step();
        input.MoveBy(30);
        Engine.Step();
        float dt = (float)(1.0 / 60.0);
        // 30 × 1/60 × 20 / 10 = 1 unit to the side, where 20 is the topharekethizi1 value checked
        // above.
        Assert.Equal(30 * dt * 20 / 10, mover.Transform.Position.X, 4);
        Assert.Equal(0f, mover.Transform.Position.Y);
    }
}
