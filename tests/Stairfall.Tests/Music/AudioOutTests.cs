/*
 * Runs the command line in process and checks the WAV files it writes against the JSON line it
 * prints. Run gives each run its own file and data directory under one temporary directory, and
 * Frames takes the frame count from the printed line, which turns into a sample position at 800
 * samples a frame. Dispose resets the game's statics after each test, because Cli.Run works on
 * state shared by the process.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Music;

/// <summary>--audio-out, --no-music and --mute through the command line, as a player runs them.</summary>
[Collection("Engine")]
public sealed class AudioOutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-audio-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        // A file still held open must not turn a passed test into a failed one; the directory is
        // then left behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    (int Code, string Line, short[] Samples) Run(string name, params string[] more)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string file = Path.Combine(dir, name);
        // A data directory per name keeps the progress saved by one run from changing the next,
        // which the byte-for-byte comparisons depend on.
        string[] args = ["--headless", "--autoplay", "--level", "2", "--data-dir", Path.Combine(dir, "data-" + name), "--audio-out", file, .. more];
        int code = Cli.Run(args, stdout, stderr);
        // Checked before the file is read, so a refused run fails with its message and not with a
        // missing file.
        Assert.Equal("", stderr.ToString());
        return (code, stdout.ToString().Trim(), Wav.Read(file));
    }

    [Fact]
    public void The_same_run_writes_the_same_bytes_and_the_mix_never_clips()
    {
        var a = Run("a.wav");
        var b = Run("b.wav");
        Assert.Equal(0, a.Code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "a.wav")), File.ReadAllBytes(Path.Combine(dir, "b.wav")));
        // The file is the run's real time, its frames at 1/60 s, 800 samples each, then the ending
        // played out after the finish.
        int frames = Frames(a.Line);
        int tail = (int)(Soundtrack.EndingSeconds * 48000);
        // The slack of 1600 samples is two frames either way.
        Assert.InRange(a.Samples.Length, frames * 800 + tail - 1600, frames * 800 + tail + 1600);
        // A peak of -1 dBFS is about 29200 of 32768, so the mix must keep some headroom as well as
        // stay unclipped.
        Assert.True(Wav.PeakDb(a.Samples) < -1, $"peak {Wav.PeakDb(a.Samples):0.00} dBFS");
        // Music all the way: no quarter second of silence from the first landing to the finish.
        for (int i = 48000; i + 12000 <= frames * 800; i += 12000)
            Assert.True(Wav.RmsDb(a.Samples.AsSpan(i, 12000)) > -45, $"silence at {i / 48000.0:0.00} s");
    }

    /// <summary>
    /// Takes the digits between "frames": and the next comma, so the field must be present and not
    /// the last in the object. A line holding "frames":1200, gives 1200, which is 960000 samples.
    /// </summary>
    static int Frames(string line) =>
        int.Parse(line.Split("\"frames\":")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_finished_run_plays_its_ending_out_after_the_last_frame()
    {
        var run = Run("end.wav");
        int end = Frames(run.Line) * 800;
        var tail = run.Samples.AsSpan(end);
        Assert.InRange(tail.Length, (int)(Soundtrack.EndingSeconds * 48000) - 1600, (int)(Soundtrack.EndingSeconds * 48000) + 1600);
        // The cadence rings in the first second and dies away by the file's end, with no click at the cut.
        Assert.True(Wav.RmsDb(tail[..48000]) > -35, $"the ending at {Wav.RmsDb(tail[..48000]):0.0} dB");
        // The last tenth of a second must be 12 dB below the first second, about a quarter of its
        // amplitude.
        Assert.True(Wav.RmsDb(tail[^4800..]) < Wav.RmsDb(tail[..48000]) - 12, $"the tail ends at {Wav.RmsDb(tail[^4800..]):0.0} dB");
        // Widened to int first, since Math.Abs of the lowest short throws.
        Assert.InRange(Math.Abs((int)tail[^1]), 0, 1000);
    }

    [Fact]
    public void Without_music_the_file_holds_the_effects_alone_and_muted_it_holds_nothing()
    {
        var full = Run("full.wav");
        var effects = Run("effects.wav", "--no-music");
        var muted = Run("muted.wav", "--mute");
        // Play is the same whatever is heard.
        Assert.Equal(Replay.RunPart(full.Line), Replay.RunPart(effects.Line));
        Assert.Equal(Replay.RunPart(full.Line), Replay.RunPart(muted.Line));
        Assert.Equal(full.Samples.Length, effects.Samples.Length);
        Assert.True(Wav.RmsDb(full.Samples) > Wav.RmsDb(effects.Samples) + 1.5, $"{Wav.RmsDb(full.Samples):0.0} against {Wav.RmsDb(effects.Samples):0.0} dB");
        // Guards the comparison above, which a silent effects file would also pass.
        Assert.True(Wav.RmsDb(effects.Samples) > -60);
        Assert.All(muted.Samples, s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_replay_sounds_as_its_run_did()
    {
        string replay = Path.Combine(dir, "run.replay");
        var run = Run("run.wav", "--record", replay);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Cli.Run(["replay", replay, "--headless", "--audio-out", Path.Combine(dir, "replay.wav")], stdout, stderr));
        Assert.Equal("", stderr.ToString());
        Assert.Equal(Replay.RunPart(run.Line), Replay.RunPart(stdout.ToString().Trim()));
        // Equal bytes mean the sound follows from the recorded run alone, effects and music alike.
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "run.wav")), File.ReadAllBytes(Path.Combine(dir, "replay.wav")));
    }

    [Fact]
    public void A_headless_run_without_a_file_makes_no_music()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Cli.Run(["--headless", "--autoplay", "--level", "1", "--data-dir", Path.Combine(dir, "plain")], stdout, new StringWriter()));
        Assert.Null(Soundtrack.Synth);
        Assert.Null(MusicOut.Source);
    }

    [Fact]
    public void Audio_out_wants_a_headless_run()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Cli.Run(["--level", "1", "--audio-out", Path.Combine(dir, "x.wav"), "--data-dir", dir], new StringWriter(), stderr));
        Assert.Equal("stairfall: --audio-out writes a --headless run", stderr.ToString().Trim());
        // The refusal must come before the output file is created.
        Assert.False(File.Exists(Path.Combine(dir, "x.wav")));
    }
}
