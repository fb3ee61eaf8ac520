using Stairfall.Platform;

namespace Stairfall.Tests.Replays;

/// <summary>Replays written by an earlier build of this version (format 2): they still read, write back as the same run in the current format, and play to their outcome.</summary>
[Collection("Engine")]
public sealed class RecordedReplayTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("recorded-");

    public RecordedReplayTests() => Screens.ScreenKit.Reset();

    public void Dispose()
    {
        Log.CloseFile();
        Screens.ScreenKit.Reset();
        dir.Delete(recursive: true);
    }

    static string Recorded(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", "Recorded", name);

    [Theory]
    [InlineData("level-1-autoplay.replay")]   // headless autoplay, classic keys
    [InlineData("level-2-lanes.replay")]      // the keys' autoplay: the settings line says lanes
    public void A_replay_from_an_earlier_build_reads_writes_back_the_same_and_plays_to_its_outcome(string name)
    {
        string file = Recorded(name);
        string text = File.ReadAllText(file);
        var replay = Replay.Load(file);
        Assert.Equal([false, false], replay.Carry);
        Assert.StartsWith("stairfall-replay 2\n", text);
        // Written again it is the current format, and reads back as the very same run.
        string again = replay.ToText();
        Assert.Equal(again, Replay.Parse(again).ToText());
        // One line more: the mode line, a level's.
        Assert.Equal(text.Split('\n').Length + 1, again.Split('\n').Length);
        Assert.Contains("\nmode level\n", again);

        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(["replay", file, "--headless", "--data-dir", dir.FullName], o, e);
        Assert.Equal((0, ""), (code, e.ToString()));
        Assert.Equal(Replay.RunPart(replay.Outcome), Replay.RunPart(o.ToString().Trim()));
    }

    [Theory]
    [InlineData("carry 1 1", true)]
    [InlineData("carry 1 0", true)]
    [InlineData("carry 1", false)]
    [InlineData("carry 1 0 0", false)]
    [InlineData("carry", false)]
    public void The_carry_line_holds_the_carried_statics_in_their_order(string line, bool reads)
    {
        string text = ReplayTests.Resign(ReplayTests.Edit(File.ReadAllText(Recorded("level-1-autoplay.replay")), "carry ", line));
        if (!reads)
        {
            Assert.Contains("(carry)", Assert.Throws<ReplayException>(() => Replay.Parse(text)).Message);
            return;
        }
        var replay = Replay.Parse(text);
        Assert.Contains("\n" + line + "\n", replay.ToText());
        GameStatics.Restore(replay, new TrackPlayer(replay.Frames));
        Assert.Equal((line[6] == '1', line[8] == '1'), (Ziplama.coincollect, PlayScene.AutoStart));
    }
}
