using System.Security.Cryptography;
using System.Text;
using Stairfall.Platform;

namespace Stairfall.Tests.Replays;

[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("replay-");

    public ReplayTests() => Reset();

    public void Dispose()
    {
        Log.CloseFile();
        Catalogue.UseBuiltin();
        AdService.Reset();
        Prefs.OpenInMemory();
        GameSettings.OpenInMemory();
        dir.Delete(recursive: true);
    }

    // The screens' clean start (the game's scene list included), and what a replay also reads.
    static void Reset()
    {
        Screens.ScreenKit.Reset();
        Rhythm.Apply();
        AdService.Reset();
        Catalogue.UseBuiltin();
    }

    /// <summary>Level 2 by autoplay, headless, recorded: the live line and the replay as read back from its file's text.</summary>
    static (string Line, Replay Replay) RecordAutoplay(int level = 2)
    {
        using var recorder = new RunRecorder(null, null);
        string line = Autoplay.PlayLevel(level).Json();
        recorder.End();
        return (line, Replay.Parse(recorder.LastRun!.ToText()));
    }

    [Fact]
    public void An_autoplay_run_replays_to_the_same_line_headless_and_on_a_window_clock()
    {
        var (live, replay) = RecordAutoplay();
        Assert.Contains("\"result\":\"finished\"", live);
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(replay.Outcome));

        Reset();
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(ReplayRun.Headless(replay).Json()));

        // As the window plays it: paused for a while, then faster and slower. A drawn frame runs one
        // recorded frame or none, whatever the speed.
        Reset();
        var playback = new Playback(new TrackPlayer(replay.Frames));
        ReplayRun.Prepare(replay, playback.Player);
        using var watch = new RunWatch(replay.Level);
        int drawn = 0;
        while (!watch.Over && !playback.Player.Done)
        {
            drawn++;
            playback.Keys(pause: drawn is 100 or 160, faster: drawn is 300 or 301, slower: drawn is 600, leave: false);
            Assert.True(playback.Step());
        }
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(watch.Result.Json()));
        Assert.Equal(replay.Frames.Count + 60, drawn);
    }

    [Fact]
    public void A_run_entered_from_the_menu_with_uneven_frames_replays_exactly()
    {
        // A store past its first opening with gold and a skin, a clock that has run through a menu at
        // uneven frame lengths (long hitches included), and the autoplay's pointer.
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 9);
        Prefs.SetInt(Progress.AktifLevel, 4);
        Prefs.SetInt(Progress.AltinSayac, 480);
        Prefs.SetInt(Progress.Equipped, 3);
        var rng = new Random(11);
        double[] lengths = [1 / 144.0, 1 / 60.0, 0.0213, 1 / 30.0, 0.1];
        double Next() => (float)lengths[rng.Next(lengths.Length)];
        Engine.ResetWorld(Autoplay.Driver());
        Replay recorded;
        using (var recorder = new RunRecorder(null, null))
        {
            Engine.LoadFirstScene("mainmenu");
            for (int i = 0; i < 37; i++) Engine.Frame(Next());
            Scenes.Load(PlayScene.SceneName);
            Engine.Frame(Next());
            var ball = PlayScene.Current!.Ziplama;
            for (int i = 0; i < 20000 && !ball.Finished && !ball.Failed; i++) Engine.Frame(Next());
            recorder.End();
            recorded = recorder.LastRun!;
        }
        Assert.Matches("\"landings\":([6-9]|[1-9][0-9]+),", recorded.Outcome);
        Assert.True(recorded.Clock.RealTime > 0.5);
        Assert.Contains(recorded.Frames, f => f.Delta == (float)0.1);

        var replay = Replay.Parse(recorded.ToText());
        for (int round = 0; round < 2; round++)
        {
            Reset();
            Assert.Equal(Replay.RunPart(recorded.Outcome), Replay.RunPart(ReplayRun.Headless(replay).Json()));
        }
    }

    [Fact]
    public void Replaying_from_the_command_line_prints_the_line_and_keeps_the_progress_as_it_was()
    {
        // Played with a steering factor of the player's own, which the replay carries.
        GameSettings.OpenInMemory();
        GameSettings.Change(s => s with { Steering = 26 });
        var (live, replay) = RecordAutoplay();
        Assert.Equal(26, replay.Steering);
        string file = Path.Combine(dir.FullName, "run.replay");
        File.WriteAllText(file, replay.ToText());
        Prefs.Open(dir.FullName);
        Prefs.SetInt(Progress.SonLevel, 12);
        Prefs.SetInt(Progress.AltinSayac, 5);
        Prefs.Close();
        byte[] before = File.ReadAllBytes(Path.Combine(dir.FullName, "prefs.json"));
        string settings = Path.Combine(dir.FullName, GameSettings.FileName);
        File.WriteAllText(settings, "{\"steering\": 5, \"sound\": true}");

        var (code, stdout, _) = Run("replay", file, "--headless", "--data-dir", dir.FullName);

        Assert.Equal(0, code);
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(stdout.Trim()));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir.FullName, "prefs.json")));
        Assert.Equal("{\"steering\": 5, \"sound\": true}", File.ReadAllText(settings));
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, "replays")));
    }

    /// <summary>A short recorded run: the play scene, the gate opened, a few beats of idle play.</summary>
    static string ShortReplay()
    {
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 5);
        using var recorder = new RunRecorder(null, null);
        Engine.LoadFirstScene(PlayScene.SceneName);
        input.Press(270, 700);
        Engine.Step(30);
        recorder.End();
        return recorder.LastRun!.ToText();
    }

    /// <summary>Puts a fresh checksum on edited text, so only the edit itself is judged.</summary>
    static string Resign(string text)
    {
        string body = text[..(text.LastIndexOf("\nend ", StringComparison.Ordinal) + 1)];
        return body + "end " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    static string Edit(string text, string linePrefix, string replacement) =>
        string.Join('\n', text.Split('\n').Select(l => l.StartsWith(linePrefix, StringComparison.Ordinal) ? replacement : l));

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no such file" },
        { "empty", "damaged" },
        { "not a replay", "not a replay file" },
        { "cut short", "cut short" },
        { "a changed byte", "checksum does not match" },
        { "a newer format", "replay format 2" },
        { "another game version", "recorded with Stairfall 0.9.0" },
        { "level 0", "level 0, which does not exist" },
        { "an empty slot", "rows of level 75, which does not exist" },
        { "another level's rows", "rows of level 7, which this game never plays there" },
        { "other rows", "other rows of level 5" },
        { "more frames than it holds", "cut short" },
        { "a frame's duration", "duration" },
        { "a directory", "is a directory" },
        { "a pipe", "is a FIFO" },
        { "a device", "is a character device" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_its_reason_before_anything_runs(string kind, string reason)
    {
        string good = ShortReplay();
        string frames = good.Split('\n').First(l => l.StartsWith("frames ", StringComparison.Ordinal));
        int count = int.Parse(frames[7..]);
        string? text = kind switch
        {
            "missing" or "a directory" or "a pipe" or "a device" => null,
            "empty" => "",
            "not a replay" => "hello\nworld\n",
            "cut short" => good[..(good.Length / 2)],
            "a changed byte" => good.Replace("\nseed ", "\nseed 1"),
            "a newer format" => Resign(Edit(good, Replay.Magic, Replay.Magic + " 2")),
            "another game version" => Resign(Edit(good, "game ", "game 0.9.0")),
            "level 0" => Resign(Edit(good, "level ", "level 0")),
            "an empty slot" => Resign(Edit(good, "catalogue ", "catalogue builtin 75")),
            "another level's rows" => Resign(Edit(good, "catalogue ", "catalogue builtin 7")),
            "other rows" => Resign(Edit(good, "rows ", "rows " + string.Join(' ', LevelPatterns.Get(5).Skip(1)))),
            "more frames than it holds" => Resign(Edit(good, "frames ", $"frames {count + 5}")),
            "a frame's duration" => Resign(good.Replace("\n0.016666666666666666 ", "\n-1 ")),
            _ => throw new ArgumentException(kind),
        };
        string file = Path.Combine(dir.FullName, "bad.replay");
        if (text is not null) File.WriteAllText(file, text);
        // Not files at all: a pipe would wait for a writer for ever, a device read without end.
        if (kind == "a directory") Directory.CreateDirectory(file);
        if (kind == "a pipe") System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
        if (kind == "a device") File.CreateSymbolicLink(file, "/dev/zero");
        Prefs.OpenInMemory();
        Prefs.SetInt(Progress.SonLevel, 3);

        var (code, stdout, stderr) = Run("replay", file, "--headless", "--data-dir", dir.FullName);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"stairfall replay: {file}: ", stderr);
        Assert.Contains(reason, stderr);
        // Nothing started: the store was not reopened, no log was written.
        Assert.Equal(3, Prefs.GetInt(Progress.SonLevel));
        Assert.False(File.Exists(Path.Combine(dir.FullName, "stairfall.log")));
    }

    [Fact]
    public void A_window_recorder_keeps_the_last_run_and_the_best_by_score()
    {
        string folder = Path.Combine(dir.FullName, "replays");
        string best = Path.Combine(folder, "level-2-best.replay"), last = Path.Combine(folder, "level-2-last.replay");
        Directory.CreateDirectory(folder);
        File.WriteAllText(best + ".4194305.tmp", "half a replay");   // a killed run's write: swept away
        using (var recorder = new RunRecorder(folder, null)) Autoplay.PlayLevel(2);
        var first = Replay.Load(best);
        string bestText = File.ReadAllText(best);
        Assert.Contains("\"result\":\"finished\"", first.Outcome);
        Assert.Equal(bestText, File.ReadAllText(last));

        // A worse run of the same level replaces the last run only.
        Reset();
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 2);
        using (var recorder = new RunRecorder(folder, null))
        {
            Engine.LoadFirstScene(PlayScene.SceneName);
            input.Press(270, 700);
            Engine.Step(200);
        }
        Assert.True(Replay.Load(last).Score < first.Score);
        Assert.Equal(bestText, File.ReadAllText(best));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_finished_run_is_kept_at_its_finish_and_not_again_when_its_scene_goes()
    {
        string folder = Path.Combine(dir.FullName, "replays");
        string best = Path.Combine(folder, "level-2-best.replay"), last = Path.Combine(folder, "level-2-last.replay");
        using (var recorder = new RunRecorder(folder, null))
        {
            var run = Autoplay.PlayLevel(2);
            Assert.True(run.Finished);
            // On the level-complete panel, before anything else happens, both files are there.
            Assert.Equal(Replay.RunPart(run.Json()), Replay.Load(last).Outcome);
            Assert.Equal(File.ReadAllText(last), File.ReadAllText(best));
            Engine.Step(30);
            Scenes.Load(SelectLevelScene.SceneName);
            Engine.Step(2);
            Assert.Equal([last, best], recorder.Written);
        }
        Assert.Equal(Replay.RunPart(Replay.Load(last).Outcome), Replay.RunPart(ReplayRun.Headless(Replay.Load(last)).Json()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_run_whose_replay_cannot_be_written_says_so_and_exits_1(bool blocked)
    {
        // Blocked: the folder it goes in cannot be made, for a file has that name.
        string file = Path.Combine(dir.FullName, blocked ? "taken" : "", "bug.replay");
        if (blocked) File.WriteAllText(Path.Combine(dir.FullName, "taken"), "");

        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--level", "2", "--record", file, "--data-dir", dir.FullName);

        Assert.Contains("\"result\":\"finished\"", stdout);
        Assert.Equal(blocked ? 1 : 0, code);
        Assert.Equal(blocked, stderr.Contains($"no replay was written to {file}"));
        if (!blocked) Assert.Equal(Replay.RunPart(stdout.Trim()), Replay.Load(file).Outcome);
    }

    // Only a regular file (or a free name) is replaced by the replay; anything else is left as it is
    // and the run is refused before it starts.
    [Theory]
    [InlineData("a directory", "it is a directory")]
    [InlineData("a pipe", "it is a FIFO (named pipe), not a regular file")]
    [InlineData("a device", "it is a character device, not a regular file")]
    [InlineData("a link to a device", "it is a symbolic link")]
    [InlineData("a link to a file", "it is a symbolic link")]
    public void A_record_target_that_is_no_regular_file_is_refused_and_left_as_it_is(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(dir.FullName, "bug.replay"), other = Path.Combine(dir.FullName, "other.replay");
        switch (kind)
        {
            case "a directory": Directory.CreateDirectory(file); break;
            case "a pipe": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
            // The same device as /dev/full, made here; where devices cannot be made, nothing to try.
            case "a device":
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mknod", [file, "c", "1", "7"]) { RedirectStandardError = true })!)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) return;
                }
                break;
            case "a link to a device": File.CreateSymbolicLink(file, "/dev/null"); break;
            case "a link to a file": File.WriteAllText(other, "kept"); File.CreateSymbolicLink(file, other); break;
        }
        var before = FileKinds.Entry(file);

        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--level", "2", "--record", file, "--data-dir", dir.FullName);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains($"--record {file}: {reason}", stderr);
        Assert.Equal(before, FileKinds.Entry(file));
        if (kind == "a link to a file") Assert.Equal("kept", File.ReadAllText(other));
    }

    [Fact]
    public void A_record_target_taken_by_a_pipe_while_the_run_plays_is_left_as_it_is()
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(dir.FullName, "bug.replay");
        using (var recorder = new RunRecorder(null, file))
        {
            // Free when the run was asked for; a pipe by the time the run is over.
            System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
            Assert.True(Autoplay.PlayLevel(2).Finished);
            recorder.End();
            Assert.True(recorder.RecordFailed);
            Assert.Contains("FIFO", recorder.RecordProblem);
        }
        Assert.Equal(FileKind.Fifo, FileKinds.Entry(file));
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
