/*
 * Calls Ziplama.Land directly with a copied tile and a touch point, then reads the score, ball,
 * time scale, rows and effects, so a tile's rule is tested without waiting for physics to bring
 * the ball down. Setup loads the level, puts the copy among the rows and gives the ball and the
 * time scale known values that the assertions compare against. One test instead lets Autoplay play
 * a level and checks the same payment from a LandingLog. The scene and the statics are shared by
 * the process, so BallKit.Reset comes before each load.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class LandingTests
{
    /// <summary>
    /// Straight up at 1210 * 0.02 = 24.2. The zeros matter: a bounce must also wipe out the
    /// sideways and forward speed that Setup gives the ball.
    /// </summary>
    static readonly Vector3 Bounce = new(0, 1210 * 0.02f, 0);

    /// <summary>The real play scene with the gate still shut, and a copy of a tile template in the rows.</summary>
    static (PlayScene.Refs R, Ziplama Z, SceneObject Tile) Setup(int level, Func<PlayScene.Refs, SceneObject> template, Vector3? at = null)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(level);
        var tile = SceneObject.Instantiate(template(r), at ?? new Vector3(0, -1.7f, -4.2f));
        // Keeping the world pose leaves the tile where it was placed, whatever the row container's
        // own position.
        tile.Transform.SetParent(r.RowContainer.Transform, keepWorldPose: true);
        // Set after loading, so that the ramp starts from a known value: one fast landing gives
        // 2.525, one slow landing 2.5125.
        GameTime.TimeScale = 2.5f;
        // A speed that differs from Bounce on all three axes, so a test can tell a bounce from a
        // landing that left the ball alone.
        r.Ziplama.Body!.Velocity = new Vector3(3, -20, 5);
        return (r, r.Ziplama, tile);
    }

    [Fact]
    public void A_blue_tile_scores_bounces_ramps_snaps_and_leaves_a_hit_effect_for_five_seconds()
    {
        var (r, z, tile) = Setup(3, r => r.Mavi);
        Audio.PlayLog.Clear();
        z.Land(tile, tile.Transform.Position);

        Assert.Equal(100, z.score);
        Assert.Equal("100", z.scoretext!.Text);
        Assert.Equal(2.525f, GameTime.TimeScale);
        Assert.Equal(Bounce, z.Body!.Velocity);
        // The ball takes the tile's depth and a fixed height of 5.75, while the tile itself lies
        // at -1.7.
        Assert.Equal(tile.Transform.Position.Z, r.Ball.Transform.Position.Z);
        Assert.Equal(5.75f, r.Ball.Transform.Position.Y, 4);
        Assert.Contains("topziplama", Audio.PlayLog);

        // Single demands exactly one effect, and looks among the row container's children because
        // the effect is attached there.
        var hit = r.RowContainer.Transform.Children.Select(c => c.Object).Single(o => o.Name == "topvurmaparticle");
        BallKit.Near(tile.Transform.Position + new Vector3(0, 0.84f, 0), hit.Transform.Position);
        Assert.True(hit.ActiveInHierarchy);
        // Five game seconds; the gate has time standing still, so run it on with nothing else moving.
        GameTime.TimeScale = 1f;
        r.Carrier.Enabled = false;
        r.Builder.Enabled = false;
        z.Body!.IsKinematic = true;
        // 295 frames at 60 a second are about 4.92 game seconds, ten more about 5.08, so the
        // removal falls around five.
        Engine.Step(295);
        Assert.False(hit.IsDestroyed);
        Engine.Step(10);
        Assert.True(hit.IsDestroyed);
    }

    [Theory]
    // level, tag, ramp step: gold is fast only on some levels below 16; blue on every level below 16.
    [InlineData(15, "basamak", 0.025f)]
    [InlineData(15, "altinbasamak", 0.0125f)]
    [InlineData(14, "altinbasamak", 0.025f)]
    [InlineData(2, "altinbasamak", 0.0125f)]
    [InlineData(1, "altinbasamak", 0.025f)]
    [InlineData(16, "basamak", 0.0125f)]
    [InlineData(16, "altinbasamak", 0.0125f)]
    public void The_ramp_step_depends_on_the_tile_and_the_level(int level, string tag, float step)
    {
        var (_, z, tile) = Setup(level, r => tag == "basamak" ? r.Mavi : r.Altin);
        // The step is chosen by the level as well as the tag, so this makes sure the static level
        // is the one asked for before the ramp is judged.
        Assert.Equal(level, level1design.currentlevel);
        z.Land(tile, tile.Transform.Position);
        Assert.Equal(2.5f + step, GameTime.TimeScale);
        Assert.Equal(100, z.score);
    }

    [Theory]
    [InlineData(3, 50)]
    [InlineData(20, 100)]
    public void The_ramp_stops_once_the_time_scale_reaches_the_top(int level, int landings)
    {
        var (_, z, tile) = Setup(level, r => r.Mavi);
        // Both rows of data need a rise of 1.25 from 2.5: 50 landings of 0.025 or 100 of 0.0125.
        // One fewer stays below 3.75.
        for (int i = 0; i < landings - 1; i++) z.Land(tile, Vector3.Zero);
        Assert.True(GameTime.TimeScale < 3.75f);
        z.Land(tile, Vector3.Zero);
        // Repeated float additions end slightly above 3.75. The value is past the top, so the next
        // landing adds nothing and the number stays exactly the same.
        Assert.Equal(3.7500048f, GameTime.TimeScale);
        z.Land(tile, Vector3.Zero);
        Assert.Equal(3.7500048f, GameTime.TimeScale);
    }

    [Fact]
    public void A_centre_dot_scores_two_hundred_shows_the_badge_and_the_hit_without_a_ramp()
    {
        var (r, z, tile) = Setup(3, r => r.Ortanoktali);
        var dot = tile.GetChild(0);
        Assert.Equal("ortanokta", dot.Tag);
        Assert.False(tile.GetChild(1).ActiveSelf);
        // Off the dot's middle on purpose: the effect must appear at this point, while the ball's
        // depth must come from the dot and not from the touch.
        var point = dot.Transform.Position + new Vector3(0.3f, 0.06f, 0.2f);
        z.Land(dot, point);

        Assert.Equal(200, z.score);
        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.True(tile.GetChild(1).ActiveSelf);
        Assert.True(tile.GetChild(2).ActiveSelf);
        Assert.Equal(point, z.dokunmanoktasi);
        Assert.Equal(point, z.ortanoktaparticle!.Transform.Position);
        Assert.Equal("x3trigger", z.x3spriteanimator!.LastTrigger);
        Assert.True(z.x3particle!.IsPlaying && z.x3particlepuf!.IsPlaying);
        Assert.Equal(dot.Transform.Position.Z, r.Ball.Transform.Position.Z, 5);
        Assert.Equal(Bounce, z.Body!.Velocity);

        // The tile under it adds its own rule when the ball touches it too.
        z.Land(tile, point);
        // 200 for the dot and 100 for the tile. The ramp moves now, from 2.5 to 2.525, because the
        // tile brings it and the dot does not.
        Assert.Equal(300, z.score);
        Assert.Equal(2.525f, GameTime.TimeScale);
    }

    [Fact]
    public void In_play_a_landing_on_a_centre_dot_also_lands_on_its_tile_and_pays_three_hundred()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(1, Autoplay.Driver());
        var log = r.Ball.AddComponent<LandingLog>();
        var z = r.Ziplama;
        var paid = new List<int>();
        int before = 0;
        long dotStep = -1;
        for (int frames = 0; frames < 3000 && !z.Finished && !z.Failed; frames++)
        {
            // Remembering the count before the step limits the search to touches logged during
            // this frame. The score difference over the same frame is then what the dot and its
            // tile paid together.
            int seen = log.Touches.Count;
            Engine.Step();
            foreach (var t in log.Touches.Skip(seen))
                if (t.Tag == "ortanokta" && !t.Super) dotStep = t.Step;
            if (dotStep >= 0) { paid.Add(z.score - before); dotStep = -1; }
            before = z.score;
        }
        Assert.True(z.Finished);

        var dots = log.Touches.Where(t => t.Tag == "ortanokta" && !t.Super).ToList();
        // Assert.All passes on an empty list, so a minimum number of dots is required first.
        Assert.True(dots.Count >= 15, $"{dots.Count} dot landings");
        // The tile's touch must carry the same physics step as the dot's; one in a later step
        // would not count as the same landing.
        Assert.All(dots, d => Assert.Contains(log.Touches, t => t.Tag == "basamak" && t.Step == d.Step));
        Assert.All(paid, p => Assert.Equal(300, p));
    }

    [Fact]
    public void A_diamond_bounces_the_ball_at_its_own_height_and_depth_for_nothing()
    {
        var (r, z, diamond) = Setup(3, r => r.Elmas, new Vector3(7.85f, -1.2f, -3.5f));
        // The ball starts away from the diamond on all axes. Afterwards X is still its own 7.8,
        // while Y and Z are the diamond's -1.2 and -3.5.
        r.Ball.Transform.Position = new Vector3(7.8f, 1f, -2.9f);
        z.Land(diamond, diamond.Transform.Position);
        Assert.Equal(0, z.score);
        BallKit.Near(new Vector3(7.8f, -1.2f, -3.5f), r.Ball.Transform.Position);
        Assert.Equal(Bounce, z.Body!.Velocity);
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    [Fact]
    public void A_clock_tile_bounces_and_scores_without_snap_or_ramp()
    {
        var (r, z, clock) = Setup(3, r => r.Saat);
        var before = r.Ball.Transform.Position;
        z.Land(clock, clock.Transform.Position);
        Assert.Equal(100, z.score);
        // Exact equality, since neither height nor depth is snapped here, unlike on a blue tile.
        Assert.Equal(before, r.Ball.Transform.Position);
        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.Equal(Bounce, z.Body!.Velocity);
    }

    [Fact]
    public void A_slide_stops_the_rows_and_gives_no_bounce()
    {
        var (r, z, tile) = Setup(3, r => r.Mavi);
        // Land chooses its rule by the tag, so a retagged blue tile is enough to stand for a
        // slide.
        tile.Tag = "kaydirak";
        z.Land(tile, Vector3.Zero);
        Assert.False(r.Carrier.Enabled);
        Assert.False(r.Builder.Enabled);
        // The velocity from Setup is untouched, which shows that no bounce was given.
        Assert.Equal(new Vector3(3, -20, 5), z.Body!.Velocity);
        Assert.Equal(0, z.score);
    }

    [Fact]
    public void A_red_tile_ends_the_run_and_freezes_everything()
    {
        var (r, z, red) = Setup(3, r => r.Kirmizi);
        Audio.PlayLog.Clear();
        var pause = z.pausebutton!.GetComponent<UiImage>()!;
        // Checked before the landing, so that the later false is known to come from the red tile.
        Assert.True(pause.RaycastTarget);
        z.Land(red, red.Transform.Position);

        Assert.Contains("gameoversound", Audio.PlayLog);
        Assert.False(pause.RaycastTarget);
        Assert.True(z.watchorpay_paneli!.ActiveInHierarchy);
        Assert.False(r.Carrier.Enabled);
        Assert.False(r.Builder.Enabled);
        Assert.True(Ziplama.ispaused);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(0, z.score);

        var rows = r.RowContainer.Transform.Position;
        var ball = r.Ball.Transform.Position;
        // Thirty frames at a time scale of zero must leave the rows and the ball exactly where
        // they were.
        Engine.Step(30);
        Assert.Equal(rows, r.RowContainer.Transform.Position);
        Assert.Equal(ball, r.Ball.Transform.Position);
    }

    [Fact]
    public void A_red_tile_during_the_continue_grace_only_bounces()
    {
        var (r, z, red) = Setup(3, r => r.Kirmizi);
        // While this static flag is true a red tile gives the bounce but no score, pause or panel.
        // Once it is false again, the same tile ends the run.
        PayorRestart.odedimi = true;
        z.Land(red, red.Transform.Position);
        Assert.Equal(Bounce, z.Body!.Velocity);
        Assert.Equal(0, z.score);
        Assert.False(Ziplama.ispaused);
        Assert.False(z.watchorpay_paneli!.ActiveSelf);
        Assert.True(r.Carrier.Enabled);

        PayorRestart.odedimi = false;
        z.Land(red, red.Transform.Position);
        Assert.True(Ziplama.ispaused);
    }

    [Fact]
    public void An_untagged_object_does_nothing()
    {
        var (r, z, tile) = Setup(3, r => r.Mavi);
        tile.Tag = "Untagged";
        var before = r.Ball.Transform.Position;
        z.Land(tile, Vector3.Zero);
        Assert.Equal(0, z.score);
        Assert.Equal(before, r.Ball.Transform.Position);
        // With no matching tag the score, position and velocity all keep the values from before
        // the call.
        Assert.Equal(new Vector3(3, -20, 5), z.Body!.Velocity);
    }
}
