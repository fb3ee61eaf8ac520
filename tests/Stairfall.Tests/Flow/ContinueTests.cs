/*
 * Lands the ball on a red tile and checks the ways on from the offer that opens: paying 75 gold,
 * watching an advertisement, continuing free when none is loaded, or restarting. The usual order
 * is FlowKit.Play, LandOnRed, then one Engine.Step, after which the offer is up and TimeScale is
 * 0. A continue counts down from 3 in real time, resumes at 2.5 and leaves a short grace on red
 * tiles. The preferences, the PayorRestart flags and the AdService switches are static, so the
 * class joins the Engine collection, which does not run in parallel.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Flow;

[Collection("Engine")]
public sealed class ContinueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this reset and the one in
    /// Dispose stand on both sides of every case and no static state leaks between them.
    /// </summary>
    public ContinueTests() => FlowKit.Reset();

    public void Dispose() => FlowKit.Reset();

    // Half a second of real time for the first advertisement to load, with a little to spare.
    static readonly int LoadFrames = FlowKit.Frames(0.5) + 3;

    [Fact]
    public void A_red_tile_opens_the_offer_with_the_world_stopped_and_the_choices_reachable()
    {
        var (r, p, input) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        Assert.True(p.Offer.ActiveInHierarchy);
        Assert.Same(p.Offer, r.Ziplama.watchorpay_paneli);
        Assert.Equal(0f, GameTime.TimeScale);

        // The restart control takes a real press through the veil over the world.
        FlowKit.Click(input, p.RestartButton.Object);
        // A different current scene proves that the press reached the button and started a new
        // run.
        Assert.NotSame(r, PlayScene.Current);
    }

    /// <summary>
    /// The rows sit around the price: 75 pays and leaves 0, 120 leaves 45, and 74 is one short, so
    /// the balance stays 74 and the offer stays up.
    /// </summary>
    [Theory]
    [InlineData(75, true, 0)]
    [InlineData(120, true, 45)]
    [InlineData(74, false, 74)]
    [InlineData(0, false, 0)]
    public void Paying_takes_75_gold_or_shakes_and_changes_nothing(int gold, bool continues, int left)
    {
        Prefs.SetInt(Progress.AltinSayac, gold);
        var (r, p, input) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();

        FlowKit.Click(input, p.PayButton.Object);

        Assert.Equal(left, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal(continues, PayorRestart.odedimi);
        Assert.Equal(continues ? "3" : "", p.Countdown.Text);
        Assert.Equal(!continues, p.Offer.ActiveSelf);
        Assert.Equal(!continues, p.Choices.ActiveInHierarchy);
        var feedback = p.PayButton.Object.GetComponent<Animator>()!;
        // A refusal sets the shake trigger on the pay button; after a payment no trigger may have
        // been set at all.
        Assert.Equal(continues ? null : "nocointopay", feedback.LastTrigger);
        if (continues) Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), r.GoldText.Text);
    }

    [Fact]
    public void The_gold_label_shows_the_reduced_balance_right_after_paying()
    {
        Prefs.SetInt(Progress.AltinSayac, 200);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        // No frame is stepped after paygold, so the call itself has to refresh the label: 200 - 75
        // = 125.
        Assert.Equal("125", r.GoldText.Text);
        Assert.Same(r.GoldText, p.Continue.altinsayisi);
    }

    [Fact]
    public void Watching_without_a_loaded_advertisement_continues_at_once_for_free()
    {
        // Set before Play, so that the run's own request for an advertisement is the one that
        // fails.
        AdService.SimulateLoadFailure = true;
        Prefs.SetInt(Progress.AltinSayac, 10);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();

        p.Continue.watchad();

        Assert.Equal("3", p.Countdown.Text);
        Assert.True(PayorRestart.odedimi);
        // No advertisement is being waited for, so this flag stays down while odedimi, which marks
        // the continue, is up.
        Assert.False(PayorRestart.isWatchAdPressed);
        Assert.Null(AdService.OpenCard);
        Assert.Equal(10, Prefs.GetInt(Progress.AltinSayac));
        Assert.False(p.Offer.ActiveSelf);
    }

    [Fact]
    public void Watching_a_loaded_advertisement_waits_for_its_close_then_counts_down()
    {
        // The extra frames let the advertisement finish loading before the red tile; without them
        // watchad would take the free way.
        var (r, p, _) = FlowKit.Play(LoadFrames);
        Assert.True(InterstitialLoad.interstitial!.IsLoaded());
        FlowKit.LandOnRed(r);
        Engine.Step();

        p.Continue.watchad();
        Assert.True(PayorRestart.isWatchAdPressed && PayorRestart.odedimi);
        Assert.False(p.Choices.ActiveSelf);
        var card = AdService.OpenCard!;
        // Five seconds would be enough for a whole countdown, so the empty label shows that it
        // waits for the card to close and not for time to pass.
        Engine.Step(FlowKit.Frames(5));
        Assert.Equal("", p.Countdown.Text);
        Assert.Equal(0f, GameTime.TimeScale);

        card.CloseButton!.OnClick!();
        Engine.Step();
        Assert.Equal("3", p.Countdown.Text);
        Assert.False(PayorRestart.isWatchAdPressed);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_with_the_world_frozen_and_the_ball_hanging()
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        // Only X is kept from the moment of the fall; while the countdown runs the ball must hang
        // at height 10 and depth -4.21.
        float ballX = r.Ball.Transform.Position.X;
        var levelAt = r.Level.Transform.Position;
        int rows = r.RowContainer.ChildCount;

        p.Continue.paygold();
        var shown = new List<(int Frame, string Text)>();
        int resumedAt = -1;
        // Three counts of one second take about 180 frames, and the extra 0.2 seconds leaves room
        // to see play resume.
        for (int f = 1; f <= FlowKit.Frames(3.2); f++)
        {
            Engine.Step();
            // An entry is added only when the text changes, so the first holds what stood after
            // frame 1, and entries 1 to 3 hold the frames at which "2", "1" and the empty text
            // came up.
            if (shown.Count == 0 || shown[^1].Text != p.Countdown.Text) shown.Add((f, p.Countdown.Text));
            if (resumedAt < 0 && GameTime.TimeScale > 0) resumedAt = f;
            // resumedAt is set just above, so the frame in which play resumes is already free of
            // these checks; every frame before it must find the world unmoved.
            if (resumedAt < 0)
            {
                Assert.Equal(levelAt, r.Level.Transform.Position);
                Assert.Equal(rows, r.RowContainer.ChildCount);
                Assert.Equal(new Vector3(ballX, 10f, -4.21f), r.Ball.Transform.Position);
                Assert.True(Ziplama.ispaused);
                Assert.False(r.Carrier.Enabled);
                Assert.True(p.Halo.IsPlaying);
            }
        }
        Assert.Equal(new[] { "2", "1", "" }, shown.Select(s => s.Text).Skip(1));
        Assert.InRange(shown[1].Frame, 59, 61);
        Assert.InRange(shown[2].Frame, 119, 121);
        Assert.InRange(shown[3].Frame, 179, 181);
        // The last number has to vanish in the very frame that starts the world again.
        Assert.Equal(shown[3].Frame, resumedAt);

        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.True(r.Carrier.Enabled && r.Builder.Enabled);
        Assert.False(Ziplama.ispaused);
        Assert.True(p.PauseButton.GetComponent<UiImage>()!.RaycastTarget);
        Assert.NotEqual(levelAt, r.Level.Transform.Position);
    }

    /// <summary>
    /// Counting from "3", a frame of 1.5 seconds covers one step and shows "2", 2.5 seconds covers
    /// two and shows "1", and 3.5 seconds covers all three, so the label empties and play resumes.
    /// </summary>
    [Theory]
    [InlineData(1.5, "2", false)]
    [InlineData(2.5, "1", false)]
    [InlineData(3.5, "", true)]
    public void One_long_frame_passes_every_countdown_step_it_covers_and_resumes_at_2_5_whatever_the_speed_was(
        double seconds, string shown, bool resumed)
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        // A speed other than 2.5, so that bringing back the speed from before the fall would fail
        // the check below.
        GameTime.TimeScale = 3.4f;
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        Assert.Equal("3", p.Countdown.Text);

        Engine.Frame(seconds);

        Assert.Equal(shown, p.Countdown.Text);
        Assert.Equal(resumed ? 2.5f : 0f, GameTime.TimeScale);
        Assert.Equal(!resumed, Ziplama.ispaused);
        Assert.Equal(resumed, r.Carrier.Enabled);
    }

    [Fact]
    public void The_grace_bounces_red_tiles_for_two_seconds_after_play_resumes_then_they_fail_again()
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        // The countdown's three seconds and two frames more, so play has only just resumed and
        // nearly all of the grace is left.
        Engine.Step(FlowKit.Frames(3) + 2);
        Assert.Equal(2.5f, GameTime.TimeScale);

        Engine.Step(FlowKit.Frames(1.5));
        FlowKit.LandOnRed(r);
        // Upward speed right after the landing means the tile bounced the ball instead of ending
        // the run.
        Assert.True(r.Ziplama.Body!.Velocity.Y > 0);
        Engine.Step();
        Assert.False(p.Offer.ActiveSelf);
        Assert.True(PayorRestart.odedimi);

        // 1.5 and 0.6 seconds make 2.1 since play resumed, just past the two seconds of grace.
        Engine.Step(FlowKit.Frames(0.6));
        Assert.False(PayorRestart.odedimi);
        Assert.False(p.Halo.IsPlaying);
        FlowKit.LandOnRed(r);
        Engine.Step();
        Assert.True(p.Offer.ActiveSelf);
        Assert.True(p.Choices.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData("pay")]
    [InlineData("ad")]
    [InlineData("free")]
    public void The_offer_after_a_continue_shows_its_choices_again(string kind)
    {
        // The watch button serves two of the kinds: with loading made to fail it continues at
        // once, otherwise it opens a card that has to be closed first.
        if (kind == "free") AdService.SimulateLoadFailure = true;
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, input) = FlowKit.Play(LoadFrames);
        FlowKit.LandOnRed(r);
        Engine.Step();
        if (kind == "pay") FlowKit.Click(input, p.PayButton.Object);
        else FlowKit.Click(input, p.WatchButton.Object);
        if (kind == "ad")
        {
            Assert.True(PayorRestart.isWatchAdPressed);
            AdService.OpenCard!.CloseButton!.OnClick!();
        }
        // Three seconds of countdown and two of grace, with half a second to spare; a landing any
        // sooner could still bounce and open no offer.
        Engine.Step(FlowKit.Frames(5.5));
        Assert.False(PayorRestart.odedimi);

        FlowKit.LandOnRed(r);
        Engine.Step();
        Assert.True(p.Offer.ActiveInHierarchy);
        Assert.True(p.Choices.ActiveInHierarchy);
        // The choices answer a real press.
        FlowKit.Click(input, p.RestartButton.Object);
        Assert.NotSame(r, PlayScene.Current);
    }

    [Fact]
    public void Every_continue_raises_the_camera_by_another_one_and_a_half()
    {
        // Exactly the price of two continues, so the balance must end at 0.
        Prefs.SetInt(Progress.AltinSayac, 150);
        var (r, p, _) = FlowKit.Play();
        float y0 = r.MainCamera.Transform.Position.Y;
        for (int i = 1; i <= 2; i++)
        {
            FlowKit.LandOnRed(r);
            Engine.Step();
            Assert.True(p.Choices.ActiveSelf);
            p.Continue.paygold();
            while (GameTime.TimeScale == 0f) Engine.Step();
            Assert.Equal(2.5f, GameTime.TimeScale);
            Assert.Equal(y0 + 1.5f * i, r.MainCamera.Transform.Position.Y, 3);
            // Outlasts the two seconds of grace, so that the next red tile opens the offer again.
            Engine.Step(FlowKit.Frames(2.2));
        }
        Assert.Equal(0, Prefs.GetInt(Progress.AltinSayac));
    }

    [Fact]
    public void A_second_start_while_the_countdown_runs_neither_raises_the_camera_again_nor_restarts_the_numbers()
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        float y0 = r.MainCamera.Transform.Position.Y;
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        Engine.Step(FlowKit.Frames(1.5));

        // Starts a continue a second time, 1.5 seconds into the first, when the label already
        // shows "2".
        p.Continue.ContinuePressed();

        Assert.Equal("2", p.Countdown.Text);
        Assert.Equal(y0 + 1.5f, r.MainCamera.Transform.Position.Y, 3);
        // 1.5 and 1.6 seconds make 3.1, enough for the first countdown to end; one begun again at
        // the second call would still have the world stopped.
        Engine.Step(FlowKit.Frames(1.6));
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    [Fact]
    public void Restarting_plays_the_same_level_again_with_no_level_gold()
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 4);
        var (r, p, _) = FlowKit.Play();
        // Written after Play, so this run has level gold for the restart to clear.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 40);
        FlowKit.LandOnRed(r);
        Engine.Step();

        p.Continue.restart();
        Engine.Step(2);

        Assert.NotSame(r, PlayScene.Current);
        Assert.Equal(4, level1design.currentlevel);
        Assert.Equal(0, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
        Assert.False(Ziplama.ispaused);
        Assert.False(PlayScene.Panels!.Offer.ActiveSelf);
    }

    [Fact]
    public void An_advertisement_that_never_shows_gives_up_after_ten_seconds_and_the_run_goes_on()
    {
        var (r, p, _) = FlowKit.Play(LoadFrames);
        // Switched on after the loading frames: the advertisement loads as usual and only its
        // showing fails.
        AdService.SimulateShowFailure = true;
        FlowKit.LandOnRed(r);
        Engine.Step();
        // Kept to check that a different advertisement has taken its place once this one is given
        // up.
        var spent = InterstitialLoad.interstitial!;

        p.Continue.watchad();
        Engine.Step(FlowKit.Frames(9.5));
        Assert.Equal("", p.Countdown.Text);
        Assert.True(PayorRestart.isWatchAdPressed);

        // 9.5 seconds was still waiting; this takes the wait to 10.5, past the limit of ten.
        Engine.Step(FlowKit.Frames(1));
        Assert.Equal("3", p.Countdown.Text);
        Assert.False(PayorRestart.isWatchAdPressed);
        Assert.True(PayorRestart.odedimi);
        Assert.NotSame(spent, InterstitialLoad.interstitial);

        Engine.Step(FlowKit.Frames(3.1));
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    [Fact]
    public void An_advertisement_on_screen_may_stay_as_long_as_the_player_keeps_it_and_then_resumes_once()
    {
        var (r, p, _) = FlowKit.Play(LoadFrames);
        FlowKit.LandOnRed(r);
        Engine.Step();
        float y0 = r.MainCamera.Transform.Position.Y;
        p.Continue.watchad();
        // Longer than the ten seconds allowed to an advertisement that never shows, so that limit
        // must not cut off one on screen.
        Engine.Step(FlowKit.Frames(15));
        Assert.Equal("", p.Countdown.Text);

        AdService.OpenCard!.CloseButton!.OnClick!();
        Engine.Step(2);
        Assert.Equal("3", p.Countdown.Text);
        while (GameTime.TimeScale == 0f) Engine.Step();
        Assert.Equal(2.5f, GameTime.TimeScale);
        // Gives a second resume time to happen; it would show as a camera raised by 3 instead of
        // 1.5.
        Engine.Step(FlowKit.Frames(1));
        Assert.Equal(y0 + 1.5f, r.MainCamera.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_run_left_in_the_middle_of_a_continue_does_not_make_the_next_run_safe()
    {
        // Leaves the flags as a run abandoned in the middle of a continue would; Play has to clear
        // them, or the red tile below would bounce the ball and open no offer.
        PayorRestart.odedimi = true;
        PayorRestart.isWatchAdPressed = true;
        var (r, p, _) = FlowKit.Play();
        Assert.False(PayorRestart.odedimi);
        Assert.False(PayorRestart.isWatchAdPressed);

        FlowKit.LandOnRed(r);
        Engine.Step();
        Assert.True(p.Offer.ActiveSelf);
    }

    [Fact]
    public void Leaving_during_the_countdown_hands_nothing_to_the_next_run()
    {
        Prefs.SetInt(Progress.AltinSayac, 75);
        var (r, p, _) = FlowKit.Play();
        FlowKit.LandOnRed(r);
        Engine.Step();
        p.Continue.paygold();
        // About half a second, so the scene is left with most of the countdown still to run.
        Engine.Step(30);
        Scenes.Load(PlayScene.SceneName);
        // Longer than the whole countdown, so one carried over from the old scene would have ended
        // by now and set its marks on the new run.
        Engine.Step(FlowKit.Frames(4));

        Assert.False(PayorRestart.odedimi);
        // The old r belongs to the scene that was left, so the landing needs the run that is
        // current now.
        var next = PlayScene.Current!;
        FlowKit.LandOnRed(next);
        Engine.Step();
        Assert.True(PlayScene.Panels!.Offer.ActiveSelf);
    }
}
