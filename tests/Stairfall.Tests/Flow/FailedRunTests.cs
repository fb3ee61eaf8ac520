using System.Numerics;
using Stairfall.Platform;
using Stairfall.Tests.Ball;
using Xunit.Abstractions;

namespace Stairfall.Tests.Flow;

/// <summary>
/// A failed run stands still behind the offer: in real play, on every level, with the ball held over
/// the gap between two lanes so that it comes down on the edges of two tiles at once, the red tile's
/// game over is the last thing that happens to the run until the continue brings it back.
/// </summary>
[Collection("Engine")]
public sealed class FailedRunTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => FlowKit.Reset();

    // Over the gaps between the lanes (the tiles are 7 wide, 7.85 apart): the ball's 0.95 reaches
    // both edges from 3.4 to 4.45 off the middle.
    static readonly float[] GapX = [-4.3f, -3.925f, -3.9f, -3.6f, 3.6f, 3.9f, 3.925f, 4.3f];

    /// <summary>What the run was when the red tile ended it, taken in that very contact.</summary>
    sealed class FailWatch : Behaviour
    {
        public Ziplama Ball = null!;
        public SceneObject Rows = null!;
        public Snapshot? AtFail;
        public readonly List<string> After = new();

        protected override void ContactEnter(Contact contact)
        {
            if (AtFail is null && Ball.Failed) AtFail = Snapshot.Of(Ball, Rows);
            else if (AtFail is not null && contact.Other.Tag != "") After.Add(contact.Other.Tag);
        }
    }

    readonly record struct Snapshot(int Score, int Landings, float TimeScale, Vector3 Ball, Vector3 Velocity, Vector3 Rows, int Gold)
    {
        public static Snapshot Of(Ziplama z, SceneObject rows) => new(z.score, z.Landings, GameTime.TimeScale,
            z.Transform.Position, z.Body!.Velocity, rows.Transform.Position, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
    }

    sealed record Probe(int Level, float X, string? Fault, bool EndedTogetherWithAnother, bool Continued, bool LandedInGrace, bool SameStep = false);

    static Probe Run(int level, float x, double offerSeconds)
    {
        FlowKit.Reset();
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, level);
        Prefs.SetInt(Progress.AltinSayac, PayorRestart.Price);
        Engine.ResetWorld(new ScriptedInput());
        ArtRegistry.RegisterAll();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        PlayScene.AutoStart = true;
        Engine.Step();
        var r = PlayScene.Current!;
        var p = PlayScene.Panels!;
        var z = r.Ziplama;
        r.Ball.Transform.Position = r.Ball.Transform.Position with { X = x };
        var watch = r.Ball.AddComponent<FailWatch>();
        watch.Ball = z;
        watch.Rows = r.RowContainer;
        var log = r.Ball.AddComponent<LandingLog>();

        int frames = 0;
        while (!p.Offer.ActiveSelf && !z.Finished && ReferenceEquals(PlayScene.Current, r) && frames++ < 8000) Engine.Step();
        if (!p.Offer.ActiveSelf) return new Probe(level, x, null, false, false, false);
        if (watch.AtFail is not { } fail) return new Probe(level, x, "the offer came without a red tile", false, false, false);
        // Whether the ball came down across the red tile and a tile that scores, on the gap's other side.
        var red = log.Touches.First(t => t.Tag == "kirmizi" && !t.Super).Other.Transform.Position;
        float otherLane = red.X < x ? red.X + 7.85f : red.X - 7.85f;
        bool together = r.RowContainer.Transform.Children.Select(c => c.Object).Any(o =>
            o.Tag is "basamak" or "altinbasamak" or "saat" or "elmas"
            && MathF.Abs(o.Transform.Position.Z - red.Z) < 0.5f && MathF.Abs(o.Transform.Position.X - otherLane) < 1f);
        long failStep = log.Touches.First(t => t.Tag == "kirmizi" && !t.Super).Step;
        bool sameStep = log.Touches.Any(t => t.Step == failStep && t.Tag != "kirmizi");

        // The offer stands for a long while: nothing of the run moves or pays.
        for (int f = 0; f < FlowKit.Frames(offerSeconds); f++)
        {
            Engine.Step();
            var now = Snapshot.Of(z, r.RowContainer);
            if (now != fail)
                return new Probe(level, x, $"{f} frames into the offer: {fail} became {now}, touched {string.Join(",", watch.After)}", together, false, false);
        }

        // A continue brings it all back: time runs, the rows come, and the ball lands within the grace.
        p.Continue.paygold();
        frames = 0;
        while (GameTime.TimeScale == 0f && frames++ < 400) Engine.Step();
        if (GameTime.TimeScale == 0f) return new Probe(level, x, "play did not resume", together, false, false);
        if (z.Failed) return new Probe(level, x, "still failed after the continue", together, true, false);
        int landings = z.Landings;
        var rowsAt = r.RowContainer.Transform.Position;
        frames = 0;
        while (PayorRestart.odedimi && z.Landings == landings && !z.Thrown && frames++ < 400) Engine.Step();
        bool landed = z.Landings > landings;
        if (!landed && !z.Thrown) return new Probe(level, x, "no landing within the continue's grace", together, true, false);
        if (r.RowContainer.Transform.Position == rowsAt) return new Probe(level, x, "the rows did not move after the continue", together, true, landed);
        if (p.Offer.ActiveSelf) return new Probe(level, x, "the offer came back within the grace", together, true, landed);
        return new Probe(level, x, null, together, true, landed, sameStep);
    }

    [Fact]
    public void A_failed_run_scores_lands_and_moves_no_more_behind_the_offer_and_a_continue_still_plays_on()
    {
        var probes = new List<Probe>();
        for (int level = 1; level <= LevelPatterns.LevelCount; level++)
            foreach (float x in GapX)
                probes.Add(Run(level, x, offerSeconds: 60));
        var ended = probes.Where(q => q.Continued || q.Fault is not null).ToList();
        output.WriteLine($"{probes.Count} runs held over a gap, {ended.Count} ended on a red tile, " +
            $"{ended.Count(q => q.EndedTogetherWithAnother)} of them across a red tile and one that scores " +
            $"({ended.Count(q => q.SameStep)} touching both in the red tile's step), " +
            $"{ended.Count(q => q.Continued)} continued, {ended.Count(q => q.LandedInGrace)} landed within the grace");
        var faults = probes.Where(q => q.Fault is not null).Select(q => $"level {q.Level} x {q.X}: {q.Fault}").ToList();
        Assert.True(faults.Count == 0, $"{faults.Count} of {ended.Count} ended runs:\n" + string.Join("\n", faults));
        // The probe met what it is for: red and a scoring tile under the ball at once, on many levels.
        Assert.True(ended.Count(q => q.EndedTogetherWithAnother) > 10);
    }
}
