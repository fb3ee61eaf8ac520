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
    public void The_downbeats_fall_on_the_landings_through_a_whole_level(int level, bool takesSuper)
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
        // The beat laid at the tap holds through ordinary play (the window, rendering ahead, relies on it);
        // in each of level 13's two super modes the first touch of the hovering ball and the first landing
        // after it move it.
        Assert.Equal(takesSuper ? 4 : 0, Soundtrack.Synth!.GridMoves);

        // The tempo is the time scale's: a beat between two landings lasts 1.22 game seconds over the scale, in real time.
        int checkedBeats = 0;
        for (int i = 1; i < run.Landings.Count; i++)
        {
            double t0 = run.Landings[i - 1], t1 = run.Landings[i];
            if (Math.Abs(t1 - t0 - MusicSynth.BeatSeconds) > 1e-6) continue;
            var inside = run.Frames.Where(f => f.GameStart >= t0 && f.GameEnd <= t1).ToList();
            float scale = inside[0].Scale;
            if (inside.Any(f => Math.Abs(f.Scale - scale) > 1e-4)) continue;
            double heard = (Wav.Onset(low, run.SampleAt(t1)) - Wav.Onset(low, run.SampleAt(t0))) / 48000.0;
            Assert.True(Math.Abs(heard - MusicSynth.BeatSeconds / scale) < 0.001, $"{t0:0.00}: a beat of {heard:0.0000} s at {scale}");
            checkedBeats++;
        }
        Assert.True(checkedBeats > 20, $"{checkedBeats} beats at one speed");

        // The blip is tuned within three semitones of its own pitch to a tone of the chord.
        float pitch = run.Play.Ziplama.topziplama!.Pitch;
        Assert.InRange(pitch, 0.84f, 1.19f);
        var plan = TrackPlan.For(level, LevelThemes.ForLevel(level));
        bool chordTone = Enumerable.Range(0, 4).Any(bar => Enumerable.Range(0, 3).Any(k =>
        {
            double octaves = Math.Log2(320 * pitch / plan.ChordTone(bar, k, 0));
            return Math.Abs(octaves - Math.Round(octaves)) < 1e-3;
        }));
        Assert.True(chordTone, $"pitch {pitch}");
    }

    [Fact]
    public void An_endless_run_has_a_track_of_its_own_on_the_beat()
    {
        using var run = HeardRun.Level(1, budget: 2400, setUp: () => EndlessRun.PlayEndless(5, rowLimit: 60));
        try
        {
            // Its 60 rows landed, the row it starts on aside.
            Assert.True(EndlessRun.Over && !run.Play.Ziplama.Failed);
            Assert.True(run.Landings.Count >= 59, $"{run.Landings.Count} landings");
            var low = Wav.Low(run.Samples);
            var misses = run.Landings.Select(t => (t, ms: (Wav.Onset(low, run.SampleAt(t)) - run.SampleAt(t)) / 48.0))
                .Where(l => !(Math.Abs(l.ms) <= 5)).Select(l => $"{l.t:0.00}: {l.ms:0.0} ms").ToList();
            Assert.Empty(misses);
            Assert.Equal(0, Soundtrack.Synth!.GridMoves);
            // The track is one of the levels' by the seed (5: level 6's), in the first theme's mood: the blip
            // is tuned to its chords.
            var plan = TrackPlan.For(6, EndlessRun.ThemeOf(1));
            float pitch = run.Play.Ziplama.topziplama!.Pitch;
            Assert.Contains(Enumerable.Range(0, 4).SelectMany(bar => Enumerable.Range(0, 3).Select(k => plan.ChordTone(bar, k, 0))),
                tone => Math.Abs(Math.Log2(320 * pitch / tone) - Math.Round(Math.Log2(320 * pitch / tone))) < 1e-3);
        }
        finally { EndlessRun.PlayLevels(); }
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
        long end = run.Frames[^1].End;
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

[Collection("Engine")]
public sealed class MusicSettingsTests
{
    [Fact]
    public void The_music_settings_are_read_live_and_apart_from_the_effects()
    {
        long off = 0, on = 0;
        using var run = HeardRun.Level(2, everyFrame: (run, frame) =>
        {
            if (frame == 240) { GameSettings.Change(s => s with { Music = false }); off = AudioCapture.Samples; }
            if (frame == 420) { GameSettings.Change(s => s with { Music = true, MusicVolume = 35, AudioOffsetMs = 120 }); on = AudioCapture.Samples; }
        });
        double Db(long from, long to) => Wav.RmsDb(run.Samples.AsSpan((int)from, (int)(to - from)));
        double before = Db(off - 96000, off), silent = Db(off, on), after = Db(on, on + 96000);
        Assert.True(silent < -90, $"{silent:0.0} dB with the music off");
        // Half the volume (70 % to 35 %) is 6 dB down, give or take what the track does meanwhile.
        Assert.InRange(before - after, 3, 9);
        Assert.Equal(0.12, MusicOut.OffsetSeconds, 6);
        // The effects keep their own volume: off here throughout.
        Assert.Equal(0f, Audio.MasterVolume);
    }
}
