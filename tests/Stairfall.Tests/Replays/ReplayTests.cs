/*
 * Records short and full runs of the game, turns them to replay text, reads that text back and
 * checks that playing it gives the outcome line of the live run. The usual path is a RunRecorder
 * made before the play scene loads, End once the run is over, LastRun.ToText, Replay.Parse, then
 * ReplayRun.Headless or the command line, with lines compared through Replay.RunPart. The engine,
 * settings and progress are static, so Reset comes between recording and replaying. The refusal
 * tests edit one good text and usually sign it again with Resign, so that the check under test is
 * reached and not the checksum.
 */
using System.Security.Cryptography;
using System.Text;
using Stairfall.Platform;

namespace Stairfall.Tests.Replays;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests share the static engine,
/// store and settings with the other classes marked Engine, so taking the attribute away would let
/// two of them change that state at once.
/// </summary>
[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so a folder, and
    /// whatever file a case leaves in it, belongs to one case.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("replay-");

    public ReplayTests() => Reset();

    public void Dispose()
    {
        // The catalogue and the ad service are static and outlive this instance, so they are put
        // back here, before the next test of the collection starts.
        Catalogue.UseBuiltin();
        AdService.Reset();
        Screens.ScreenKit.LeaveDataFolder(dir);
    }

    // The screens' clean start (the game's scene list included), and what a replay also reads.
    static void Reset() => Screens.ScreenKit.ResetForReplays();

    /// <summary>Level 2 by autoplay, headless, recorded: the live line and the replay as read back from its file's text.</summary>
    static (string Line, Replay Replay) RecordAutoplay(int level = 2)
    {
        // With neither a folder nor a file given, the recorder writes nothing to disk and the run
        // is read from LastRun.
        using var recorder = new RunRecorder(null, null);
        string line = Autoplay.PlayLevel(level).Json();
        recorder.End();
        // The replay handed back comes from the text, not from the recorder's own object, so the
        // tests that use it cover the writer and the reader as well as the playing.
        return (line, Replay.Parse(recorder.LastRun!.ToText()));
    }

    [Fact]
    public void An_autoplay_run_replays_to_the_same_line_headless_and_on_a_window_clock()
    {
        var (live, replay) = RecordAutoplay();
        Assert.Contains("\"result\":\"finished\"", live);
        // The live line also holds figures that measure the machine, such as the bytes a frame,
        // which differ from run to run. RunPart leaves the part that the run itself decides, and
        // that part is what gets compared.
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(replay.Outcome));

        Reset();
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(ReplayRun.Headless(replay).Json()));

        // As the window plays it: paused for a while, then faster and slower. A drawn frame runs one
        // recorded frame or none, whatever the speed.
        Reset();
        // The player hands the recorded frames to the engine in turn. Prepare has to set the world
        // up for this same player before the first step, and the watch is made before that step
        // too, so it sees the run from its start.
        var playback = new Playback(new TrackPlayer(replay.Frames));
        ReplayRun.Prepare(replay, playback.Player);
        using var watch = new RunWatch(replay.Level);
        int drawn = 0;
        while (!watch.Over && !playback.Player.Done)
        {
            drawn++;
            // Pause is pressed on drawn frame 100 and again on 160. Frames 100 to 159 therefore
            // run nothing, and frame 160 is released before its own step, which makes 60 drawn
            // frames without a recorded one.
            playback.Keys(pause: drawn is 100 or 160, faster: drawn is 300 or 301, slower: drawn is 600, leave: false);
            Assert.True(playback.Step());
        }
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(watch.Result.Json()));
        // The 60 held frames are the whole difference. The presses of faster and slower at 300,
        // 301 and 600 add and remove none, so a speed that skipped or doubled recorded frames
        // would show up in this count.
        Assert.Equal(replay.Frames.Count + 60, drawn);
    }

    [Fact]
    public void A_run_on_the_keys_in_lanes_replays_to_the_same_line_and_says_its_steering()
    {
        // Level 13 crosses two lanes in a beat on its third to fifth rows.
        string file = Path.Combine(dir.FullName, "keys.replay");
        var (code, live, _) = Run("--headless", "--autoplay-keys", "--level", "13", "--record", file, "--data-dir", dir.FullName);
        Assert.Equal(0, code);
        Assert.Contains("\"result\":\"finished\"", live);
        string text = File.ReadAllText(file);
        Assert.Contains("\nsettings 18 lanes\n", text);
        // Headless runs keep the settings in memory: no file was written.
        Assert.False(File.Exists(Path.Combine(dir.FullName, GameSettings.FileName)));

        // Exit code 0 with nothing on stderr means the replay was read and came to its recorded
        // outcome. An outcome that differs gives 1 and a line on stderr, and a refused file gives
        // 2.
        var (again, replayed, stderr) = Run("replay", file, "--headless", "--data-dir", dir.FullName);
        Assert.Equal((0, ""), (again, stderr));
        Assert.Equal(Replay.RunPart(live.Trim()), Replay.RunPart(replayed.Trim()));

        // The same frames read as a replay from before the choice (classic): the taps glide a little
        // each, and the run is lost.
        Reset();
        // Without the word lanes the settings line reads as classic keys. Only that line changes,
        // so the different result comes from the steering and not from the frames; the text needs
        // a new checksum before Parse takes it.
        var classic = Replay.Parse(Resign(Edit(text, "settings ", "settings 18")));
        Assert.False(classic.LaneKeys);
        Assert.Contains("\"result\":\"failed\"", ReplayRun.Headless(classic).Json());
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
        // A fixed seed gives the same sequence of frame lengths on each run of the test, so a
        // failure can be repeated.
        var rng = new Random(11);
        double[] lengths = [1 / 144.0, 1 / 60.0, 0.0213, 1 / 30.0, 0.1];
        // The cast rounds to float and widens again, so 0.1 becomes 0.10000000149011612. The check
        // for a long hitch further down has to cast in the same way, or it would find no such
        // frame.
        double Next() => (float)lengths[rng.Next(lengths.Length)];
        Engine.ResetWorld(Autoplay.Driver());
        Replay recorded;
        using (var recorder = new RunRecorder(null, null))
        {
            // The recorder is already there while the menu runs, and the 37 menu frames move the
            // clock on before play starts. The replay must therefore carry the clock's state at
            // the start of the run and cannot begin from zero.
            Engine.LoadFirstScene("mainmenu");
            for (int i = 0; i < 37; i++) Engine.Frame(Next());
            Scenes.Load(PlayScene.SceneName);
            // The play scene is read only after a frame has run, since the load asked for on the
            // line above needs one to take effect.
            Engine.Frame(Next());
            var ball = PlayScene.Current!.Ziplama;
            // The limit of 20000 frames ends the test should the ball neither finish nor fail.
            // Without it a stuck run would loop for ever.
            for (int i = 0; i < 20000 && !ball.Finished && !ball.Failed; i++) Engine.Frame(Next());
            recorder.End();
            recorded = recorder.LastRun!;
        }
        // The pattern takes 6 to 9 or any number of two digits or more: 6 and 12 match, 5 does
        // not. It makes sure the run got well into the level before its replay is trusted as a
        // comparison.
        Assert.Matches("\"landings\":([6-9]|[1-9][0-9]+),", recorded.Outcome);
        Assert.True(recorded.Clock.RealTime > 0.5);
        Assert.Contains(recorded.Frames, f => f.Delta == (float)0.1);

        var replay = Replay.Parse(recorded.ToText());
        // The second round plays the same Replay object again. It would fail if the first playing
        // used the object up or left something behind that Reset does not clear.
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
        // The store is closed before its file is read, so that the bytes kept for comparison are
        // those of a finished write.
        Prefs.Close();
        byte[] before = File.ReadAllBytes(Path.Combine(dir.FullName, "prefs.json"));
        string settings = Path.Combine(dir.FullName, GameSettings.FileName);
        // The file's steering of 5 differs from the recorded 26. A replay that steered by the
        // player's settings would not follow the live run, and one that saved its own steering
        // would change this text.
        File.WriteAllText(settings, "{\"steering\": 5, \"sound\": true}");

        var (code, stdout, _) = Run("replay", file, "--headless", "--data-dir", dir.FullName);

        Assert.Equal(0, code);
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(stdout.Trim()));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir.FullName, "prefs.json")));
        Assert.Equal("{\"steering\": 5, \"sound\": true}", File.ReadAllText(settings));
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, "replays")));
    }

    /// <summary>A run started by a click quicker than a frame: the pointer is never down when a frame reads it.</summary>
    static Replay TappedRun()
    {
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 5);
        using var recorder = new RunRecorder(null, null);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step(3);
        // Tap goes down and up again between two frames, unlike Press, which leaves the pointer
        // down. The frame that follows sees a press but no held pointer, so a recording of the
        // held state alone would lose the click.
        input.Tap(270, 700);
        Engine.Step(240);
        recorder.End();
        // LastRun stays null when no run began. Throwing here names the real cause, where a null
        // would fail later in the caller.
        return recorder.LastRun ?? throw new InvalidOperationException("the tap never opened the gate");
    }

    [Fact]
    public void A_run_worked_by_the_keys_keeps_them_in_its_replay()
    {
        // Space opens the gate, P pauses, Enter presses Resume (where the focus starts) and play goes on.
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 5);
        // This recorder is disposed by hand further down and not by a using, because the replay is
        // played in the same method and the recorder should be gone by then.
        var recorder = new RunRecorder(null, null);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step(3);
        input.PressKeys(NavKeys.Submit);
        Engine.Step(20);
        Assert.False(Ziplama.ispaused);
        Assert.True(GameTime.TimeScale > 0);
        input.PressKeys(NavKeys.Pause);
        Engine.Step(30);
        Assert.True(Ziplama.ispaused);
        Assert.True(PlayScene.Panels!.PauseMenu.ActiveInHierarchy);
        // The second Submit below acts on whatever holds the focus. This check shows that it is
        // the Resume button, so that the same key which opened the gate now ends the pause.
        Assert.Same(PlayScene.Panels.ResumeButton, UiFocus.Current);
        input.PressKeys(NavKeys.Submit);
        Engine.Step();
        Assert.False(PlayScene.Panels.PauseMenu.ActiveInHierarchy);
        Assert.Equal("3", PlayScene.Panels.Countdown.Text);
        // The countdown starts at 3 once play is resumed. These 400 frames take the run through it
        // and back into play, so the replay covers the pause, the countdown and what follows.
        Engine.Step(400);
        recorder.End();
        var recorded = recorder.LastRun ?? throw new InvalidOperationException("the keys never opened the gate");
        recorder.Dispose();
        // One frame for each of the three presses: Submit, Pause, Submit. A key kept for more than
        // the frame it was pressed in would raise the count, and the replay would press it again.
        Assert.Equal(3, recorded.Frames.Count(f => f.Nav != NavKeys.None));

        var replay = Replay.Parse(recorded.ToText());
        Assert.Equal(recorded.Frames, replay.Frames);
        Reset();
        Assert.Equal(Replay.RunPart(recorded.Outcome), Replay.RunPart(ReplayRun.Headless(replay).Json()));
    }

    /// <summary>
    /// The text as an older format wrote it: format 2 frame lines end before the control keys, format 1
    /// lines before the pointer's press too.
    /// </summary>
    static string AsFormat(string text, int format)
    {
        var lines = text.Split('\n').ToList();
        // The frame lines start right after the line with their count and end before the checksum
        // line.
        int first = lines.FindIndex(l => l.StartsWith("frames ", StringComparison.Ordinal)) + 1;
        // Each pass of the inner loop cuts the last field of a frame line. Format 1 makes two
        // passes (k = 1, 2) and loses the keys and then the press, format 2 makes one and loses
        // the keys, and format 3 makes none. Lines that start with an asterisk are passed over.
        for (int i = first; i < lines.Count && !lines[i].StartsWith("end ", StringComparison.Ordinal); i++)
            if (!lines[i].StartsWith('*'))
                for (int k = format; k < 3; k++) lines[i] = lines[i][..lines[i].LastIndexOf(' ')];
        // Before format 4 every run was a level's, and no line said so.
        if (format < 4) lines.RemoveAll(l => l == "mode level");
        lines[0] = Replay.Magic + " " + format;
        return Resign(string.Join('\n', lines));
    }

    [Fact]
    public void A_run_started_by_a_click_quicker_than_a_frame_keeps_it_in_its_replay()
    {
        var recorded = TappedRun();
        Assert.Matches("\"landings\":[1-9]", recorded.Outcome);
        // These two checks show that the run depends on the press alone: no recorded frame has the
        // pointer down, yet one frame carries the press that opened the gate.
        Assert.DoesNotContain(recorded.Frames, f => f.PointerDown);
        Assert.Single(recorded.Frames, f => f.PointerPressed);
        var replay = Replay.Parse(recorded.ToText());
        Assert.Equal(recorded.Frames, replay.Frames);
        Reset();
        Assert.Equal(Replay.RunPart(recorded.Outcome), Replay.RunPart(ReplayRun.Headless(replay).Json()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_replay_of_an_older_format_still_plays_the_same_run(int format)
    {
        string text = ShortReplay();
        var now = Replay.Parse(text);
        var old = Replay.Parse(AsFormat(text, format));
        Assert.Equal(now.Frames, old.Frames);
        Reset();
        Assert.Equal(Replay.RunPart(now.Outcome), Replay.RunPart(ReplayRun.Headless(old).Json()));
        // An older format's file with the newer fields is damaged: a frame line's (formats 1 and 2), the mode line (3).
        string newer = Edit(text, Replay.Magic, Replay.Magic + " " + format);
        // For formats 1 and 2 the mode line is taken out first, so that the extra fields of the
        // first frame are what the reader stumbles on. Format 3 has the same frame lines as the
        // current one, so there the mode line is left in, and it is reported as rows because the
        // reader meets it where it expects them.
        if (format < 3)
            Assert.Contains("damaged (frame 1)", Assert.Throws<ReplayException>(() => Replay.Parse(Resign(newer.Replace("\nmode level\n", "\n")))).Message);
        else Assert.Contains("damaged (rows)", Assert.Throws<ReplayException>(() => Replay.Parse(Resign(newer))).Message);
    }

    /// <summary>A short recorded run: the play scene, the gate opened, a few beats of idle play.</summary>
    static string ShortReplay() => RecordShortRun(5, 30, null, static r => r.LastRun!.ToText());

    /// <summary>A tap on the gate of a level and some frames of play, recorded: what the recorder made of it.</summary>
    static T RecordShortRun<T>(int level, int frames, string? folder, Func<RunRecorder, T> read)
    {
        // Nothing here calls Reset, so a caller that has already played a run does that first. The
        // delegate reads the recorder after End and before the using disposes it, which lets one
        // helper give back the replay's text or the list of written files.
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, level);
        using var recorder = new RunRecorder(folder, null);
        Engine.LoadFirstScene(PlayScene.SceneName);
        input.Press(270, 700);
        Engine.Step(frames);
        recorder.End();
        return read(recorder);
    }

    /// <summary>Puts a fresh checksum on edited text, so only the edit itself is judged.</summary>
    internal static string Resign(string text)
    {
        // The body runs up to and including the line break before the last end line: "a\nend 12\n"
        // gives "a\n". The hash is taken over the UTF-8 bytes of exactly that, so the break must
        // stay in. A text without an end line would lose everything, as the search then gives -1
        // and the body is empty.
        string body = text[..(text.LastIndexOf("\nend ", StringComparison.Ordinal) + 1)];
        return body + "end " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    /// <summary>
    /// Swaps what follows the last space of the first frame's line, which is where the current
    /// format keeps the control keys.
    /// </summary>
    static string FirstFrameKeys(string text, string keys)
    {
        var lines = text.Split('\n');
        int i = Array.FindIndex(lines, l => l.StartsWith("frames ", StringComparison.Ordinal)) + 1;
        lines[i] = lines[i][..(lines[i].LastIndexOf(' ') + 1)] + keys;
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The whole line is replaced, so the replacement must repeat the line's name: "level " with
    /// "level 0". It applies to each line with that start, and a start that matches none gives the
    /// text back unchanged.
    /// </summary>
    internal static string Edit(string text, string linePrefix, string replacement) =>
        string.Join('\n', text.Split('\n').Select(l => l.StartsWith(linePrefix, StringComparison.Ordinal) ? replacement : l));

    /// <summary>
    /// The first value picks an arm of the switch in the test, and the second is looked for inside
    /// the error text. A new kind needs an arm there as well, or the test stops with an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "no such file" },
        { "empty", "damaged" },
        { "not a replay", "not a replay file" },
        { "cut short", "cut short" },
        { "a changed byte", "checksum does not match" },
        { "a newer format", "replay format 5" },
        { "another game version", "recorded with Stairfall 0.9.0" },
        { "level 0", "level 0, which does not exist" },
        { "an empty slot", "rows of level 75, which does not exist" },
        { "another level's rows", "rows of level 7, which this game never plays there" },
        { "other rows", "other rows of level 5" },
        { "more frames than it holds", "cut short" },
        { "a frame's duration", "duration" },
        { "a frame's keys past a byte", "damaged (frame 1: keys 256)" },
        { "a key steering this game does not have", "damaged (settings)" },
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
        // "frames " is seven characters long, so the rest of the line is the count.
        int count = int.Parse(frames[7..]);
        // An edit that is signed again gets past the checksum to the check it is meant for. The
        // changed byte is left unsigned on purpose: seed 12 becomes 112 under the old checksum,
        // and the checksum is what must object. Null stands for the kinds that are not text, which
        // are made below or, for the missing file, not made.
        string? text = kind switch
        {
            "missing" or "a directory" or "a pipe" or "a device" => null,
            "empty" => "",
            "not a replay" => "hello\nworld\n",
            "cut short" => good[..(good.Length / 2)],
            "a changed byte" => good.Replace("\nseed ", "\nseed 1"),
            "a newer format" => Resign(Edit(good, Replay.Magic, Replay.Magic + " 5")),
            "another game version" => Resign(Edit(good, "game ", "game 0.9.0")),
            "level 0" => Resign(Edit(good, "level ", "level 0")),
            "an empty slot" => Resign(Edit(good, "catalogue ", "catalogue builtin 75")),
            "another level's rows" => Resign(Edit(good, "catalogue ", "catalogue builtin 7")),
            "other rows" => Resign(Edit(good, "rows ", "rows " + string.Join(' ', LevelPatterns.Get(5).Skip(1)))),
            "more frames than it holds" => Resign(Edit(good, "frames ", $"frames {count + 5}")),
            "a frame's duration" => Resign(good.Replace("\n0.016666666666666666 ", "\n-1 ")),
            "a frame's keys past a byte" => Resign(FirstFrameKeys(good, "256")),
            "a key steering this game does not have" => Resign(Edit(good, "settings ", "settings 18 sideways")),
            _ => throw new ArgumentException(kind),
        };
        string file = Path.Combine(dir.FullName, "bad.replay");
        if (text is not null) File.WriteAllText(file, text);
        // Not files at all: a pipe would wait for a writer for ever, a device read without end.
        if (kind == "a directory") Directory.CreateDirectory(file);
        if (kind == "a pipe") System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
        if (kind == "a device") File.CreateSymbolicLink(file, "/dev/zero");
        // The 3 kept in memory is a marker. Had the command opened the store in the data folder,
        // the value read back at the end would no longer be this one.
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

    /// <summary>The text with one field of a line replaced (the line found by its start, fields counted after its name).</summary>
    static string Field(string text, string linePrefix, int index, string value)
    {
        var lines = text.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith(linePrefix, StringComparison.Ordinal));
        var fields = lines[at].Split(' ');
        // Splitting "clock 1 2" puts the name at 0, so with a prefix that ends in a space field 0
        // is really at 1. Unlike Edit, this changes the first matching line alone, and a prefix
        // found nowhere fails on the index -1.
        fields[index + (linePrefix.EndsWith(' ') ? 1 : 0)] = value;
        lines[at] = string.Join(' ', fields);
        return string.Join('\n', lines);
    }

    /// <summary>The start of the first frame's line: the line after "frames N".</summary>
    static string FirstFrame(string text)
    {
        var lines = text.Split('\n');
        return lines[Array.FindIndex(lines, l => l.StartsWith("frames ", StringComparison.Ordinal)) + 1];
    }

    /// <summary>
    /// The end of a kind's name matters: one that ends in " window" is run without --headless,
    /// because the window's size is looked at on that path.
    /// </summary>
    public static TheoryData<string, string> HostileFields => new()
    {
        { "level 2147483647", "made for level 2147483647, past any level a run can reach" },
        { "a negative seed", "damaged (seed)" },
        { "time at 1e30 times its speed", "damaged (clock)" },
        { "a fixed step of 1e-30 s", "damaged (clock)" },
        { "a thousand fixed steps a frame", "damaged (clock)" },
        { "a clock at 1e300 s", "damaged (clock)" },
        { "a frame count that wraps", "damaged (clock)" },
        { "a clock with a hundred steps waiting", "damaged (clock)" },
        { "a pointer at 1e30", "damaged (input)" },
        { "an axis of 1e30", "damaged (input)" },
        { "a frame's pointer at 3e38", "damaged (frame 1: pointer)" },
        { "a frame of half a second", "damaged (frame 1: duration 0.5)" },
        { "a 5 MB outcome", "damaged (outcome)" },
        { "a negative score", "damaged (outcome)" },
        { "a 16384x16384 window", "recorded in a 16384x16384 window, larger than a replay opens" },
        { "an 8000x8000 window", "recorded in a 8000x8000 window, larger than a replay opens" },
    };

    [Theory]
    [MemberData(nameof(HostileFields))]
    public void A_replay_asking_for_more_than_a_recorded_run_holds_is_refused(string kind, string reason)
    {
        string good = ShortReplay();
        string frame = FirstFrame(good);
        string Frame(int index, string value)
        {
            // Fields count from 0 here, as a frame line has no name in front: 0 is the duration, 7
            // and 8 are the window's width and height. The line is found again by its text, with
            // the line breaks around it so that part of a longer line cannot match.
            var f = frame.Split(' ');
            f[index] = value;
            return good.Replace("\n" + frame + "\n", "\n" + string.Join(' ', f) + "\n");
        }
        // No arm signs its text, as that is done once where the file is written. The two window
        // cases need two steps: Frame sets the height, turning "W H" into "W 16384", and the
        // Replace then turns that pair into "16384 16384".
        string text = kind switch
        {
            "level 2147483647" => Edit(good, "level ", "level 2147483647"),
            "a negative seed" => Edit(good, "seed ", "seed -5"),
            "time at 1e30 times its speed" => Field(good, "clock ", 0, "1e30"),
            "a fixed step of 1e-30 s" => Field(good, "clock ", 1, "1e-30"),
            "a thousand fixed steps a frame" => Field(good, "clock ", 2, "1000"),
            "a clock at 1e300 s" => Field(good, "clock ", 3, "1e300"),
            "a frame count that wraps" => Field(good, "clock ", 7, long.MaxValue.ToString()),
            "a clock with a hundred steps waiting" => Field(good, "clock ", 6, "2"),
            "a pointer at 1e30" => Field(good, "input ", 1, "1e30"),
            "an axis of 1e30" => Field(good, "input ", 3, "1e30"),
            "a frame's pointer at 3e38" => Frame(2, "3e38"),
            "a frame of half a second" => Frame(0, "0.5"),
            "a 5 MB outcome" => Edit(good, "outcome ", "outcome {\"score\":0,\"pad\":\"" + new string('x', 5 << 20) + "\"}"),
            "a negative score" => Edit(good, "outcome ", "outcome {\"score\":-1}"),
            "a 16384x16384 window" => Frame(8, "16384").Replace(frame.Split(' ')[7] + " 16384", "16384 16384"),
            "an 8000x8000 window" => Frame(8, "8000").Replace(frame.Split(' ')[7] + " 8000", "8000 8000"),
            _ => throw new ArgumentException(kind),
        };
        // Edit gives the text back unchanged when its prefix is not found. This stops such a case
        // here, with a clear cause, if a line of the format is renamed.
        Assert.NotEqual(good, text);
        string file = Path.Combine(dir.FullName, "hostile.replay");
        File.WriteAllText(file, Resign(text));
        // The window's sizes are refused before any window is asked for; were they not, no display is
        // there to give one.
        bool window = kind.EndsWith(" window", StringComparison.Ordinal);
        // Environment variables belong to the whole process, so both are remembered and put back
        // in the finally, even when a check fails.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, stdout, stderr) = window
                ? Run("replay", file, "--data-dir", dir.FullName, "--mute")
                : Run("replay", file, "--headless", "--data-dir", dir.FullName);

            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.StartsWith($"stairfall replay: {file}: ", stderr);
            Assert.Contains(reason, stderr);
            // The message has to stay short whatever the file holds; the outcome of 5 MB, for one,
            // must not be repeated in it.
            Assert.True(stderr.Length < 400);
            Assert.False(File.Exists(Path.Combine(dir.FullName, "stairfall.log")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Hostile_numbers_in_any_field_are_refused_or_stay_within_what_a_run_can_hold()
    {
        // Every number of the header's lines and of the first frame, in turn, replaced by numbers no
        // recording holds: the file is refused as damaged, never read into values out of range and never
        // met with any other fault.
        string good = ShortReplay();
        // Some values sit just past a limit checked below: 65537 for a pointer position that may
        // reach 65536, and 16385 for a window side of at most 16384. Others do not fit an int, or
        // are no finite number.
        string[] hostile = ["1e30", "-1e30", "3.4e38", "1e300", "NaN", "Infinity", "-0", "2147483647", "-2147483648", "4294967296",
            "9223372036854775807", "-1", "65537", "16385", "0.5"];
        var lines = good.Split('\n');
        int framesAt = Array.FindIndex(lines, l => l.StartsWith("frames ", StringComparison.Ordinal));
        int checkedFields = 0;
        // The header lines are picked by their place, counted from 0, so a line added to or moved
        // in the header means changing these numbers.
        foreach (int at in new[] { 2, 5, 7, 8, 10, framesAt + 1 })
        {
            var fields = lines[at].Split(' ');
            // Header lines begin with their name, which is skipped. The frame line has none, and
            // its field 0 is a number to try as well.
            for (int i = at == framesAt + 1 ? 0 : 1; i < fields.Length; i++)
                foreach (var value in hostile)
                {
                    // Both arrays are copied for each try, so that one field at a time is wrong
                    // and earlier edits do not pile up.
                    var edited = (string[])fields.Clone();
                    edited[i] = value;
                    var copy = (string[])lines.Clone();
                    copy[at] = string.Join(' ', edited);
                    Replay r;
                    try
                    {
                        r = Replay.Parse(Resign(string.Join('\n', copy)));
                        ReplayRun.CheckLevel(r);
                    }
                    catch (ReplayException) { continue; }
                    // A value that was accepted is not a failure in itself, as some are harmless
                    // in some fields. It is counted, and the replay it gave must then lie within
                    // the ranges below. Any exception but ReplayException gets past the catch and
                    // fails the test.
                    checkedFields++;
                    Assert.InRange(r.Level, 1, Replay.MaxLevel);
                    Assert.InRange(r.Seed, 0, int.MaxValue);
                    var c = r.Clock;
                    Assert.InRange(c.TimeScale, 0, 10);
                    Assert.Equal(Rhythm.FixedStep, c.FixedDeltaTime);
                    Assert.InRange(c.MaxFixedStepsPerFrame, 1, 10);
                    Assert.InRange(c.Accumulator, 0, c.FixedDeltaTime);
                    foreach (double t in new[] { c.FrameTime, c.FixedTime, c.RealTime }) Assert.InRange(t, 0, 1e9);
                    Assert.InRange(c.FrameCount, 0, 1_000_000_000_000);
                    Assert.InRange(c.UnscaledDeltaTime, 0, Window.MaxFrameSeconds);
                    var n = r.Input;
                    foreach (float v in new[] { n.PointerPosition.X, n.PointerPosition.Y, n.LastPosition.X, n.LastPosition.Y })
                        Assert.InRange(v, -65536, 65536);
                    Assert.InRange(n.Horizontal, -1, 1);
                    Assert.InRange(n.ScreenWidth, 1, 16384);
                    var f = r.Frames[0];
                    Assert.InRange(f.Delta, 0, Window.MaxFrameSeconds);
                    Assert.InRange(f.Pointer.X, -65536, 65536);
                    Assert.InRange(f.Pointer.Y, -65536, 65536);
                    Assert.InRange(f.ScreenWidth, 1, 16384);
                    Assert.InRange(f.ScreenHeight, 1, 16384);
                }
        }
        // If every edit were refused, none of the range checks would have run and the test would
        // pass without looking at a value.
        Assert.True(checkedFields > 0);
    }

    [Fact]
    public void A_recorded_outcome_that_differs_is_shown_escaped_and_cut()
    {
        // A line of the run's own form, but with characters that move a terminal's cursor (an 8-bit
        // control, a text direction override) and far longer than a run's line.
        string good = ShortReplay();
        string outcome = "{\"score\":0,\"note\":\"\u009B2J\u202E" + new string('z', 900) + "\"}";
        string file = Path.Combine(dir.FullName, "told.replay");
        File.WriteAllText(file, Resign(Edit(good, "outcome ", "outcome " + outcome)));

        var (code, stdout, stderr) = Run("replay", file, "--headless", "--data-dir", dir.FullName);

        // The file is sound and is played to its end, so this is 1, for a differing outcome, and
        // not the 2 of a refused file.
        Assert.Equal(1, code);
        Assert.Contains("\"result\":\"failed\"", stdout);
        string told = stderr.Split('\n').Single(l => l.Contains("when recorded the run came to"));
        Assert.Contains(@"when recorded the run came to {\""score\"":0,\""note\"":\""\u009B2J\u202Ezzz", told);
        Assert.EndsWith("z...", told.TrimEnd('\r'));
        // The 900 letters alone are longer than this, so the limit holds only if the outcome was
        // cut.
        Assert.True(told.Length < 600);
        // U+009B is a control character and U+202E is of the Format category, so both tests are
        // needed to cover the two.
        Assert.DoesNotContain(told.EnumerateRunes(), r => Rune.IsControl(r) || Rune.GetUnicodeCategory(r) == System.Globalization.UnicodeCategory.Format);
    }

    [Fact]
    public void A_replay_of_the_longest_level_a_level_file_gives_is_read()
    {
        // A level file's longest line holds 16,384 rows; the run of such a level is kept, so it must read.
        string good = ShortReplay();
        // A row of three letters and the space after it take 4 bytes, hence the division. 16,384
        // such rows make 16,384 × 4 − 1 = 65,535 characters, as the last has no space.
        string rows = string.Join(' ', Enumerable.Repeat("MOK", LevelFile.MaxLineBytes / 4));
        string text = Edit(Edit(good, "catalogue ", "catalogue custom 0123456789abcdef"), "rows ", "rows " + rows);

        var r = Replay.Parse(Resign(text));

        Assert.Equal(LevelFile.MaxLineBytes / 4, r.Rows.Count);
    }

    [Fact]
    public void A_window_recorder_keeps_the_last_run_and_the_best_by_score()
    {
        string folder = Path.Combine(dir.FullName, "replays");
        string best = Path.Combine(folder, "level-2-best.replay"), last = Path.Combine(folder, "level-2-last.replay");
        Directory.CreateDirectory(folder);
        File.WriteAllText(best + ".4194305.tmp", "half a replay");   // a killed run's write: swept away
        using (var recorder = new RunRecorder(folder, null)) Autoplay.PlayLevel(2);
        // The files go through the saver, which may still be writing when the recorder is
        // disposed. Reading them before the flush could find them missing.
        Saver.FlushAll();
        var first = Replay.Load(best);
        string bestText = File.ReadAllText(best);
        Assert.Contains("\"result\":\"finished\"", first.Outcome);
        // The first run of a level is both its last and its best, so the two files hold the same
        // text.
        Assert.Equal(bestText, File.ReadAllText(last));

        // A worse run of the same level replaces the last run only.
        Reset();
        RecordAShortRunOfLevel2(folder);
        Saver.FlushAll();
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
            // On the level-complete panel, before anything else happens, both files are there (the
            // saver's few milliseconds aside).
            Saver.FlushAll();
            // The stored outcome equals the run part of the live line as it stands, so it was
            // already cut down to that part when it was recorded.
            Assert.Equal(Replay.RunPart(run.Json()), Replay.Load(last).Outcome);
            Assert.Equal(File.ReadAllText(last), File.ReadAllText(best));
            Engine.Step(30);
            Scenes.Load(SelectLevelScene.SceneName);
            Engine.Step(2);
            // The list is compared whole and in order. Had leaving the level kept the run a second
            // time, its files would be listed again.
            Assert.Equal([last, best, Path.ChangeExtension(best, ".ghost")], recorder.Written);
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

        // The run is played and its line printed although the replay cannot be written. The
        // failure shows in the exit code and on stderr, unlike a target that is refused before the
        // run starts.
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
        // The pipe and the device are made with Linux tools. On another system the case returns
        // here and counts as passed.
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
        // The kind of the entry is noted before and after: a pipe or a directory that had been
        // replaced by a replay would come back as another kind.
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
        // The name is still free when the recorder is made, so a check at that point finds nothing
        // wrong and the kind has to be looked at again when the replay is written. Opening a pipe
        // for writing can wait without end for a reader, so the look must come before the opening.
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

    /// <summary>
    /// The command runs inside the test's own process, so the static state it leaves can be checked
    /// afterwards, and what it prints is caught in two separate writers.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A tap on level 2 and 200 frames of play, recorded into a folder: a run worse than a finished
    /// one. What the recorder wrote.
    /// </summary>
    internal static List<string> RecordAShortRunOfLevel2(string folder) => RecordShortRun(2, 200, folder, static r => r.Written);
}
