/*
 * Exercises super mode, from the electric object that starts it to the tile that ends it. Most
 * tests call Started, which puts the ball into super mode, and then feed tiles straight to Land or
 * Pass, so scores, positions and debris can be checked without waiting for collisions. Others let
 * the autoplay run whole levels and judge the touches logged on the way. Parcalanma.supermi says
 * the mode is on, while meshbittimi and superbittimi mark its two late stages; tests set them by
 * hand to jump to a stage. The mode ends at the first tile landed on once superbittimi is set.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class SuperTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Diamond is the tile and Electric its first child. Electric is already destroyed when a test
    /// receives it, so only what outlives destruction, such as its tag, should be read from it.
    /// </summary>
    sealed record Play(PlayScene.Refs R, Ziplama Z, SceneObject Diamond, SceneObject Electric);

    /// <summary>The play scene with the gate shut, a diamond in the rows and the ball passing its electric object.</summary>
    static Play Started(int equipped = 0)
    {
        BallKit.Reset();
        Prefs.SetInt(Progress.Equipped, equipped);
        var r = BallKit.LoadPlay(4);
        var diamond = InRows(r, r.Elmas, new Vector3(0, -1.4f, -2.5f));
        // The ball is put off the diamond in all three axes, so a test can tell which coordinate
        // the pass changes: height goes from 2.2 to the diamond's -1.4, while 0.4 and -3.6 stay.
        r.Ball.Transform.Position = new Vector3(0.4f, 2.2f, -3.6f);
        var electric = diamond.GetChild(0);
        r.Ziplama.Pass(electric);
        return new Play(r, r.Ziplama, diamond, electric);
    }

    /// <summary>
    /// The position is in world space: keepWorldPose holds the tile there although the row
    /// container may have moved. As a child of the container it then travels with the rows.
    /// </summary>
    static SceneObject InRows(PlayScene.Refs r, SceneObject template, Vector3 at)
    {
        var o = SceneObject.Instantiate(template, at);
        o.Transform.SetParent(r.RowContainer.Transform, keepWorldPose: true);
        return o;
    }

    /// <summary>
    /// Finds effects and debris by name. They lie untagged at the root of the scene, so the parent
    /// test leaves out children of the same name.
    /// </summary>
    static IEnumerable<SceneObject> Named(string name) =>
        SceneObject.FindAllWithTag("Untagged").Where(o => o.Name == name && o.Parent is null);

    [Fact]
    public void The_electric_object_freezes_the_ball_at_its_parents_height_at_time_scale_six()
    {
        var (r, z, _, electric) = Started(equipped: 3);
        Assert.Equal("elektrikobje", electric.Tag);
        Assert.True(z.kirma!.IsPlaying && z.kirma.Loop);
        BallKit.Near(new Vector3(0.4f, -1.4f, -3.6f), r.Ball.Transform.Position);
        Assert.Equal(6f, GameTime.TimeScale);
        Assert.True(Parcalanma.supermi);
        // The container's height at the start is the mark from which the depth watch measures how
        // far the rows have sunk.
        Assert.Equal(r.RowContainer.Transform.Position.Y, z.bosobjeY);
        Assert.True(z.Body!.IsKinematic);
        // The equipped skin, child 3 here, gives way to the super particle.
        Assert.False(r.Ball.GetChild(3).ActiveSelf);
        Assert.True(z.superparticle!.ActiveSelf);
        Assert.True(z.superparticle.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(electric.IsDestroyed);

        // Hovering: the ball stays put at time scale 6 while gravity pulls at everything else.
        r.Carrier.Enabled = false;
        r.Builder.Enabled = false;
        var at = r.Ball.Transform.Position;
        Engine.Step(20);
        BallKit.Near(at, r.Ball.Transform.Position, 0.01f);
    }

    [Fact]
    public void The_depth_watch_winds_super_mode_down_at_27_and_ends_it_at_28_and_a_half()
    {
        var (r, z, _, _) = Started();
        r.Carrier.Enabled = false;
        // With time stopped the rows and the ball stay where they are, so the container moves only
        // through At. The watch still runs in each stepped frame.
        GameTime.TimeScale = 0f;
        float y0 = z.bosobjeY;
        // Drop is the distance below the starting mark, so At(27) puts the container at y0 - 27
        // and gives the watch one frame to notice.
        void At(float drop) { r.RowContainer.Transform.Position = r.RowContainer.Transform.Position with { Y = y0 - drop }; Engine.Step(); }

        At(26.9f);
        Assert.False(z.meshbittimi);
        At(27f);
        Assert.True(z.meshbittimi);
        Assert.False(z.superbittimi);
        At(28.5f);
        Assert.True(z.superbittimi);
        // Going back up to 10 shows the difference between the two flags: meshbittimi follows the
        // current depth, superbittimi stays once set.
        At(10f);
        Assert.False(z.meshbittimi);
        Assert.True(z.superbittimi);             // only the exit clears it

        // Outside super mode even a drop of 30 sets neither flag. superbittimi is cleared by hand
        // first because the watch would leave it set.
        Parcalanma.supermi = false;
        z.superbittimi = false;
        At(30f);
        Assert.False(z.meshbittimi);
        Assert.False(z.superbittimi);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blue_tile_shatters_for_a_hundred_and_keeps_its_look_late_in_super_mode(bool late)
    {
        var (r, z, _, _) = Started();
        // Set directly instead of sinking the rows by 27; no frame is stepped before Land, so the
        // watch cannot overwrite it.
        z.meshbittimi = late;
        var tile = InRows(r, r.Mavi, new Vector3(0, -0.5f, 1f));
        // Read before Land, which sends this child off to X 1000 when the tile loses its look and
        // leaves it alone late in the mode.
        var marker = tile.GetChild(0).Transform.Position;
        var point = new Vector3(0.4f, -0.3f, -1.2f);
        z.Land(tile, point);

        Assert.Equal(100, z.score);
        Assert.Equal(point, z.dokunmanoktasi);
        // Early, the renderer must be off; late, it must still be on.
        Assert.Equal(!late, !tile.GetComponent<MeshRenderer>()!.Visible);
        Assert.Equal(late ? marker : new Vector3(1000, 0, 0), tile.GetChild(0).Transform.Position);
        // Single also proves that one landing makes no more than one set of pieces.
        var pieces = Assert.Single(Named("parcalanmisbasamakmavi"));
        Assert.Equal(point, pieces.Transform.Position);
        Assert.True(Parcalanma.supermi);
        Assert.Equal(6f, GameTime.TimeScale);

        // The pieces go after three game seconds.
        r.Carrier.Enabled = false;
        r.Builder.Enabled = false;
        GameTime.TimeScale = 1f;
        // At time scale 1 a frame is 1/60 second: 170 frames are about 2.83 seconds, and 15 more
        // make 3.08, so the two checks stand on either side of three.
        Engine.Step(170);
        Assert.False(pieces.IsDestroyed);
        Engine.Step(15);
        Assert.True(pieces.IsDestroyed);
    }

    [Fact]
    public void A_smashed_dot_tile_hides_its_dot_in_place_and_the_dot_pays_once_without_moving_the_hovering_ball()
    {
        var (r, z, _, _) = Started();
        var tile = InRows(r, r.Ortanoktali, new Vector3(0, -0.5f, 1f));
        var dot = tile.GetChild(0);
        var dotAt = dot.Transform.Position;
        z.Land(tile, Vector3.Zero);
        Assert.Equal(100, z.score);
        // Unlike the first child of a blue tile, the dot is not moved away, because the ball can
        // still pass through it and earn its points.
        Assert.Equal(dotAt, dot.Transform.Position);
        Assert.False(dot.GetComponent<MeshRenderer>()!.Visible);
        Assert.All(dot.Transform.Children, c => Assert.False(c.Object.GetComponent<MeshRenderer>()!.Visible));

        var ball = r.Ball.Transform.Position;
        // The dot adds 200 to the tile's 100, even though it is already invisible.
        z.Land(dot, dotAt);
        Assert.Equal(300, z.score);
        Assert.Equal(ball, r.Ball.Transform.Position);
        // Touching the dot switches on the tile's second and third children.
        Assert.True(tile.GetChild(1).ActiveSelf && tile.GetChild(2).ActiveSelf);
        // Both the dot and its tile have paid by now, so landing on either again must leave the
        // total at 300.
        z.Land(dot, dotAt);
        z.Land(tile, Vector3.Zero);
        Assert.Equal(300, z.score);
    }

    [Fact]
    public void Red_gold_diamond_and_clock_tiles_each_score_a_hundred_in_super_mode()
    {
        var (r, z, diamond, _) = Started();
        // Starts the level's gold at zero so the 10 from the gold tile can be read off directly.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);

        var red = InRows(r, r.Kirmizi, new Vector3(0, 1, 5));
        z.Land(red, Vector3.One);
        Assert.Equal(100, z.score);
        Assert.False(red.GetComponent<MeshRenderer>()!.Visible);
        // Its edge and its cross go with it, and nothing of it is left to see.
        var edges = red.Transform.Children.Where(c => c.Object.Name.StartsWith("kenar") || c.Object.Name == PlayScene.Cross).ToList();
        // Assert.All passes on an empty list, so this first makes sure that the cross was really
        // found.
        Assert.Contains(edges, c => c.Object.Name == PlayScene.Cross);
        Assert.All(edges, c => Assert.False(c.Object.GetComponent<MeshRenderer>()!.Visible, c.Object.Name));
        Assert.Single(Named("parcalanmisbasamakkirmizi"));
        // A red tile does not stop the run while super mode is on.
        Assert.False(Ziplama.ispaused);

        z.meshbittimi = true;                    // gold tiles lose their look whatever it says
        var gold = InRows(r, r.Altin, new Vector3(0, 2, 8));
        z.Land(gold, Vector3.One);
        Assert.Equal(200, z.score);
        Assert.False(gold.GetComponent<MeshRenderer>()!.Visible);
        Assert.Equal(10, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
        // The gold effect appears at the ball, not at the tile.
        Assert.Equal(r.Ball.Transform.Position, Assert.Single(Named("altinparticle")).Transform.Position);
        // Gold tiles break into the same pieces as blue ones, and so do diamonds. No frame is
        // stepped in this test, so earlier pieces remain and the count grows to two below.
        Assert.Single(Named("parcalanmisbasamakmavi"));

        z.Land(diamond, Vector3.One);
        Assert.Equal(300, z.score);
        Assert.True(diamond.IsDestroyed);
        Assert.Equal(2, Named("parcalanmisbasamakmavi").Count());

        var clock = InRows(r, r.Saat, new Vector3(0, 3, 11));
        z.Land(clock, Vector3.One);
        Assert.Equal(400, z.score);
        // Four landings without superbittimi leave the mode running.
        Assert.True(Parcalanma.supermi);
    }

    [Theory]
    [InlineData("mavi")]
    [InlineData("kirmizi")]
    [InlineData("altin")]
    public void The_first_tile_after_the_end_drops_the_ball_back_into_play_a_row_nearer(string kind)
    {
        var (r, z, _, _) = Started();
        // Marks the end as due, so the very next landing finishes the mode.
        z.superbittimi = true;
        var template = kind switch { "mavi" => r.Mavi, "kirmizi" => r.Kirmizi, _ => r.Altin };
        var tile = InRows(r, template, new Vector3(0, 0.5f, 2f));
        var at = tile.Transform.Position;
        z.Land(tile, Vector3.Zero);

        Assert.False(z.kirma!.IsPlaying);
        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.False(z.Body!.IsKinematic);
        // X is kept. The height is the tile's plus 1.25 less 3 and the depth the tile's less 5:
        // for a tile at 0.5 and 2 the ball goes to -1.25 and -3.
        BallKit.Near(new Vector3(0.4f, at.Y + 1.25f - 3f, at.Z - 5f), r.Ball.Transform.Position);
        // 1936 times 0.02 is 38.72 upwards, with no sideways or forward part.
        Assert.Equal(new Vector3(0, 1936 * 0.02f, 0), z.Body.Velocity);
        Assert.False(Parcalanma.supermi);
        Assert.False(z.superbittimi);
        Assert.Equal(100, z.score);

        // The particle and the skin are checked only after a frame, unlike the state above, which
        // Land has changed by the time it returns.
        Engine.Step();
        Assert.False(z.superparticle!.ActiveSelf);
        Assert.True(r.Ball.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_diamond_that_ends_super_mode_leaves_the_ball_on_it_with_the_ordinary_bounce()
    {
        var (r, z, _, _) = Started();
        z.superbittimi = true;
        // The diamond stands far to the side to show that the ball takes over its height and depth
        // but keeps its own X of 0.4.
        var diamond = InRows(r, r.Elmas, new Vector3(7.85f, 0.5f, 2f));
        var at = diamond.Transform.Position;
        z.Land(diamond, Vector3.Zero);

        BallKit.Near(new Vector3(0.4f, at.Y, at.Z), r.Ball.Transform.Position);
        // 1210 times 0.02 is 24.2, a lower bounce than the 38.72 after the other tiles, and there
        // is no step back by a row.
        Assert.Equal(new Vector3(0, 1210 * 0.02f, 0), z.Body!.Velocity);
        Assert.True(diamond.IsDestroyed);
        Assert.Equal(100, z.score);
        Assert.False(Parcalanma.supermi);
    }

    [Theory]
    [InlineData("mavi", true)]
    [InlineData("kirmizi", false)]
    [InlineData("altin", false)]
    [InlineData("elmas", false)]
    public void Skin_two_comes_back_in_its_second_look_and_on_a_blue_tile_in_both(string kind, bool skinShown)
    {
        var (r, z, _, _) = Started(equipped: 2);
        // The skin is hidden during the mode, so finding it active later means the landing brought
        // it back.
        Assert.False(r.Ball.GetChild(2).ActiveSelf);
        z.superbittimi = true;
        var template = kind switch { "mavi" => r.Mavi, "kirmizi" => r.Kirmizi, "altin" => r.Altin, _ => r.Elmas };
        z.Land(InRows(r, template, new Vector3(0, 0.5f, 2f)), Vector3.Zero);
        Engine.Step();
        Assert.True(z.baseballtopu!.ActiveSelf);
        // The second look returns on all four kinds; child 2 joins it on the blue tile alone.
        Assert.Equal(skinShown, r.Ball.GetChild(2).ActiveSelf);
        Assert.Equal(SkinLooks.BaseballSuper, z.baseballtopu.Name);
    }

    [Fact]
    public void A_second_electric_object_while_the_end_is_due_keeps_it_due()
    {
        var (r, z, _, _) = Started();
        z.superbittimi = true;
        // Sinks the rows by 5 so the new starting mark differs from the old one and a mark left
        // unchanged would show.
        r.RowContainer.Transform.Position += new Vector3(0, -5, 0);
        var second = InRows(r, r.Elmas, new Vector3(0, 3, 8));
        // Lowered first, so that reading 6 afterwards proves the second pass set it again.
        GameTime.TimeScale = 2.5f;
        z.Pass(second.GetChild(0));
        Assert.Equal(6f, GameTime.TimeScale);
        Assert.Equal(r.RowContainer.Transform.Position.Y, z.bosobjeY);
        Assert.True(z.superbittimi);

        // Restarting the depth mark does not postpone the end: the next tile still closes the
        // mode.
        z.Land(InRows(r, r.Mavi, new Vector3(0, 4, 11)), Vector3.Zero);
        Assert.False(Parcalanma.supermi);
    }

    /// <summary>
    /// The autoplay's pointer, except that in super mode the finger jiggles the hovering ball across the
    /// gap between the middle and the right lane, so that it leaves each of the two tiles there and
    /// comes back to it again and again while the rows stream through.
    /// </summary>
    static ScriptedInput Jiggler()
    {
        var input = Autoplay.Driver(takesSuper: true);
        // Keeps the autoplay's own callback, so the replacement can hand frames back to it.
        var pilot = input.EveryFrame!;
        float target = 5.6f;
        input.EveryFrame = s =>
        {
            var z = PlayScene.Current?.Ziplama;
            // The pilot steers whenever there is no scene, outside super mode, once the end is
            // due, and while the finger is up; in that last case it has to press again before the
            // jiggle can go on.
            if (z is null || !Parcalanma.supermi || z.superbittimi || !s.PointerDown) { pilot(s); return; }
            float x = z.Transform.Position.X;
            // Turns round on arrival: heading for 5.6, the ball reaches 5.6 or more and the target
            // becomes 2.4; at 2.4 or less it becomes 5.6 again.
            if (target > 4 ? x >= target : x <= target) target = target > 4 ? 2.4f : 5.6f;
            // Within 40 pixels of either edge there is little room left to drag, so the finger
            // lifts and the pilot takes the next frame.
            if (s.PointerPosition.X < 40 || s.PointerPosition.X > s.ScreenWidth - 40) s.Release();
            else s.MoveBy(MathF.Sign(target - x) * 24);
        };
        return input;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    public void Jiggling_through_super_mode_scores_each_tile_once_and_stays_within_the_maximum(int level)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(level, Jiggler());
        var log = r.Ball.AddComponent<LandingLog>();
        var z = r.Ziplama;
        BallKit.StepUntil(() => z.Finished || z.Failed, 8000);
        Assert.True(z.Finished);

        // The swing meets more than the one tile a row that the ball's own lane passes, and comes
        // back to tiles it has smashed already.
        string[] scoring = ["basamak", "kirmizi", "altinbasamak", "elmas", "ortanokta"];
        var met = log.Touches.Where(t => t.Super && Array.IndexOf(scoring, t.Tag) >= 0).ToList();
        // A tile is identified by object and Life together, so the same object with another Life
        // counts as a different tile.
        int distinct = met.Select(t => (t.Other, t.Life)).Distinct().Count();
        // This check and the next prove that the jiggle did its work. Without them the score limit
        // could hold simply because few tiles were met, or none twice.
        Assert.True(distinct > 15, $"{distinct} tiles met in super mode");
        Assert.True(met.GroupBy(t => (t.Other, t.Life)).Any(g => g.Count() > 1), "no tile met twice");
        Assert.True(z.score <= Ziplama.totalscoremax, $"{z.score} of {Ziplama.totalscoremax}, {distinct} tiles met, {met.Count} touches");
    }

    /// <summary>Every first touch of the ball with the points it paid, and for a tile with a centre dot, the dot.</summary>
    sealed class PayLog : Behaviour
    {
        /// <summary>
        /// Must be assigned right after the component is added, since every contact reads its
        /// score.
        /// </summary>
        public Ziplama Ball = null!;
        public readonly List<(SceneObject Other, int Life, bool Super, int Paid, SceneObject? Dot, int DotLife, float Off)> Touches = new();
        /// <summary>
        /// Score at the previous touch. Paid is the difference from it, so points gained between
        /// two touches count towards the later one, and Ziplama must have scored a contact before
        /// this log sees it.
        /// </summary>
        int last;
        // Super mode as the step began: the touch that ends it is still one of super mode.
        bool superStep;

        protected override void FixedUpdate() => superStep = Parcalanma.supermi;

        protected override void ContactEnter(Contact contact)
        {
            var o = contact.Other;
            // Null unless the touched object is a tile whose first child is a centre dot, which
            // covers tiles without children too.
            var dot = o.Tag == "basamak" && o.ChildCount > 0 && o.GetChild(0).Tag == "ortanokta" ? o.GetChild(0) : null;
            Touches.Add((o, o.Life, superStep, Ball.score - last, dot, dot?.Life ?? 0, MathF.Abs(Transform.Position.X - o.Transform.Position.X)));
            last = Ball.score;
        }
    }

    [Fact]
    public void Centre_dots_met_in_super_mode_pay_their_two_hundred_once_and_the_levels_stay_within_their_maximum()
    {
        int levels = 0, dotTiles = 0, dotsMet = 0;
        // Collected over all levels and asserted at the end, so one run reports every level that
        // breaks a rule.
        var faults = new List<string>();
        for (int level = 1; level <= LevelPatterns.LevelCount; level++)
        {
            // Only levels with an E in their rows are played; the others are skipped before they
            // are counted.
            if (!LevelPatterns.Get(level).Any(row => row.Contains('E'))) continue;
            levels++;
            BallKit.Reset();
            var r = BallKit.LoadPlay(level, Autoplay.Driver(takesSuper: true));
            var z = r.Ziplama;
            var log = r.Ball.AddComponent<PayLog>();
            log.Ball = z;
            bool super = false;
            // The mode is normally over when the level finishes, so having seen it once is
            // remembered here.
            BallKit.StepUntil(() => { super |= Parcalanma.supermi; return z.Finished || z.Failed; }, 8000);
            // A level that did not finish or never entered super mode proves nothing about dots,
            // so it is reported and its touches are not examined.
            if (!z.Finished || !super) { faults.Add($"level {level}: finished {z.Finished}, super mode {super}"); continue; }
            if (z.score > Ziplama.totalscoremax) faults.Add($"level {level}: {z.score} of {Ziplama.totalscoremax}");

            dotTiles += log.Touches.Where(t => t.Super && t.Dot is not null).Select(t => (t.Other, t.Life)).Distinct().Count();
            // Each dot the hovering ball passes through pays 200 at its first touch and nothing after.
            foreach (var dot in log.Touches.Where(t => t.Super && t.Other.Tag == "ortanokta").GroupBy(t => (t.Other, t.Life)))
            {
                dotsMet++;
                var paid = dot.Select(t => t.Paid).ToList();
                // GroupBy keeps the order of the log, so the first entry is the first touch: 200,
                // 0, 0 passes, while 200, 200 or 0, 200 does not.
                if (paid[0] != 200 || paid.Skip(1).Any(p => p != 0)) faults.Add($"level {level}: a dot met {paid.Count} times paid {string.Join(", ", paid)}");
            }
        }
        output.WriteLine($"{levels} levels with a diamond: {dotTiles} dot tiles smashed in super mode, {dotsMet} of their dots met");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Guards against an empty success: with no dots met, the loop above would have nothing to
        // complain about.
        Assert.True(dotsMet > levels, $"{dotsMet} dots met in super mode on {levels} levels");
    }

    [Fact]
    public void Loading_the_play_scene_ends_any_super_mode()
    {
        BallKit.Reset();
        // Set after the reset, so it is still on when the scene loads.
        Parcalanma.supermi = true;
        BallKit.LoadPlay(2);
        Assert.False(Parcalanma.supermi);
    }
}
