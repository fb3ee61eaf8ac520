using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Music;

[Collection("Engine")]
public sealed class SoundtrackTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(13, true)]
    [InlineData(40, false)]
    public void TheDownbeatsFallOnTheLandingsThroughAWholeLevel(int level, bool takesSuper)
    {
        using var run = HeardRun.Level(level, takesSuper);
        Assert.True(run.Play.Ziplama.Finished);
        var low = Wav.Low(run.Samples);
        double worst = 0;
        var misses = new List<string>();
        foreach (double t in run.Landings)
        {
            double at = run.SampleAt(t), onset = Wav.Onset(low, at);
            double ms = (onset - at) / 48.0;
            if (!(Math.Abs(ms) <= 5)) misses.Add($"{t:0.00}: {ms:0.0} ms");
            else worst = Math.Max(worst, Math.Abs(ms));
        }
        output.WriteLine($"level {level}: {run.Landings.Count} landings, worst {worst:0.00} ms, top speed {run.Frames.Max(f => f.Scale):0.00}");
        Assert.True(run.Landings.Count > 25);
        Assert.Empty(misses);
    }
}

[Collection("Engine")]
public sealed class RunStateMusicTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Sample ranges where the game clock stood still, in order.</summary>
    static List<(long From, long To)> Still(HeardRun run)
    {
        var still = new List<(long, long)>();
        foreach (var f in run.Frames)
        {
            if (f.GameEnd > f.GameStart) continue;
            long from = f.End - f.Count;
            if (still.Count > 0 && still[^1].Item2 == from) still[^1] = (still[^1].Item1, f.End);
            else still.Add((from, f.End));
        }
        return still;
    }

    static double Db(HeardRun run, long from, long to) => Wav.RmsDb(run.Samples.AsSpan((int)from, (int)(to - from)));

    [Fact]
    public void Pause_and_game_over_stop_the_music_and_it_comes_back_on_the_beat()
    {
        int pausedAt = -1, failedAt = -1;
        using var run = HeardRun.Level(1, everyFrame: (run, frame) =>
        {
            var panels = PlayScene.Panels!;
            if (pausedAt < 0 && run.Landings.Count == 12) { pausedAt = frame; panels.Pause.pause(); }
            if (pausedAt > 0 && frame == pausedAt + 60) panels.Pause.resume();
            if (failedAt < 0 && run.Landings.Count == 24 && GameTime.TimeScale > 0)
            {
                failedAt = frame;
                var r = run.Play;
                var at = r.Ball.Transform.Position - new System.Numerics.Vector3(0, 1f, 0);
                var red = SceneObject.Instantiate(r.Kirmizi, at);
                red.Transform.SetParent(r.RowContainer.Transform, keepWorldPose: true);
                r.Ziplama.Land(red, at);
            }
            if (failedAt > 0 && frame == failedAt + 120)
            {
                Prefs.SetInt(Progress.AltinSayac, 100);
                panels.Continue.paygold();
            }
        });
        Assert.True(run.Play.Ziplama.Finished, $"the run did not finish: paused {pausedAt}, failed {failedAt}, {run.Landings.Count} landings, failed now {run.Play.Ziplama.Failed}");
        var still = Still(run).Where(s => s.To - s.From > 24000).ToList();
        Assert.True(still.Count == 2, $"{still.Count} stops");
        var (pause, fail) = (still[0], still[^1]);
        // The pause: the music goes out within 30 ms and stays out through the menu and the 3-2-1.
        output.WriteLine($"pause {Db(run, pause.From, pause.From + 2400):0.0} dB first 50 ms, then {Db(run, pause.From + 2400, pause.To):0.0} dB");
        Assert.True(Db(run, pause.From + 2400, pause.To) < -80);
        // The game over: a fall heard in its first third of a second, then silence through the offer.
        double fall = Db(run, fail.From, fail.From + 16000), offer = Db(run, fail.From + 40000, fail.To);
        output.WriteLine($"fall {fall:0.0} dB, offer {offer:0.0} dB");
        Assert.True(fall > -40, $"fall {fall:0.0} dB");
        Assert.True(offer < -80, $"offer {offer:0.0} dB");
        // Every landing, before and after both stops, on a downbeat.
        var low = Wav.Low(run.Samples);
        var off = run.Landings.Select(t => (t, ms: (Wav.Onset(low, run.SampleAt(t)) - run.SampleAt(t)) / 48.0)).Where(x => !(Math.Abs(x.ms) <= 5)).ToList();
        Assert.True(off.Count == 0, string.Join(", ", off.Select(x => $"{x.t:0.00}: {x.ms:0.0} ms")));
        Assert.True(run.Landings.Count > 30);
        // The finish: the ending rings on after the last landing, then dies away without a cut.
        long last = (long)run.SampleAt(run.Landings[^1]);
        long end = run.Samples.Length;
        Assert.True(Db(run, end - 48000, end - 24000) > -50, "no ending after the finish");
        Assert.True(Wav.PeakDb(run.Samples) < -1);
        Assert.True(last < end - 48000);
    }

    [Fact]
    public void The_intro_plays_before_the_tap_and_the_menu_loop_runs_on_across_scene_loads()
    {
        BallKit.Reset();
        string file = Path.Combine(Path.GetTempPath(), $"stairfall-menu-{Guid.NewGuid():N}.wav");
        AudioCapture.Begin(file);
        Soundtrack.Install();
        try
        {
            Game.RegisterScenes();
            Engine.LoadFirstScene(MainMenuScene.SceneName);
            Engine.Step(90);
            Scenes.Load(SelectLevelScene.SceneName);
            Engine.Step(90);
            Scenes.Load(ShopScene.SceneName);
            Engine.Step(90);
            Prefs.SetInt(Progress.FirstOpening, 1);
            Prefs.SetInt(Progress.AktifLevel, 7);
            Scenes.Load(PlayScene.SceneName);
            // Nobody taps: the gate waits with the intro playing.
            Engine.Step(240);
            Assert.Equal(0f, GameTime.TimeScale);
        }
        finally { AudioCapture.End(); }
        var s = Wav.Read(file);
        File.Delete(file);
        // No gap anywhere: each tenth of a second carries the loop, through the three scene loads and into the intro.
        for (int i = 4800; i + 4800 <= s.Length; i += 4800)
            Assert.True(Wav.RmsDb(s.AsSpan(i, 4800)) > -50, $"a gap at {i / 48000.0:0.00} s");
        Assert.True(Wav.PeakDb(s) < -1);
        // The intro, two seconds in, is quieter than the play will be but well above silence.
        double intro = Wav.RmsDb(s.AsSpan(s.Length - 96000));
        output.WriteLine($"menu {Wav.RmsDb(s.AsSpan(0, 96000 * 2)):0.0} dB, intro {intro:0.0} dB");
        Assert.InRange(intro, -45, -15);
    }
}
