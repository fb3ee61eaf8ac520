/*
 * Drives the real play scene frame by frame through pausing, the three-second countdown back into
 * play and the loss of focus. A test usually gets a running scene from FlowKit.Play, pauses or
 * resumes through the pause controller or a click on a control, then steps the engine and looks at
 * the time scale, the menu and the steering block. Much of that state is static
 * (GameTime.TimeScale, Ziplama.ispaused, PayorRestart.odedimi, Parcalanma.supermi), so it is reset
 * around each test, and the "Engine" collection keeps these tests from running in parallel with
 * others that share it.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Flow;

[Collection("Engine")]
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset comes before every row of a
    /// theory too.
    /// </summary>
    public PauseTests() => FlowKit.Reset();

    public void Dispose() => FlowKit.Reset();

    [Fact]
    public void Pausing_freezes_at_once_and_brings_the_menu_in_front()
    {
        var (r, p, input) = FlowKit.Play();
        FlowKit.Click(input, p.PauseButton);

        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(Ziplama.ispaused);
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Equal(0.5f, p.PauseCanvas.PlaneDistance);
        Assert.True(p.PauseCanvas.InFront);
        Assert.False(p.PauseButton.GetComponent<UiImage>()!.RaycastTarget);
        // The time scale alone does not prove a freeze, so the level must also stand still for
        // sixty frames.
        var levelAt = r.Level.Transform.Position;
        Engine.Step(60);
        Assert.Equal(levelAt, r.Level.Transform.Position);
    }

    /// <summary>
    /// The end compares the speed exactly, so it has to be kept as it was: 3.7500048 would not
    /// survive rounding or a clamp at 3.75.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(3.1375f)]
    [InlineData(3.7500048f)]
    public void Resuming_counts_down_on_real_time_and_restores_the_speed_of_the_moment_of_pausing(float speed)
    {
        var (r, p, _) = FlowKit.Play();
        // Set with no step before the pause, so that the game cannot change the speed first.
        GameTime.TimeScale = speed;
        p.Pause.pause();
        Engine.Step(90);
        var levelAt = r.Level.Transform.Position;
        var ballAt = r.Ball.Transform.Position;

        p.Pause.resume();
        Assert.False(p.PauseMenu.ActiveSelf);
        Assert.Equal(100f, p.PauseCanvas.PlaneDistance);
        // Holds each change of the countdown text with its frame, beginning with what resume shows
        // before any step.
        var shown = new List<(int Frame, string Text)> { (0, p.Countdown.Text) };
        int f = 0;
        // The limit of 400 frames turns a countdown that never ends into a failed assert instead
        // of a hang.
        while (GameTime.TimeScale == 0f && f < 400)
        {
            Engine.Step();
            f++;
            if (shown[^1].Text != p.Countdown.Text) shown.Add((f, p.Countdown.Text));
            // Asked again after the step, because the step that ends the countdown may already
            // move the world.
            if (GameTime.TimeScale == 0f)
            {
                Assert.Equal(levelAt, r.Level.Transform.Position);
                Assert.Equal(ballAt, r.Ball.Transform.Position);
            }
        }
        Assert.Equal(new[] { "3", "2", "1", "" }, shown.Select(s => s.Text));
        // At 60 frames a second the changes are due at frames 60, 120 and 180, with one frame of
        // slack for summed fractions.
        Assert.InRange(shown[1].Frame, 59, 61);
        Assert.InRange(shown[2].Frame, 119, 121);
        Assert.InRange(shown[3].Frame, 179, 181);
        // Play resumes in the very frame that clears the text, not one later.
        Assert.Equal(shown[3].Frame, f);
        Assert.Equal(speed, GameTime.TimeScale);
        Assert.False(Ziplama.ispaused);
        Assert.True(p.PauseButton.GetComponent<UiImage>()!.RaycastTarget);
    }

    /// <summary>
    /// The steps fall at 1, 2 and 3 seconds: a frame of 2.5 s passes two of them and shows "1", one
    /// of 3.5 s passes all three and resumes.
    /// </summary>
    [Theory]
    [InlineData(1.5, "2", false)]
    [InlineData(2.5, "1", false)]
    [InlineData(3.5, "", true)]
    public void One_long_frame_passes_every_countdown_step_it_covers(double seconds, string shown, bool resumed)
    {
        var (_, p, _) = FlowKit.Play();
        GameTime.TimeScale = 3.1f;
        p.Pause.pause();
        p.Pause.resume();
        Assert.Equal("3", p.Countdown.Text);

        Engine.Frame(seconds);

        Assert.Equal(shown, p.Countdown.Text);
        Assert.Equal(resumed ? 3.1f : 0f, GameTime.TimeScale);
        Assert.Equal(!resumed, Ziplama.ispaused);
    }

    [Fact]
    public void Pausing_in_the_grace_after_a_continue_restores_2_5_and_the_grace_runs_out_meanwhile()
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        while (GameTime.TimeScale == 0f) Engine.Step();
        Engine.Step(20);

        p.Pause.pause();
        Assert.True(PayorRestart.odedimi);
        // The grace ends during these 2.5 s although the time scale is 0, so it runs on real time.
        Engine.Step(FlowKit.Frames(2.5));
        Assert.False(PayorRestart.odedimi);
        p.Pause.resume();
        // Two frames more than the countdown's 180, so that it has surely ended.
        Engine.Step(FlowKit.Frames(3) + 2);
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    /// <summary>
    /// The flag is changed during the countdown, so the sound follows super mode as it is at the
    /// resume, not as it was at the pause.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_breaking_sound_of_super_mode_is_silent_while_paused(bool superAtEnd, bool playsAgain)
    {
        var (_, p, _) = FlowKit.Play();
        Parcalanma.supermi = true;
        p.BreakSound.Play();

        p.Pause.pause();
        Assert.False(p.BreakSound.IsPlaying);
        // The panel's sound and the ball's are one object, so silencing the one silences the
        // other.
        Assert.Same(PlayScene.Current!.Ziplama.kirma, p.BreakSound);
        p.Pause.resume();
        Engine.Step(FlowKit.Frames(2.5));
        Assert.False(p.BreakSound.IsPlaying);

        Parcalanma.supermi = superAtEnd;
        // 2.5 s and 0.6 s make 3.1 s, just past the end of the countdown.
        Engine.Step(FlowKit.Frames(0.6));
        Assert.Equal(playsAgain, p.BreakSound.IsPlaying);
    }

    [Fact]
    public void The_menu_leads_to_the_main_menu()
    {
        var (_, p, input) = FlowKit.Play();
        p.Pause.pause();
        FlowKit.Click(input, p.MainMenuButton.Object);
        Assert.Equal("mainmenu", Scenes.ActiveName);
    }

    [Fact]
    public void The_menu_restarts_the_level()
    {
        var (r, p, input) = FlowKit.Play();
        p.Pause.pause();
        FlowKit.Click(input, p.MenuRestartButton.Object);
        Engine.Step();
        Assert.Equal(PlayScene.SceneName, Scenes.ActiveName);
        // Another Refs object shows that the scene was built anew, not merely unpaused.
        Assert.NotSame(r, PlayScene.Current);
        // The flag is static and would outlive the old scene if nothing cleared it.
        Assert.False(Ziplama.ispaused);
    }

    [Fact]
    public void Losing_focus_in_play_pauses_and_only_the_countdown_resumes()
    {
        var (r, p, input) = FlowKit.Play();
        GameTime.TimeScale = 3.1f;
        input.Focused = false;
        Engine.Step();
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(3.1f, p.Pause.currenttimescale);

        // Coming back changes nothing by itself.
        input.Focused = true;
        Engine.Step(30);
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.TimeScale);

        FlowKit.Click(input, p.ResumeButton.Object);
        // 174 frames stop short of the countdown's 180; the 12 that follow carry it past.
        Engine.Step(FlowKit.Frames(2.9));
        Assert.Equal(0f, GameTime.TimeScale);
        Engine.Step(FlowKit.Frames(0.2));
        Assert.Equal(3.1f, GameTime.TimeScale);
    }

    [Fact]
    public void Focus_lost_during_the_countdown_pauses_again_once_play_resumes()
    {
        var (_, p, input) = FlowKit.Play();
        p.Pause.pause();
        p.Pause.resume();
        input.Focused = false;
        Engine.Step(FlowKit.Frames(1));
        // The countdown runs on; the world stays frozen.
        Assert.False(p.PauseMenu.ActiveSelf);
        // 3.2 s in all since the resume, with the focus still away when play comes back.
        Engine.Step(FlowKit.Frames(2.2));
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.TimeScale);
        // The speed of the running game, never the frozen countdown's 0.
        Assert.InRange(p.Pause.currenttimescale, 2.5f, 3.75f);
    }

    [Fact]
    public void Losing_focus_before_the_first_tap_or_in_the_continue_offer_brings_no_pause_menu()
    {
        // Set up without FlowKit.Play, which turns AutoStart on and would begin the run without a
        // tap.
        var input = new ScriptedInput { Focused = false };
        Engine.ResetWorld(input);
        ArtRegistry.RegisterAll();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step(10);
        Assert.False(PlayScene.Panels!.PauseMenu.ActiveInHierarchy);

        // The second half needs a clean engine, since the first has left a scene loaded.
        FlowKit.Reset();
        var (r, p, running) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        Assert.True(p.Offer.ActiveInHierarchy);
        running.Focused = false;
        Engine.Step(10);
        Assert.False(p.PauseMenu.ActiveInHierarchy);
    }
}
