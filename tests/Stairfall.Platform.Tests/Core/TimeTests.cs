/*
 * Checks how the engine turns frame time into fixed steps, scaled time and delayed calls. The
 * tests load small behaviours and then drive the clock by hand: Engine.Step(n) runs n frames of
 * 1/60 s, Engine.Frame(s) a single frame of s seconds. Within a frame the fixed steps come before
 * Update, which is how StepCounter can count them per frame. Where a delay is tested, the frame
 * counts land to either side of the due time.
 */
using System.Collections;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class TimeTests : EngineTest
{
    /// <summary>Counts fixed steps per frame and notes what DeltaTime reads where.</summary>
    sealed class StepCounter : Behaviour
    {
        public int Fixed;
        public readonly List<int> PerFrame = new();
        public readonly List<float> FixedDeltas = new(), FrameDeltas = new();
        protected internal override void FixedUpdate() { Fixed++; FixedDeltas.Add(GameTime.DeltaTime); }
        /// <summary>
        /// Update closes the frame's count and sets it back to 0, so an entry in PerFrame holds the
        /// fixed steps since the previous Update.
        /// </summary>
        protected internal override void Update() { PerFrame.Add(Fixed); Fixed = 0; FrameDeltas.Add(GameTime.DeltaTime); }
    }

    static StepCounter LoadCounter()
    {
        StepCounter? c = null;
        Load(() => c = new SceneObject("Clock").AddComponent<StepCounter>());
        return c!;
    }

    /// <summary>
    /// At scale 1 a frame brings 0.0167 s, short of a 0.02 step, so the first runs none. The second
    /// makes 0.0333, runs one and keeps 0.0133; the remainder shrinks until the sixth frame uses it
    /// up, and the pattern begins again.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "0,1,1,1,1,1,0,1,1,1,1,1")]
    [InlineData(2.5f, "2,2,2,2,2,2,2,2,2,2,2,3")] // 25 steps of 0.02 in 12 frames of 1/60
    [InlineData(0.5f, "0,0,1,0,1,0,0,1,0,1,0,1")]
    [InlineData(0f, "0,0,0,0,0,0,0,0,0,0,0,0")]
    public void Fixed_steps_per_frame_follow_the_scaled_accumulator(float scale, string expected)
    {
        var c = LoadCounter();
        GameTime.TimeScale = scale;
        Engine.Step(12);
        Assert.Equal(expected, string.Join(",", c.PerFrame));
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(c.FrameDeltas, d => Assert.Equal(scale / 60f, d, 6));
    }

    [Fact]
    public void A_hitch_runs_at_most_the_cap_and_drops_the_backlog()
    {
        var c = LoadCounter();
        GameTime.MaxFixedStepsPerFrame = 4;
        Engine.Frame(1.0); // 50 steps due
        // A kept backlog would hold these frames at the cap of 4. The 1 right after the hitch
        // shows that a little time does stay over, since 1/60 s alone is too short for a step.
        Engine.Step(3);
        Assert.Equal([4, 1, 1, 1], c.PerFrame); // no catch-up burst after the hitch
    }

    [Fact]
    public void A_fixed_step_that_stops_time_is_the_frames_last_and_the_steps_it_owed_never_come()
    {
        int steps = 0;
        Load(() => new SceneObject("A").AddComponent(new Recorder
        {
            OnFixedUpdate = _ => { if (++steps == 2) GameTime.TimeScale = 0f; },
        }));
        GameTime.TimeScale = 1f;
        Engine.Frame(0.1);                  // five steps due; the second stops time
        Assert.Equal(2, steps);
        Assert.Equal(0.04, GameTime.FixedTime, 6);
        Engine.Step(60);
        Assert.Equal(2, steps);

        // Time going again runs only what it brings, not the three steps the stop cut off.
        GameTime.TimeScale = 1f;
        // The count goes from 2 to 3; with the three cut-off steps it would reach 6.
        Engine.Frame(0.02);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Time_inside_a_fixed_step_advances_by_whole_steps()
    {
        var times = new List<double>();
        // Time read inside a step is that step's own, not the frame's end: 0.07 s holds three
        // steps and leaves 0.01 over. The rounding below takes off the error of adding 0.02 in
        // floating point.
        Load(() => new SceneObject("A").AddComponent(new Recorder { OnFixedUpdate = _ => times.Add(GameTime.Time) }));
        Engine.Frame(0.07);
        Assert.Equal([0.02, 0.04, 0.06], times.Select(t => Math.Round(t, 6)));
        Assert.Equal(0.07, GameTime.Time, 6);
    }

    /// <summary>Starts every kind of timed thing 0.5 s out and notes when each fires.</summary>
    sealed class Timed : Behaviour
    {
        public bool Scaled, Real, Invoked;
        public SceneObject? Victim;
        protected internal override void Start()
        {
            // The four delays begin in the same Start call, so they share one due time and differ
            // only in the clock they follow.
            StartSequence(After(Wait.Seconds(0.5f), () => Scaled = true));
            StartSequence(After(Wait.RealSeconds(0.5f), () => Real = true));
            Invoke(nameof(Ping), 0.5f);
            SceneObject.Destroy(Victim, 0.5f);
        }

        void Ping() => Invoked = true;

        static IEnumerator After(Wait w, Action then) { yield return w; then(); }
    }

    [Fact]
    public void Scaled_waits_delayed_calls_and_delayed_destroys_stand_still_at_time_scale_zero_but_real_waits_go_on()
    {
        Timed? t = null;
        SceneObject? victim = null;
        Load(() =>
        {
            victim = new SceneObject("Victim");
            t = new SceneObject("Timer").AddComponent(new Timed { Victim = victim });
        });
        GameTime.TimeScale = 0;
        // 90 frames are 1.5 s of real time, three times the delay, while scaled time does not
        // move.
        Engine.Step(90);
        Assert.True(t!.Real);
        Assert.False(t.Scaled);
        Assert.False(t.Invoked);
        Assert.False(victim!.IsDestroyed);
        Assert.Equal(1.5, GameTime.RealTime, 6);

        GameTime.TimeScale = 1;
        // 29 frames make 0.483 s and two more 0.517 s. Frame 30 would land on 0.5 itself, where
        // rounding could decide.
        Engine.Step(29);
        Assert.False(t.Scaled || t.Invoked || victim.IsDestroyed);
        Engine.Step(2);
        Assert.True(t.Scaled);
        Assert.True(t.Invoked);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("Victim"));
    }

    sealed class BadInvoke : Behaviour
    {
        public bool Called;
        /// <summary>
        /// CancelInvoke drops the two calls pending at that moment; the last one is queued after it
        /// and survives.
        /// </summary>
        protected internal override void Start() { Invoke("NoSuchMethod", 0.1f); Invoke(nameof(Call), 0.1f); CancelInvoke(); Invoke(nameof(Call), 0.2f); }
        void Call() => Called = true;
    }

    [Fact]
    public void Cancel_invoke_drops_earlier_calls_but_not_later_ones()
    {
        BadInvoke? b = null;
        Load(() => b = new SceneObject("A").AddComponent<BadInvoke>());
        // Nine frames are 0.15 s, past the cancelled calls' 0.1 but short of the 0.2 of the one
        // that remains.
        Engine.Step(9);
        Assert.False(b!.Called);
        Assert.Equal(0, CountLog("warning")); // the cancelled call to a missing method never comes due
        Assert.True(b.IsInvoking());
        Engine.Step(5);
        Assert.True(b.Called);
        Assert.False(b.IsInvoking());
    }

    [Fact]
    public void An_invoke_of_a_missing_method_logs_one_warning()
    {
        Load(() => new SceneObject("A").AddComponent(new Recorder { OnStart = r => r.Invoke("Nope", 0f) }));
        Engine.Step(2);
        Assert.Equal(1, CountLog("warning"));
    }
}
