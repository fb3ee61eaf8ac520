/*
 * Drives the ball through the winning wall and checks what follows at set moments: effects,
 * sounds, coin credit, panels, stars and the review request. Finished loads a level, passes the
 * last step and then the wall, and hands back a Clock whose zero is that finish; a test moves the
 * engine on with Clock.To and looks at the scene. Other tests reach the gold caps, the review list
 * check and the camera glide without it. Prefs, GameTime, Audio.PlayLog and the static fields of
 * Ziplama are shared by the process, so BallKit.Reset comes before a scene is loaded, and the
 * "Engine" collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class CelebrationTests
{
    /// <summary>
    /// Measures from GameTime.RealTime, so a time scale of zero does not stop it. To goes forward
    /// in whole frames and may end up to one frame late; a moment already past steps nothing. The
    /// 1e-9 keeps rounding in the summed frame times from costing an extra frame.
    /// </summary>
    sealed class Clock(double start)
    {
        public double Now => GameTime.RealTime - start;

        /// <summary>Frames on until this many real seconds have gone since the finish.</summary>
        public void To(double seconds) { while (Now < seconds - 1e-9) Engine.Step(); }
    }

    /// <summary>
    /// The order matters: the last step is passed and given six frames before the wall, the score
    /// is set before the wall so the stars come from 800 of 1000, and the clock is made just before
    /// the wall so that zero is the finish.
    /// </summary>
    static (PlayScene.Refs R, Ziplama Z, Clock Clock) Finished(int level, int gold = 0)
    {
        BallKit.Reset();
        Prefs.SetInt(Progress.AltinSayac, gold);
        var r = BallKit.LoadPlay(level);
        var z = r.Ziplama;
        z.Pass(SceneObject.Instantiate(r.SonBasamak, new Vector3(0, 40, 60)));
        Engine.Step(6);
        Ziplama.totalscoremax = 1000;
        z.score = 800;
        // Emptied here so that the sound counts in the tests start from the finish, without those
        // of loading and the last step.
        Audio.PlayLog.Clear();
        var clock = new Clock(GameTime.RealTime);
        z.Pass(r.KazanmaDuvari);
        return (r, z, clock);
    }

    [Fact]
    public void The_celebration_keeps_its_timetable_on_real_time_whatever_the_game_speed()
    {
        var (r, z, clock) = Finished(8, gold: 120);
        Assert.Contains("konfeti", Audio.PlayLog);
        Assert.True(z.confetti1!.IsPlaying && z.confetti11!.IsPlaying && z.confetti1.RealTime);
        Assert.False(z.firework!.IsPlaying);
        // Frozen game time must not hold it up.
        GameTime.TimeScale = 0f;

        // The checks come in pairs around one moment: nothing at 0.13, done at 0.17, so the
        // fireworks start between the two. The gap of 0.04 is over two frames of 60 a second, room
        // for the overshoot of To.
        clock.To(0.13);
        Assert.False(z.firework.IsPlaying);
        clock.To(0.17);
        Assert.True(z.firework.IsPlaying && z.confetti2!.IsPlaying && z.confetti22!.IsPlaying);
        Assert.Contains("havaifisek1", Audio.PlayLog);
        Assert.Equal(2, Audio.PlayLog.Count(n => n == "konfeti"));

        clock.To(0.63);
        Assert.False(z.chest!.ActiveSelf);
        clock.To(0.67);
        Assert.True(z.chest.ActiveSelf);

        clock.To(1.17);
        Assert.Equal(2, Audio.PlayLog.Count(n => n == "havaifisek2"));
        clock.To(1.27);
        Assert.Equal(3, Audio.PlayLog.Count(n => n == "havaifisek2"));
        clock.To(2.03);
        Assert.DoesNotContain("chestopeningsound", Audio.PlayLog);
        clock.To(2.07);
        Assert.Contains("chestopeningsound", Audio.PlayLog);

        clock.To(3.5);
        Assert.False(Ziplama.coincollect);
        while (!Ziplama.coincollect && clock.Now < 3.7) Engine.Step();
        Assert.True(Ziplama.coincollect);
        Assert.InRange(clock.Now, 3.549, 3.58);

        Prefs.SetInt(Progress.AltinSayac, 175);   // as the coin burst credits it
        clock.To(5.53);
        Assert.Null(z.goldadded_animator!.LastTrigger);
        clock.To(5.57);
        // The store held 120 at the finish and 175 since 3.5 seconds, so this text shows that the
        // amount is read late, after the coins are credited.
        Assert.Equal("175", z.goldadded_text!.Text);
        Assert.Equal("goldadded", z.goldadded_animator.LastTrigger);
        Assert.Contains("oyunsonusesi", Audio.PlayLog);

        clock.To(6.53);
        Assert.False(r.LevelEndingPanel.ActiveSelf);
        Assert.False(r.Stars.Enabled);
        clock.To(6.57);
        Assert.True(r.LevelEndingPanel.ActiveInHierarchy);
        Assert.True(r.Stars.Enabled);
        Assert.False(z.pausebutton!.GetComponent<UiImage>()!.RaycastTarget);
        // The panel is open but its first three children stay off until about a second and a half
        // later, between 8.03 and 8.07.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(r.LevelEndingPanel.GetChild(i).ActiveSelf));

        clock.To(8.03);
        Assert.False(r.LevelEndingPanel.GetChild(0).ActiveSelf);
        clock.To(8.07);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(r.LevelEndingPanel.GetChild(i).ActiveSelf));
        Assert.Equal("nextlevel_background", r.LevelEndingPanel.GetChild(0).Name);
        // Three stars for 800 of 1000, all shown by now.
        Assert.Equal(3, r.Stars.Shown);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(r.Stars.Object.GetChild(i).ActiveSelf));
    }

    [Fact]
    public void The_coins_fly_to_the_gold_display_on_screen_at_the_finish_and_the_credit_shows_on_it()
    {
        var (r, _, clock) = Finished(8, gold: 100);
        // Set after the finish and still counted: 100 in the store and 30 from the level make the
        // 130 expected at 4.8 seconds.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        clock.To(3.6);
        Assert.True(r.FinishGold.ActiveInHierarchy);
        Assert.False(r.GoldLabel.ActiveInHierarchy);

        // Where a coin lands on the canvas: the middle of the finish display's big coin.
        var plane = r.Coins.GetComponent<CoinPlane>()!;
        var area = UiLayout.RectOf(r.Coins.GetComponent<UiRect>()!);
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        // ToCanvas gives an offset from the middle of the coin area, so the centre is added before
        // comparing with the finish coin's middle, to within half a unit.
        var lands = centre + plane.ToCanvas(r.Coins.TargetPosition);
        var coin = UiLayout.RectOf(r.FinishCoin.GetComponent<UiRect>()!);
        Assert.Equal(coin.X + coin.Width / 2, lands.X, 0.5f);
        Assert.Equal(coin.Y + coin.Height / 2, lands.Y, 0.5f);

        clock.To(4.8);
        Assert.Equal(130, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal("130", r.GoldAddedText.Text);
    }

    [Fact]
    public void A_full_store_wins_a_level_and_keeps_the_largest_gold_instead_of_wrapping_round()
    {
        BallKit.Reset();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        // This is 47 below int.MaxValue, so a level that brings more than 47 would overflow a
        // plain int addition. The check on run.Gold makes sure the run really gets that far.
        Prefs.SetInt(Progress.AltinSayac, 2147483600);
        var run = Autoplay.PlayLevel(1);
        Assert.True(run.Finished);
        Assert.True(run.Gold > 47, $"{run.Gold} level gold");
        Engine.Step(6 * 60);
        Assert.Equal(int.MaxValue, Prefs.GetInt(Progress.AltinSayac));
        Assert.Equal("2147483647", PlayScene.Current!.GoldAddedText.Text);
    }

    [Fact]
    public void A_coin_picked_up_with_the_level_gold_full_keeps_it_full()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(1);
        // Five short of int.MaxValue: a plain addition of more than five would wrap to a negative
        // number.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, int.MaxValue - 5);
        var gold = SceneObject.Instantiate(r.Altin, new Vector3(0, 40, 60));
        r.Ziplama.Pass(gold.GetChild(0).GetChild(1));
        Assert.Equal(int.MaxValue, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void The_review_is_asked_for_after_level_seven_but_not_eight(int level, bool asked)
    {
        var (r, _, clock) = Finished(level);
        var review = r.ReviewHolder.GetComponent<RateUs>()!;
        // Level seven makes its ReviewManager between 7.03 and 7.07 seconds; level eight still has
        // none at the later moment.
        clock.To(7.03);
        Assert.Null(review.ReviewManager);
        clock.To(7.07);
        Assert.Equal(asked, review.ReviewManager is not null);
    }

    [Fact]
    public void The_review_levels_are_the_catalogue_lists_themselves()
    {
        // The list is recognised by reference, so this also needs LevelPatterns.Get to return the
        // same list object on repeated calls.
        Assert.True(Ziplama.AsksForReview(LevelPatterns.Get(48)));
        Assert.False(Ziplama.AsksForReview(LevelPatterns.Get(49)));
        // An equal copy is not the level's list.
        Assert.False(Ziplama.AsksForReview([.. LevelPatterns.Get(7)]));
        Assert.False(Ziplama.AsksForReview(null));
    }

    [Fact]
    public void After_level_fifty_both_panels_show_and_after_fifty_one_only_the_controls()
    {
        var (r, _, clock) = Finished(50);
        // The last-level panel is up at the finish itself, while the ending panel waits for its
        // usual moment, between 6.53 and 6.57 in the timetable test.
        Assert.True(r.LastLevelPanel.ActiveSelf);
        Assert.False(r.LevelEndingPanel.ActiveSelf);
        clock.To(6.6);
        Assert.True(r.LastLevelPanel.ActiveSelf);
        Assert.True(r.LevelEndingPanel.ActiveSelf);

        (r, _, clock) = Finished(51);
        clock.To(8.1);
        Assert.False(r.LastLevelPanel.ActiveSelf);
        Assert.False(r.LevelEndingPanel.ActiveSelf);
        Assert.False(r.Stars.Enabled);
        // ActiveSelf reads the child's own flag, which is set here although its parent panel is
        // still off.
        Assert.True(r.LevelEndingPanel.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void The_camera_glide_rises_over_five_game_seconds_once()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(3);
        var z = r.Ziplama;
        // The follower, the rows and the ball's physics are switched off so that the glide alone
        // moves the camera.
        r.CameraFollow.Enabled = false;
        r.Carrier.Enabled = false;
        r.Builder.Enabled = false;
        z.Body!.IsKinematic = true;
        var from = z.kamerailkpozisyon;
        GameTime.TimeScale = 1f;
        z.StartSequence(z.kamerahareket());
        // At time scale 1, 150 frames are 2.5 of the five seconds, hence the halfway point. The
        // 160 after them make 310, ten frames past the end.
        Engine.Step(150);
        BallKit.Near(Vector3.Lerp(from, Ziplama.GlideEnd, 0.5f), r.MainCamera.Transform.Position, 0.05f);
        Engine.Step(160);
        BallKit.Near(Ziplama.GlideEnd, r.MainCamera.Transform.Position);
        Assert.True(z.t >= 5f);

        // The camera is put back by hand; a second glide must leave it exactly there, since the
        // first one has used up its time.
        r.MainCamera.Transform.Position = from;
        z.StartSequence(z.kamerahareket());
        Engine.Step(30);
        Assert.Equal(from, r.MainCamera.Transform.Position);
    }
}
