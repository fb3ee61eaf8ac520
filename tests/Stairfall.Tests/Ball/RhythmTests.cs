/*
 * Lets Autoplay play whole levels and checks that the ball lands at a constant count of physics
 * steps, whatever the game speed. A LandingLog added to the ball before the first frame records
 * the touches; Landings reduces them to ordinary landings and Beats turns those into step counts
 * between neighbours. Other tests judge a run by its result: stars, score, stored progress, the
 * ending panel, tiles smashed in super mode and the JSON line of a headless run.
 */
using System.Text.RegularExpressions;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class RhythmTests
{
    /// <summary>
    /// Touches with other tags are dropped before landings are counted, so they neither split a
    /// beat nor end a stretch of super mode.
    /// </summary>
    static readonly string[] Tiles = ["basamak", "altinbasamak", "ortanokta", "saat", "kirmizi", "elmas"];

    /// <summary>
    /// Landings outside super mode: the exit's own touch, logged after it ended super mode, is left out,
    /// and a centre dot and its tile touched in the same step are one landing.
    /// </summary>
    static List<(long Step, float Z, bool AfterSuper)> Landings(LandingLog log)
    {
        var list = new List<(long Step, float Z, bool AfterSuper)>();
        bool lastSuper = false, afterSuper = false;
        foreach (var t in log.Touches.Where(t => Array.IndexOf(Tiles, t.Tag) >= 0))
        {
            // With touches super, super, normal, normal, the first three are skipped, the third
            // because lastSuper is still true. The fourth is listed with AfterSuper set, and the
            // flag is cleared for those after it.
            if (t.Super || lastSuper) afterSuper = true;
            else if (list.Count == 0 || list[^1].Step != t.Step) { list.Add((t.Step, t.Ball.Z, afterSuper)); afterSuper = false; }
            lastSuper = t.Super;
        }
        return list;
    }

    /// <summary>Steps from each landing to the next, where neither is the first after super mode.</summary>
    static List<long> Beats(LandingLog log)
    {
        var landings = Landings(log);
        // A gap is dropped when its later landing is the first after super mode, because the super
        // stretch lies inside it; the gap that starts at that landing is kept. One landing gives
        // no beats, and an empty list makes Range throw.
        return Enumerable.Range(1, landings.Count - 1).Where(i => !landings[i].AfterSuper)
            .Select(i => landings[i].Step - landings[i - 1].Step).ToList();
    }

    [Fact]
    public void Autoplay_lands_on_a_row_every_beat_through_a_level_with_two_super_modes()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(13, Autoplay.Driver(takesSuper: true));
        var log = r.Ball.AddComponent<LandingLog>();
        // The cap of 6000 frames ends a run that neither finishes nor fails; the assertion below
        // then reports it.
        int frames = BallKit.StepUntil(() => r.Ziplama.Finished || r.Ziplama.Failed, 6000);
        Assert.True(r.Ziplama.Finished, $"not finished after {frames} frames");

        Assert.Equal(2, log.Touches.Count(t => t.Tag == "elmas" && t.Super));
        var beats = Beats(log);
        // Guards the check below, which would pass on an empty list.
        Assert.True(beats.Count > 40, $"{beats.Count} beats");
        Assert.All(beats, b => Assert.Equal(Rhythm.StepsPerBeat, b));
        // The ball keeps to its corner of the staircase: each super mode moves its landing depth a
        // little nearer the camera, and in between the rows meet it at the same depth every beat.
        var depths = Landings(log).Skip(8).Select(l => l.Z).ToList();
        Assert.True(depths.Max() - depths.Min() < 0.6f, $"depth wandered from {depths.Min()} to {depths.Max()}");
        // From one landing to the next the depth may drop by up to 0.3 but rise by no more than
        // 0.01, so the drift goes one way.
        for (int i = 1; i < depths.Count; i++) Assert.InRange(depths[i] - depths[i - 1], -0.3f, 0.01f);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(3.8f)]
    [InlineData(4.5f)]
    public void The_beat_is_the_same_at_every_game_speed(float speed)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(9, Autoplay.Driver());
        var z = r.Ziplama;
        var log = r.Ball.AddComponent<LandingLog>();
        int frames = 0;
        while (frames++ < 6000 && !z.Finished && !z.Failed)
        {
            Engine.Step();
            // Set again after each frame because landings ramp the scale. The time before the
            // start, super mode and the final throw are left alone, as the game sets its own speed
            // there.
            if (Prefs.GetInt(Progress.Baslatici) == 1 && !Parcalanma.supermi && !z.Thrown) GameTime.TimeScale = speed;
        }
        Assert.True(z.Finished);
        Assert.All(Beats(log), b => Assert.Equal(Rhythm.StepsPerBeat, b));
    }

    [Fact]
    public void Autoplay_plays_a_short_level_to_the_level_complete_panel()
    {
        BallKit.Reset();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        var run = Autoplay.PlayLevel(2);
        Assert.True(run.Finished);
        Assert.Equal(3, Prefs.GetInt(Progress.AktifLevel));
        Assert.Equal(run.Stars, Prefs.GetInt(Progress.StarKey(2)));
        Assert.InRange(run.Stars, 1, 3);

        var r = PlayScene.Current!;
        // 490 frames are about 8.2 seconds, enough for the panel's children, which come on just
        // after eight seconds.
        Engine.Step(8 * 60 + 10);
        // The same Refs object means the play scene was not built again in the meantime.
        Assert.Same(r, PlayScene.Current);
        Assert.True(r.LevelEndingPanel.ActiveInHierarchy);
        Assert.True(r.LevelEndingPanel.GetChild(0).ActiveInHierarchy);
        Assert.Equal(run.Stars, r.Stars.Shown);
    }

    [Theory]
    // A fast-ramp level, slow-ramp levels with two diamonds, the longest level.
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(50)]
    public void Autoplay_earns_three_stars_by_ordinary_landings_and_brings_the_game_up_to_speed(int level)
    {
        BallKit.Reset();
        var run = Autoplay.PlayLevel(level);
        Assert.True(run.Finished);
        Assert.Equal(3, run.Stars);
        // Integer arithmetic, multiplied before dividing: a maximum of 9150 would give a lower
        // bound of 6862.
        Assert.InRange(run.Score, 3 * run.Max / 4, run.Max);
        // The upper bound leaves room for 3.7500048, where the ramp ends through float rounding.
        Assert.InRange(run.TopSpeed, 2.9f, 3.76f);
    }

    [Fact]
    public void Autoplay_that_takes_super_mode_loses_no_run_and_smashes_only_what_it_meets()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(1, Autoplay.Driver(takesSuper: true));
        var log = r.Ball.AddComponent<LandingLog>();
        BallKit.StepUntil(() => r.Ziplama.Finished || r.Ziplama.Failed, 3000);
        Assert.True(r.Ziplama.Finished);
        var smashed = log.Touches.Where(t => t.Super && Array.IndexOf(Tiles, t.Tag) >= 0).ToList();
        Assert.True(smashed.Count >= 8, $"{smashed.Count} tiles smashed");
        // A tile may be smashed once in a life. Life belongs to the key because the same object
        // can turn up again with another Life and then counts as a new tile.
        Assert.Equal(smashed.Count, smashed.Select(t => (t.Other, t.Life)).Distinct().Count());
        Assert.InRange(r.Ziplama.score, 0, Ziplama.totalscoremax);
    }

    [Fact]
    public void The_headless_run_writes_one_json_line_per_level_and_says_whether_all_finished()
    {
        BallKit.Reset();
        var text = new StringWriter();
        int code = Autoplay.RunHeadless(2, 2, text);
        Assert.Equal(0, code);
        var line = Assert.Single(text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Splitting on the newline alone leaves a carriage return at the end on Windows, which the
        // pattern allows.
        Assert.Matches(new Regex("""^\{"level":2,"result":"finished","score":\d+,"max":9150,"stars":[123],"landings":\d+,"gold":\d+,"gameSeconds":\d+\.\d,"frames":\d+,"topSpeed":\d\.\d\d,"bytesPerFrame":\d+\}\r?$"""), line);

        // Made by hand to pin the failed form and the rounding: 4.25 seconds are written as 4.3
        // and a speed of 3.7500048 as 3.75.
        var failed = new LevelRun(4, false, 300, 1000, 0, 3, 10, 4.25, 200, 3.7500048f, 12);
        Assert.Equal("""{"level":4,"result":"failed","score":300,"max":1000,"stars":0,"landings":3,"gold":10,"gameSeconds":4.3,"frames":200,"topSpeed":3.75,"bytesPerFrame":12}""", failed.Json());
    }
}
