using System.Numerics;
using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Flow;

/// <summary>
/// A continue must put the ball back in the game's rhythm: in real play, on every level, with the ball
/// held in one lane until a red tile ends the run, the continue's drop lands on the row that arrives
/// next and the landings after it come one beat apart, whichever way the continue was paid for.
/// </summary>
[Collection("Engine")]
public sealed class RejoinTests : IDisposable
{
    public RejoinTests() => FlowKit.Reset();

    public void Dispose() => FlowKit.Reset();

    public enum Kind { Pay, Ad, Free }

    static readonly string[] TileTags = ["basamak", "altinbasamak", "ortanokta", "saat", "kirmizi", "elmas"];

    /// <summary>What one continue came to: null when it rejoined play, else what went wrong.</summary>
    internal static string? ContinueOnce(int level, int lane, Kind kind)
    {
        FlowKit.Reset();
        if (kind == Kind.Free) AdService.SimulateLoadFailure = true;
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, level);
        Prefs.SetInt(Progress.AltinSayac, PayorRestart.Price);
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

        // Held in its lane, the ball bounces on until a red tile ends the run.
        int frames = 0;
        while (!p.Offer.ActiveSelf && !z.Finished && !Reloaded() && frames++ < 8000) Engine.Step();
        if (z.Finished || !p.Offer.ActiveSelf) return null;
        var red = log.Touches[^1];
        if (red.Tag != "kirmizi") return $"failed on {red.Tag}";

        // The row behind the failed one arrives next.
        float failedZ = red.Other.Transform.Position.Z;
        var behind = r.RowContainer.Transform.Children.Select(c => c.Object)
            .Where(o => Array.IndexOf(TileTags, o.Tag) >= 0 && o.Transform.Position.Z > failedZ + 1).ToList();
        if (behind.Count == 0) return null;
        float nextZ = behind.Min(o => o.Transform.Position.Z);
        var arriving = behind.Where(o => o.Transform.Position.Z < nextZ + 0.5f).ToHashSet();

        switch (kind)
        {
            case Kind.Pay: p.Continue.paygold(); break;
            case Kind.Free: p.Continue.watchad(); break;
            case Kind.Ad:
                if (InterstitialLoad.interstitial?.IsLoaded() != true) return "no advertisement loaded";
                p.Continue.watchad();
                Engine.Step();
                AdService.OpenCard!.CloseButton!.OnClick!();
                break;
        }
        int seen = log.Touches.Count;
        frames = 0;
        while (GameTime.TimeScale == 0f && frames++ < 400) Engine.Step();
        if (GameTime.TimeScale == 0f) return "play did not resume";

        // The first landing after the countdown, then three beats.
        var landings = new List<(long Step, SceneObject Other)>();
        frames = 0;
        while (landings.Count < 4 && !z.Finished && !z.Thrown && !Reloaded() && frames++ < 600)
        {
            Engine.Step();
            foreach (var t in log.Touches.Skip(seen))
                if (Array.IndexOf(TileTags, t.Tag) >= 0 && !t.Super && (landings.Count == 0 || landings[^1].Step != t.Step))
                    landings.Add((t.Step, t.Other));
            seen = log.Touches.Count;
        }
        if (Reloaded()) return "fell into the pit";
        if (landings.Count == 0) return z.Finished || z.Thrown ? null : "never landed";
        if (!arriving.Contains(landings[0].Other)) return $"first landing on {landings[0].Other.Tag} at z {landings[0].Other.Transform.Position.Z:0.00}, not the arriving row";
        for (int i = 1; i < landings.Count; i++)
            if (landings[i].Step - landings[i - 1].Step != Rhythm.StepsPerBeat)
                return $"beat {i} after the continue took {landings[i].Step - landings[i - 1].Step} steps";
        return null;
    }

    [Theory]
    [InlineData(Kind.Pay)]
    [InlineData(Kind.Ad)]
    [InlineData(Kind.Free)]
    public void EveryContinueOnEveryLevelAndLaneRejoinsThePlayOnTheBeat(Kind kind)
    {
        var faults = new List<string>();
        for (int level = 1; level <= LevelPatterns.LevelCount; level++)
            for (int lane = 0; lane < 3; lane++)
                if (ContinueOnce(level, lane, kind) is { } fault) faults.Add($"level {level} lane {lane}: {fault}");
        Assert.True(faults.Count == 0, $"{faults.Count} of 150 continues:\n" + string.Join("\n", faults));
    }
}
