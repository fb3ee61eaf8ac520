using System.Numerics;
using System.Text.RegularExpressions;
using Stairfall.Platform;

namespace Stairfall.Tests.Replays;

[Collection("Engine")]
public sealed class GhostTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("ghost-");
    readonly string folder, best, ghost;

    public GhostTests()
    {
        Reset();
        folder = Path.Combine(dir.FullName, "replays");
        best = Path.Combine(folder, "level-2-best.replay");
        ghost = Path.Combine(folder, "level-2-best.ghost");
    }

    public void Dispose() => Screens.ScreenKit.LeaveDataFolder(dir);

    static void Reset() => Screens.ScreenKit.ResetForReplays();

    /// <summary>What one autoplay run of a level came to, kept in the folder as the window keeps runs.</summary>
    sealed record Played(string Line, string ReplayText, int FramesDrawn, bool HadGhost, long OwnBytesPerFrame);

    Played Play(int level = 2, bool ghostSetting = true)
    {
        Reset();
        GameSettings.Change(s => s with { Ghost = ghostSetting });
        int drawn = 0;
        bool had = false;
        GhostBall? g = null;
        void Look()
        {
            // Looked up once a scene: a look every frame would count in the run's bytes.
            if (g is null || g.Object.IsDestroyed) g = SceneObject.Find("ghost")?.GetComponent<GhostBall>();
            if (g is null) return;
            had |= g.Shown is not null;
            if (g.Drawn) drawn++;
        }
        Engine.FrameEnded += Look;
        try
        {
            using var recorder = new RunRecorder(folder, null);
            var run = Autoplay.PlayLevel(level);
            recorder.End();
            Saver.FlushAll();
            return new Played(run.Json(), recorder.LastRun!.ToText(), drawn, had, run.OwnBytesPerFrame);
        }
        finally { Engine.FrameEnded -= Look; }
    }

    // Every run has a seed of its own (nothing in play reads it): all else in its replay is the run.
    static string RunOf(string replayText) => Regex.Replace(Regex.Replace(replayText, "\nseed -?[0-9]+\n", "\nseed _\n"), "\nend [0-9a-f]+\n$", "\n");

    [Fact]
    public void A_best_run_keeps_its_ghost_beside_it_and_a_run_that_is_no_best_leaves_it_alone()
    {
        var first = Play();
        Assert.False(first.HadGhost);
        var track = GhostTrack.ForBest(best);
        Assert.NotNull(track);
        // Its path from the scene's first step to the finish: the ball stood in the middle lane, then
        // left toward the finish wall.
        Assert.Equal(new Vector3(0, track[0].Y, Ziplama.StartPosition.Z), track[0], new Tolerance(0.01f));
        Assert.True(track[track.Count - 1].Z > 10, $"ends at {track[track.Count - 1]}");
        Assert.False(File.Exists(Path.Combine(folder, "level-2-last.ghost")));
        byte[] kept = File.ReadAllBytes(ghost);
        // A best kept under any name has its ghost beside it the same way.
        string other = Path.Combine(folder, "daily-2026-12-25-best.replay");
        File.Copy(best, other);
        File.Copy(ghost, Path.ChangeExtension(other, ".ghost"));
        Assert.Equal(track.Count, GhostTrack.ForBest(other)?.Count);

        // A worse run of the level: its last run is kept, the best and its ghost stay as they were.
        Reset();
        Assert.DoesNotContain(ReplayTests.RecordAShortRunOfLevel2(folder), f => f.EndsWith(GhostTrack.Extension));
        Saver.FlushAll();
        Assert.Equal(kept, File.ReadAllBytes(ghost));
        Assert.NotNull(GhostTrack.ForBest(best));
    }

    [Fact]
    public void The_ghost_leaves_the_run_its_score_and_its_replay_as_they_are_without_it()
    {
        var without = Play();
        Assert.Contains("\"result\":\"finished\"", without.Line);
        // The same level again, now with the first run's ghost beside it, then with the setting off.
        var with = Play();
        Assert.True(with.HadGhost);
        Assert.True(with.FramesDrawn > 500, $"drawn in {with.FramesDrawn} frames");
        var off = Play(ghostSetting: false);
        Assert.True(off.HadGhost);
        Assert.Equal(0, off.FramesDrawn);
        // And without the ghost's machinery at all, as a run recorded to a file only.
        Reset();
        string bare;
        using (var recorder = new RunRecorder(null, null))
        {
            Autoplay.PlayLevel(2);
            recorder.End();
            bare = recorder.LastRun!.ToText();
        }
        Assert.Null(SceneObject.Find("ghost"));
        foreach (var run in new[] { with, off })
        {
            // The bytes a frame measure the machine (the first run of a process pays for what it meets first;
            // other tests run on other threads, so the game's thread alone is read).
            Assert.Equal(Replay.RunPart(without.Line), Replay.RunPart(run.Line));
            Assert.Equal(0, run.OwnBytesPerFrame);
            Assert.Equal(RunOf(without.ReplayText), RunOf(run.ReplayText));
        }
        Assert.Equal(RunOf(without.ReplayText), RunOf(bare));
    }

    [Fact]
    public void The_ghost_is_where_the_best_run_ball_was_at_each_step_since_the_start()
    {
        Play();
        var track = GhostTrack.ForBest(best)!;
        // The best run played again, its ghost beside it: at every step the ghost stands where the
        // replayed ball stands, which is where the best run's ball stood.
        Reset();
        var replay = Replay.Load(best);
        var player = new TrackPlayer(replay.Frames);
        ReplayRun.Prepare(replay, player);
        var g = GhostBall.Add(PlayScene.Current!, track);
        var ball = PlayScene.Current!.Ball;
        var shown = new List<(int Step, Vector3 At)>();
        int compared = 0, steps = 0;
        while (!player.Done)
        {
            Engine.Frame(player.NextDelta);
            // A frame that stepped ends with the ball where the step and the steering left it.
            if (g.Steps > steps && g.Steps < track.Count)
            {
                Assert.Equal(GhostTrack.Kept(ball.Transform.Position), g.Shown!.Transform.Position);
                compared++;
            }
            steps = g.Steps;
            shown.Add((g.Steps, g.Shown!.Transform.Position));
        }
        Assert.True(compared > 700, $"{compared} frames compared");
        // And the path the replayed run leaves is the best's, sample by sample.
        var replayed = g.Recorded;
        Assert.Equal(track.Count, replayed.Count);
        foreach (var (step, at) in shown)
            if (step < replayed.Count) Assert.Equal(replayed[step], at);

        // Past its run's end it stays where that run stopped, and fades away.
        var end = track[track.Count - 1];
        for (int i = 0; i < 120 && g.Drawn; i++) Engine.Step();
        Assert.False(g.Drawn);
        Assert.Equal(end, g.Shown!.Transform.Position);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "cut short", "cut short" },
        { "a changed sample", "damaged (checksum)" },
        { "not a ghost", "not a ghost file" },
        { "another best", "made for another run than the best beside it" },
        { "far too large", "is far too large" },
        { "a directory", "not a regular file" },
        { "none", "has no ghost" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_ghost_that_cannot_be_used_is_none_with_one_line_and_the_runs_are_kept_as_ever(string kind, string said)
    {
        Play();
        byte[] good = File.ReadAllBytes(ghost), bestBytes = File.ReadAllBytes(best);
        File.Delete(ghost);
        switch (kind)
        {
            case "cut short": File.WriteAllBytes(ghost, good[..(good.Length / 2)]); break;
            case "a changed sample": good[good.Length / 2] ^= 0x40; File.WriteAllBytes(ghost, good); break;
            case "not a ghost": File.WriteAllText(ghost, "stairfall-replay 3\n"); break;
            case "another best":
                // A best written while its ghost was not: as good a run, another seed.
                File.WriteAllBytes(ghost, good);
                File.WriteAllText(best, (Replay.Load(best) with { Seed = 1 }).ToText());
                bestBytes = File.ReadAllBytes(best);
                break;
            case "far too large":
                using (var f = File.Create(ghost)) f.SetLength((long)GhostTrack.MaxSamples * 6 + 4096);
                break;
            case "a directory": Directory.CreateDirectory(ghost); break;
        }
        Log.ClearRecent();
        Assert.Null(GhostTrack.ForBest(best));
        Assert.Single(Log.Recent, l => l.Contains(said));

        // A run beside it plays as ever, with no ghost, and keeps its last run; the best stays.
        Log.ClearRecent();
        var run = Play();
        Assert.False(run.HadGhost);
        Assert.Contains("\"result\":\"finished\"", run.Line);
        Assert.Single(Log.Recent, l => l.Contains("ghost"));
        Assert.Equal(bestBytes, File.ReadAllBytes(best));
        Assert.Equal(run.ReplayText, File.ReadAllText(Path.Combine(folder, "level-2-last.replay")));
    }

    [Fact]
    public void No_best_no_ghost_and_nothing_said()
    {
        Log.ClearRecent();
        Assert.Null(GhostTrack.ForBest(best));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("ghost"));
    }
}

/// <summary>Positions compared within a distance.</summary>
sealed class Tolerance(float within) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;
    public int GetHashCode(Vector3 v) => 0;
}
