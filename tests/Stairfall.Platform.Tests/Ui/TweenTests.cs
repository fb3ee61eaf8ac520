/*
 * Checks that tweens move transforms and rects over engine frames, end exactly on target and
 * report completion once. A test loads an object, starts a tween and steps the engine by a counted
 * number of frames. The counts rest on 60 frames a second: a tween of 0.5 s ends on frame 30.
 * Tweens live in static state, so Dispose clears them between tests.
 */
using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Ui;

[Collection("Engine")]
public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// The object must be created inside Load to belong to the scene. Its start, (1, 2, 3), is what
    /// the frozen-time test expects to find unchanged.
    /// </summary>
    static SceneObject LoadCoin()
    {
        SceneObject? coin = null;
        Load(() => coin = new SceneObject("Coin"));
        coin!.Transform.Position = new Vector3(1, 2, 3);
        return coin;
    }

    public override void Dispose()
    {
        // Tweens left running by a test are killed before the base class cleans up, so none is
        // carried into the next test.
        Tween.KillAll();
        base.Dispose();
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    public void It_lands_on_the_target_at_its_duration_and_completes_once(Ease ease)
    {
        var coin = LoadCoin();
        var target = new Vector3(-4, 10, 0.5f);
        int done = 0;
        // The assert inside the callback checks the order: the target position has to be written
        // before completion is reported.
        var h = Tween.Move(coin.Transform, target, 0.5f, ease, () => { done++; Assert.Equal(target, coin.Transform.Position); });

        // 29 frames are 29/60 s, just short of 0.5 s; the single step further down is the one that
        // must finish the tween.
        Engine.Step(29);
        Assert.Equal(0, done);
        Assert.NotEqual(target, coin.Transform.Position);
        Engine.Step();
        Assert.Equal(1, done);
        Assert.Equal(target, coin.Transform.Position); // snapped, not nearly there
        Assert.True(h.IsComplete);
        // Another full duration passes to show that a finished tween does not call back again.
        Engine.Step(30);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.8f, 1.04f)] // overshoots before settling
    public void Eases_shape_the_way(Ease ease, float t, float atLeast)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
        // The expected value is a lower bound with a slack of 0.0001. For OutBack it is 1.04,
        // above the end value 1, so an ease that never passes its target fails.
        Assert.True(Tween.Evaluate(ease, t) >= atLeast - 1e-4f, $"{ease}({t}) = {Tween.Evaluate(ease, t)}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_frozen_game_holds_game_time_tweens(bool realTime, bool arrives)
    {
        var coin = LoadCoin();
        GameTime.TimeScale = 0;
        bool done = false;
        Tween.Move(coin.Transform, Vector3.Zero, 0.2f, Ease.Linear, () => done = true, realTime);
        // 30 frames are 0.5 s of real time, more than the 0.2 s needed. At time scale 0 game time
        // gains nothing, so only the real-time tween arrives.
        Engine.Step(30);
        Assert.Equal(arrives, done);
        Assert.Equal(arrives ? Vector3.Zero : new Vector3(1, 2, 3), coin.Transform.Position);
    }

    [Fact]
    public void Scaled_time_runs_tweens_faster()
    {
        var coin = LoadCoin();
        GameTime.TimeScale = 2;
        bool done = false;
        Tween.Move(coin.Transform, Vector3.Zero, 0.5f, Ease.Linear, () => done = true);
        // 15 frames are 0.25 s, which at time scale 2 count as the full 0.5 s.
        Engine.Step(15);
        Assert.True(done);
    }

    public enum Ending { Destroyed, SceneUnloaded, Killed }

    [Theory]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.SceneUnloaded)]
    [InlineData(Ending.Killed)]
    public void An_ended_tween_never_completes(Ending ending)
    {
        var coin = LoadCoin();
        bool done = false;
        var h = Tween.Move(coin.Transform, Vector3.Zero, 0.2f, Ease.OutQuad, () => done = true);
        // After 3 of its 12 frames the tween is under way but unfinished, so the ending chosen
        // below interrupts it in mid-course.
        Engine.Step(3);
        switch (ending)
        {
            case Ending.Destroyed: SceneObject.Destroy(coin); break;
            case Ending.SceneUnloaded: Engine.LoadFirstScene("t"); break;
            case Ending.Killed: h.Kill(); break;
        }
        // Long enough for the tween to have finished had it survived. The handle and the active
        // count must then both show that it is gone.
        Engine.Step(30);
        Assert.False(done);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_rect_tween_moves_its_nudge_and_a_completion_can_chain_another()
    {
        UiRect? rect = null;
        Load(() => rect = new SceneObject("Gold", new SceneObject("Canvas").AddComponent<Canvas>().Object).AddComponent<UiRect>());
        var order = new List<string>();
        Tween.MoveRect(rect!, new Vector2(0, 200), 0.25f, Ease.OutCubic, () =>
        {
            order.Add("up");
            // Starts a tween from inside another's completion, so the tween update has to cope
            // with an addition while it is running callbacks.
            Tween.MoveRect(rect!, Vector2.Zero, 0.25f, Ease.InQuad, () => order.Add("down"));
        });
        // 0.25 s is 15 frames, so the first tween ends here and the chained one has the next 15
        // frames to bring the nudge back to zero.
        Engine.Step(15);
        Assert.Equal(["up"], order);
        Assert.Equal(new Vector2(0, 200), rect!.Nudge);
        Engine.Step(15);
        Assert.Equal(["up", "down"], order);
        Assert.Equal(Vector2.Zero, rect.Nudge);
    }
}
