/*
 * Covers what the ball passes through rather than lands on: coins, boosters, clocks, the last step
 * and the finish wall. Tests load a level and hand objects directly to Ziplama.Pass, which reacts
 * to what it is given, then read the effects from the ball's body, the static store, the play log
 * and the scene. The end of a level comes in two stages, and the order matters: the last step
 * launches the ball and stops the rows shortly afterwards, then the wall stores the result and
 * clears the view.
 */
using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class TriggerTests
{
    /// <summary>
    /// The tile keeps the given world position and from then on moves with the rows.
    /// </summary>
    static SceneObject InRows(PlayScene.Refs r, SceneObject template, Vector3 at)
    {
        var o = SceneObject.Instantiate(template, at);
        o.Transform.SetParent(r.RowContainer.Transform, keepWorldPose: true);
        return o;
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    public void A_coin_shows_its_pick_up_plays_its_sound_and_pays_gold_only_outside_super_mode(bool super, int gold)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(3);
        // Starting from 30 tells adding from overwriting: the coin must give 40 outside super mode
        // and leave 30 inside it.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 30);
        var tile = InRows(r, r.Altin, new Vector3(0, 0, 5));
        var holder = tile.GetChild(0);
        var coin = holder.GetChild(1);
        Assert.Equal("altin", coin.Tag);
        // Set only after loading, because loading the play scene switches super mode off.
        Parcalanma.supermi = super;
        Audio.PlayLog.Clear();

        r.Ziplama.Pass(coin);
        Assert.True(holder.GetChild(0).ActiveSelf);
        Assert.True(coin.IsDestroyed);
        Assert.Contains("altintoplama", Audio.PlayLog);
        Assert.Equal(30 + gold, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
        Assert.Equal(0, r.Ziplama.score);
    }

    [Fact]
    public void A_booster_throws_the_ball_up_and_away_and_a_rotating_clock_goes()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(3);
        // A bare object with nothing but a tag is enough, since no collider or mesh is needed when
        // Pass is called directly.
        var booster = new SceneObject("booster") { Tag = "hizlandirici" };
        r.Ziplama.Pass(booster);
        // The push becomes a velocity of 20 up and 90 forward.
        Assert.Equal(new Vector3(0, 1000 * 0.02f, 4500 * 0.02f), r.Ziplama.Body!.Velocity);
        Assert.False(booster.IsDestroyed);

        var clock = new SceneObject("clock") { Tag = "donensaat" };
        r.Ziplama.Pass(clock);
        Assert.True(clock.IsDestroyed);
        Assert.Equal(0, r.Ziplama.score);
    }

    [Fact]
    public void The_last_step_throws_the_ball_at_the_finish_and_stops_the_rows_a_tenth_of_a_second_later()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(3);
        var z = r.Ziplama;
        // A value with a fraction, to check that the time shown keeps both decimals and a point.
        z.zaman = 61.25f;
        z.Pass(InRows(r, r.SonBasamak, new Vector3(0, 18, 39)));

        Assert.True(z.sonbasamakparticle1!.IsPlaying && z.sonbasamakparticle2!.IsPlaying && z.sonbasamakparticle3!.IsPlaying);
        Assert.False(r.CameraFollow.Enabled);
        Assert.Equal("61.25", z.oyunsuresi!.Text);
        Assert.Equal(new Vector3(0, 40, 35), z.Body!.Velocity);
        Assert.Equal(1.5f, GameTime.TimeScale);

        // 0.1 game seconds at 1.5 is four frames.
        Engine.Step(3);
        // Three frames make 0.075 game seconds and five make 0.125, so the checks sit on either
        // side of 0.1 and avoid the fourth frame, where rounding could decide.
        Assert.True(r.Carrier.Enabled);
        Engine.Step(2);
        Assert.False(r.Carrier.Enabled);
        Assert.False(r.Builder.Enabled);
    }

    /// <summary>
    /// Two stars start at half the maximum and three at three quarters, rounded down: for 1150 that
    /// is 575 and 862, the half of 862.5 being dropped. With a maximum of zero both bounds are
    /// zero, so even a score of 0 earns three.
    /// </summary>
    [Theory]
    [InlineData(1000, 499, 1)]
    [InlineData(1000, 500, 2)]
    [InlineData(1000, 749, 2)]
    [InlineData(1000, 750, 3)]
    [InlineData(1150, 574, 1)]
    [InlineData(1150, 575, 2)]
    [InlineData(1150, 861, 2)]
    [InlineData(1150, 862, 3)]
    [InlineData(0, 0, 3)]
    [InlineData(0, 1200, 3)]
    public void Stars_are_measured_in_whole_quarters_of_the_maximum(int max, int score, int stars) =>
        Assert.Equal(stars, Ziplama.Stars(score, max));

    /// <summary>
    /// Finishing the highest unlocked level opens the next one, while replaying level 5 with 12
    /// open only advances play to 6. Levels 50 and 51 still raise the unlocked number but stay the
    /// level to play, and 50 alone shows the panel.
    /// </summary>
    [Theory]
    // level, highest unlocked before, then after: highest unlocked, level to play, last-level panel.
    [InlineData(12, 12, 13, 13, false)]
    [InlineData(5, 12, 12, 6, false)]
    [InlineData(50, 50, 51, 50, true)]
    [InlineData(51, 51, 52, 51, false)]
    public void The_finish_stores_the_stars_unlocks_and_advances(int level, int son, int sonAfter, int aktifAfter, bool lastPanel)
    {
        BallKit.Reset();
        // Marks the store as used, so loading does not put the unlocked level back to one.
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, son);
        // A better result is stored beforehand; the finish must replace it with the new single
        // star.
        Prefs.SetInt(Progress.StarKey(level), 3);
        var r = BallKit.LoadPlay(level);
        var z = r.Ziplama;
        // Set after loading to make the arithmetic plain: 400 is below half of 1000, so one star.
        Ziplama.totalscoremax = 1000;
        z.score = 400;

        z.Pass(r.KazanmaDuvari);
        Assert.Equal(1, Prefs.GetInt(level.ToString(CultureInfo.InvariantCulture) + "levelyildizi"));
        Assert.Equal(1, r.Stars.stars);
        Assert.Equal(sonAfter, Prefs.GetInt(Progress.SonLevel));
        Assert.Equal(aktifAfter, Prefs.GetInt(Progress.AktifLevel));
        Assert.Equal(lastPanel, r.LastLevelPanel.ActiveSelf);
        Assert.False(r.LevelEndingPanel.ActiveSelf);
        // The level number comes first in the key; this catches a key written the other way round.
        Assert.DoesNotContain(Prefs.Snapshot().Keys, k => k.StartsWith("levelyildizi", StringComparison.Ordinal));
    }

    [Fact]
    public void The_finish_clears_the_view_and_keeps_the_hidden_ball_out_of_the_pit()
    {
        BallKit.Reset();
        Prefs.SetInt(Progress.Equipped, 4);
        var r = BallKit.LoadPlay(8);
        var z = r.Ziplama;
        // The last step first, as in play: it stops the rows before the ball meets the wall.
        z.Pass(InRows(r, r.SonBasamak, new Vector3(0, 18, 39)));
        // Six frames at time scale 1.5 are 0.15 game seconds, past the tenth after which the rows
        // stop.
        Engine.Step(6);
        r.Ball.Transform.Position = new Vector3(0.5f, 18f, 27f);
        // The ball is still falling and flying forward, so it would leave this spot if the finish
        // did not hold it.
        z.Body!.Velocity = new Vector3(0, -5, 35);
        Audio.PlayLog.Clear();

        z.Pass(r.KazanmaDuvari);
        Assert.False(r.GoldIcon.ActiveSelf);
        Assert.False(r.GoldLabel.ActiveSelf);
        Assert.True(r.FinishGold.ActiveSelf);
        Assert.False(z.ballhalo!.Object.ActiveSelf);
        Assert.Equal(Ziplama.FinishCamera, r.MainCamera.Transform.Position);
        Assert.False(z.pausebutton!.GetComponent<UiImage>()!.RaycastTarget);
        // The rows end up 100 units to the side, at the height and depth where the ball met the
        // wall.
        BallKit.Near(new Vector3(100, 18, 27), r.RowContainer.Transform.Position);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(z.sonbasamakparticle1!.Object.ActiveSelf);
        Assert.Contains("winsound", Audio.PlayLog);
        Assert.Contains("konfeti", Audio.PlayLog);           // the celebration's first step runs at once
        // The equipped skin is hidden and a particle effect takes its place at the ball.
        Assert.False(r.Ball.GetChild(4).ActiveSelf);
        Assert.Contains(r.Ball.Transform.Position, SceneObject.FindAllWithTag("Untagged")
            .Where(o => o.Name == "kazanmaduvariparticle").Select(o => o.Transform.Position));

        // Ten seconds later the level is still on screen, the ball where it met the wall.
        Assert.Equal(9, Prefs.GetInt(Progress.AktifLevel));
        // Holding the same scene references across the wait shows that the scene was not loaded
        // again.
        var refs = PlayScene.Current;
        Engine.Step(600);
        Assert.Same(refs, PlayScene.Current);
        BallKit.Near(new Vector3(0.5f, 18f, 27f), r.Ball.Transform.Position);
        Assert.True(r.LevelEndingPanel.ActiveSelf);

        // A second touch of the wall starts nothing new.
        z.Pass(r.KazanmaDuvari);
        // Still 9: a repeated finish would have moved the level to play on again.
        Assert.Equal(9, Prefs.GetInt(Progress.AktifLevel));
    }
}
