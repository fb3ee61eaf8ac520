/*
 * Checks that a recorded input track replays to the same frames, and how Playback paces, pauses
 * and ends a track. In the main test ScriptedInput drives the engine while InputRecorder collects
 * frames; then TrackPlayer takes its place in a reset world. Witness adds a line per frame to a
 * static list, and the lists of both runs are compared. Clock and input are captured before the
 * recorded run and restored before the scene loads again.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class RecordingTests : EngineTest
{
    /// <summary>Writes down, every frame, what a component sees of the clock and the input.</summary>
    sealed class Witness : Behaviour
    {
        /// <summary>
        /// Static, so the test can read it without holding the component the scene builds. It
        /// outlives a world reset and must be emptied between runs.
        /// </summary>
        public static readonly List<string> Seen = new();
        int fixedSteps;

        protected internal override void FixedUpdate() => fixedSteps++;

        protected internal override void Update()
        {
            var t = Input.TouchCount > 0 ? Input.GetTouch(0) : default;
            // The R format keeps every digit of a number, so even the smallest drift in the clock
            // makes the lines differ.
            Seen.Add($"{GameTime.FrameCount} {GameTime.Time:R} {GameTime.RealTime:R} {fixedSteps} {t.Phase} {t.DeltaPosition} " +
                     $"{Input.GetAxisRaw("Horizontal")} {Input.BackPressed} {Screen.Width} {Input.WindowFocused} {Input.PrimaryTappedThisFrame}");
            // The run's own speed changes with what it sees, as the game's does.
            if (Input.PrimaryPressedThisFrame) GameTime.TimeScale = 2.5f;
        }
    }

    static void Build() => new SceneObject("witness").AddComponent<Witness>();

    [Fact]
    public void A_track_played_from_the_captured_state_repeats_every_frame()
    {
        var script = new ScriptedInput();
        Engine.ResetWorld(script);
        Scenes.Add("menu", () => new SceneObject("menu"));
        Scenes.Add("play", Build);
        Engine.LoadFirstScene("menu");
        // A fixed seed gives the same frame lengths and moves on every run of the test.
        var rng = new Random(3);
        double[] lengths = [1 / 144.0, 1 / 60.0, 0.0213, 0.1];
        // The run starts in the middle of the process's clock, the pointer held from before.
        script.Press(100, 500);
        // Leaves the clock at an uneven time, so a replay that started from zero would not match.
        for (int i = 0; i < 23; i++) Engine.Frame(lengths[rng.Next(lengths.Length)]);
        var clock = GameTime.Capture();
        var input = Input.Capture();
        var recorder = new InputRecorder();
        Input.Recorder = recorder;
        Engine.LoadFirstScene("play");
        for (int i = 0; i < 120; i++)
        {
            // In each 17 frames the pointer goes up at 0, taps at 1 and goes down at 3, then moves
            // while held. Frame 50 is 16 in that count, so its tap comes while the pointer is
            // held.
            if (i % 17 == 0) script.Release(); else script.MoveBy(rng.Next(-9, 10));
            if (i % 17 == 3) script.Press(200, 400);
            // Clicks quicker than a frame, with the pointer up and held.
            if (i % 17 == 1 || i == 50) script.Tap(150, 300);
            script.Horizontal = i % 29 < 5 ? -1 : 0;
            if (i == 77) script.PressBack();
            script.ScreenWidth = i < 60 ? 540 : 720;
            script.Focused = i % 40 < 33;
            Engine.Frame(lengths[rng.Next(lengths.Length)]);
        }
        Input.Recorder = null;
        var live = Witness.Seen.ToList();

        Witness.Seen.Clear();
        var player = new TrackPlayer(recorder.Frames);
        // The reset comes first, so that it cannot wipe the restored clock and input.
        Engine.ResetWorld(player);
        GameTime.Restore(clock);
        Input.Restore(input);
        Engine.LoadFirstScene("play");
        while (!player.Done) Engine.Frame(player.NextDelta);

        // Without this count, two empty lists would pass as equal.
        Assert.Equal(120, live.Count);
        Assert.Equal(live, Witness.Seen);
        Witness.Seen.Clear();
    }

    /// <summary>
    /// The rate is the speed divided by the frame's length, and each step doubles or halves the
    /// speed. For 0.1 s one step up gives 2 / 0.1 = 20; for 1/60 s two steps down give 60 / 4 = 15.
    /// Paused, it is 60 whatever the length.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0, false, 60)]
    [InlineData(0.1, 0, false, 10)]
    [InlineData(0.1, 1, false, 20)]
    [InlineData(1 / 60.0, -2, false, 15)]
    [InlineData(0.1, 0, true, 60)]
    public void The_window_shows_each_recorded_frame_for_its_duration_over_the_speed(double delta, int steps, bool paused, int fps)
    {
        var playback = new Playback(new TrackPlayer([new TrackFrame(delta, false, Vector2.Zero, 0, false, false, 540, 960)]));
        for (int i = 0; i < Math.Abs(steps); i++) playback.Keys(false, steps > 0, steps < 0, false);
        if (paused) playback.Keys(true, false, false, false);
        Assert.Equal(fps, playback.TargetFps);
    }

    [Fact]
    public void A_paused_playback_runs_no_frame_and_leaving_ends_it()
    {
        var playback = new Playback(new TrackPlayer([new TrackFrame(0.02, true, new Vector2(5, 6), 1, false, false, 540, 960)]));
        Engine.ResetWorld(playback.Player);
        // The same key pauses and resumes. Step still returns true while paused, because the
        // playback has not ended.
        playback.Keys(pause: true, false, false, false);
        Assert.True(playback.Step());
        Assert.Equal(0, GameTime.FrameCount);
        playback.Keys(pause: true, false, false, false);
        Assert.True(playback.Step());
        Assert.Equal(1, GameTime.FrameCount);
        Assert.True(Input.PrimaryHeld);
        Assert.True(playback.Player.Done);
        playback.Keys(false, false, false, leave: true);
        Assert.False(playback.Step());
    }
}
