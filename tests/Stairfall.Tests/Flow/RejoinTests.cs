using System.Numerics;
using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Flow;

/// <summary>
/// A continue must put the ball back in the game's rhythm: in real play, on every level, with the ball
/// held in one lane until a red tile ends the run, and again at the next red tile, up to a third
/// continue, the continue's drop lands on the row that arrives next, within the continue's grace, and
/// the landings after it come one beat apart, whichever way the continue was paid for.
/// </summary>
[Collection("Engine")]
public sealed class RejoinTests : IDisposable
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public RejoinTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        FlowKit.Reset();
    }

    public void Dispose() => FlowKit.Reset();

    public enum Kind { Pay, Ad, Free }

    static readonly string[] TileTags = ["basamak", "altinbasamak", "ortanokta", "saat", "kirmizi", "elmas"];

    /// <summary>What one continue of a run came to: its place in the run, the real seconds from play resuming to the first landing, and what went wrong.</summary>
    internal sealed record Rejoin(int Nth, double FirstLandingSeconds, bool WithinGrace, string? Fault);

    /// <summary>
    /// A run held in one lane, continued each time a red tile ends it, up to the given number of times:
    /// what each continue came to, in order. Nothing when the run never failed.
    /// </summary>
    internal static List<Rejoin> Continues(int level, int lane, Kind kind, int most = 3)
    {
        FlowKit.Reset();
        if (kind == Kind.Free) AdService.SimulateLoadFailure = true;
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, level);
        Prefs.SetInt(Progress.AltinSayac, PayorRestart.Price * most);
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        ArtRegistry.RegisterAll();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        // The gate waits while the first advertisement loads, then opens.
        Engine.Step(FlowKit.Frames(0.5) + 3);
        PlayScene.AutoStart = true;
        Engine.Step();
        var r = PlayScene.Current!;
        var p = PlayScene.Panels!;
        var z = r.Ziplama;
        var ball = r.Ball.Transform;
        ball.Position = ball.Position with { X = level1design.LaneX(lane) };
        var log = r.Ball.AddComponent<LandingLog>();
        bool Reloaded() => !ReferenceEquals(PlayScene.Current, r);
        var done = new List<Rejoin>();

        for (int nth = 1; nth <= most; nth++)
        {
            Rejoin Fault(string what) => new(nth, double.NaN, false, what);

            // Held in its lane, the ball bounces on until a red tile ends the run.
            int frames = 0;
            while (!p.Offer.ActiveSelf && !z.Finished && !z.Thrown && !Reloaded() && frames++ < 8000) Engine.Step();
            if (Reloaded()) { if (nth > 1) done.Add(Fault("fell into the pit after the grace")); break; }
            if (!p.Offer.ActiveSelf) break;
            var red = log.Touches[^1];
            if (red.Tag != "kirmizi") { done.Add(Fault($"failed on {red.Tag}")); break; }

            // The row behind the failed one arrives next; unless its tile in the lane is a diamond: its
            // electric object would take the ball into super mode, and the drop is for the row after it.
            float failedZ = red.Other.Transform.Position.Z;
            var behind = r.RowContainer.Transform.Children.Select(c => c.Object)
                .Where(o => Array.IndexOf(TileTags, o.Tag) >= 0 && o.Transform.Position.Z > failedZ + 1).ToList();
            float laneX = r.Ball.Transform.Position.X;
            var meets = behind.Where(o => MathF.Abs(o.Transform.Position.X - laneX) < 1f && !HasElectric(o)).ToList();
            if (meets.Count == 0) break;
            float nextZ = meets.Min(o => o.Transform.Position.Z);
            var arriving = behind.Where(o => MathF.Abs(o.Transform.Position.Z - nextZ) < 0.5f).ToHashSet();

            switch (kind)
            {
                case Kind.Pay: p.Continue.paygold(); break;
                case Kind.Free: p.Continue.watchad(); break;
                case Kind.Ad:
                    if (InterstitialLoad.interstitial?.IsLoaded() != true) { done.Add(Fault("no advertisement loaded")); return done; }
                    p.Continue.watchad();
                    Engine.Step();
                    AdService.OpenCard!.CloseButton!.OnClick!();
                    break;
            }
            int seen = log.Touches.Count;
            frames = 0;
            while (GameTime.TimeScale == 0f && frames++ < 400) Engine.Step();
            if (GameTime.TimeScale == 0f) { done.Add(Fault("play did not resume")); break; }
            double resumed = GameTime.RealTime;

            // The first landing after the countdown, then three beats.
            var landings = new List<(long Step, SceneObject Other, double At, bool Grace)>();
            frames = 0;
            // (Super mode, should a later row's diamond start it, is no beat to count.)
            while (landings.Count < 4 && !z.Finished && !z.Thrown && !Reloaded() && !Parcalanma.supermi && frames++ < 600)
            {
                Engine.Step();
                foreach (var t in log.Touches.Skip(seen))
                    if (Array.IndexOf(TileTags, t.Tag) >= 0 && !t.Super && (landings.Count == 0 || landings[^1].Step != t.Step))
                        landings.Add((t.Step, t.Other, t.RealTime, t.Grace));
                seen = log.Touches.Count;
            }
            if (Reloaded()) { done.Add(Fault("fell into the pit")); break; }
            if (landings.Count == 0)
            {
                if (!z.Finished && !z.Thrown) done.Add(Fault(Parcalanma.supermi ? "went into super mode before it landed" : "never landed"));
                break;
            }
            var first = landings[0];
            var rejoin = new Rejoin(nth, first.At - resumed, first.Grace, null);
            if (!first.Grace) rejoin = rejoin with { Fault = $"first landing {first.At - resumed:0.00} s after play resumed, past the grace" };
            else if (!arriving.Contains(first.Other)) rejoin = rejoin with { Fault = $"first landing on {first.Other.Tag} at z {first.Other.Transform.Position.Z:0.00}, not the arriving row" };
            else
                for (int i = 1; i < landings.Count; i++)
                    if (landings[i].Step - landings[i - 1].Step != Rhythm.StepsPerBeat)
                    {
                        rejoin = rejoin with { Fault = $"beat {i} after the continue took {landings[i].Step - landings[i - 1].Step} steps" };
                        break;
                    }
            done.Add(rejoin);
            if (rejoin.Fault is not null || z.Finished || z.Thrown) break;
        }
        return done;
    }

    [Theory]
    [InlineData(Kind.Pay)]
    [InlineData(Kind.Ad)]
    [InlineData(Kind.Free)]
    public void Every_continue_on_every_level_and_lane_rejoins_the_play_on_the_beat_within_its_grace(Kind kind)
    {
        var all = new List<(int Level, int Lane, Rejoin R)>();
        for (int level = 1; level <= LevelPatterns.LevelCount; level++)
            for (int lane = 0; lane < 3; lane++)
                foreach (var c in Continues(level, lane, kind)) all.Add((level, lane, c));
        var faults = all.Where(c => c.R.Fault is not null).Select(c => $"level {c.Level} lane {c.Lane} continue {c.R.Nth}: {c.R.Fault}").ToList();
        string counts = string.Join(", ", Enumerable.Range(1, 3).Select(n =>
            $"{all.Count(c => c.R.Nth == n)} {Nth(n)} ({all.Count(c => c.R.Nth == n && c.R.WithinGrace)} landed within the grace)"));
        output.WriteLine($"{kind}: {all.Count} continues: {counts}; latest first landing {all.Where(c => c.R.WithinGrace).Max(c => c.R.FirstLandingSeconds):0.00} s after play resumed");
        Assert.True(faults.Count == 0, $"{faults.Count} of {all.Count} continues:\n" + string.Join("\n", faults));
        // Every level and lane fails at least once, and a good share of runs go on to a third continue.
        Assert.Equal(150, all.Count(c => c.R.Nth == 1));
        Assert.True(all.Count(c => c.R.Nth == 3) > 50, $"{all.Count(c => c.R.Nth == 3)} third continues");
    }

    static bool HasElectric(SceneObject tile) => tile.Transform.Children.Any(c => c.Object is { Tag: "elektrikobje", IsDestroyed: false });

    static string Nth(int n) => n switch { 1 => "first", 2 => "second", _ => "third" };
}
