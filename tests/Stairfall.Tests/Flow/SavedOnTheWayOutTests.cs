using System.Text.Json;
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Flow;

/// <summary>However a run ends, its last changes of progress are in the file once it has ended.</summary>
[Collection("Engine")]
public sealed class SavedOnTheWayOutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-exit-").FullName;

    public void Dispose()
    {
        ExitSignal.Reset();
        Log.CloseFile();
        ScreenKit.Reset();
        Directory.Delete(dir, recursive: true);
    }

    // Every way a run ends (quit, window closed, frame limit, a level range played) leaves the same way.
    [Fact]
    public void A_run_leaves_its_progress_in_the_file_and_lets_go_of_it()
    {
        Log.Echo = false;
        int exit = Cli.Run(["--headless", "--frames", "3", "--level", "3", "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, exit);

        string file = Path.Combine(dir, PrefStore.FileName);
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!;
        Assert.Equal(3, saved["aktiflevel"]);
        using var next = PrefStore.Open(file);
        Assert.Equal(file, next.FilePath);
    }

    // A terminate signal stops play before the store is written out: no level the game prints as
    // finished after that can be missing from the file, however soon the process then ends.
    [Fact]
    public void After_a_terminate_signal_every_level_the_game_says_it_finished_is_in_the_file()
    {
        Log.Echo = false;
        var lines = new Lines();
        int exit = -1;
        var game = new Thread(() => exit = Cli.Run(["--headless", "--autoplay", "--level", "1-50", "--data-dir", dir], lines, TextWriter.Null));
        game.Start();
        Assert.True(SpinWait.SpinUntil(() => lines.Finished().Count >= 2, TimeSpan.FromSeconds(60)));

        ExitSignal.Stop(15);
        // What the file holds from here is what a process ended now would leave.
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Path.Combine(dir, PrefStore.FileName)))!;
        Assert.True(game.Join(TimeSpan.FromSeconds(30)));

        var finished = lines.Finished();
        Assert.InRange(finished.Count, 2, 49);   // it ended by itself, well before the last level
        foreach (var (level, stars) in finished) Assert.Equal(stars, saved.GetValueOrDefault(level + "levelyildizi"));
        Assert.Equal(finished[^1].Level + 1, saved["sonlevel"]);
        Assert.Equal(1, exit);
    }

    /// <summary>The game's standard output, kept as lines; written from the game's thread.</summary>
    sealed class Lines : TextWriter
    {
        readonly List<string> lines = new();
        readonly System.Text.StringBuilder open = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            lock (lines)
            {
                if (value != '\n') { open.Append(value); return; }
                lines.Add(open.ToString());
                open.Clear();
            }
        }

        /// <summary>The levels printed as finished so far, with their stars.</summary>
        public List<(int Level, int Stars)> Finished()
        {
            lock (lines)
                return lines.Select(l => JsonDocument.Parse(l).RootElement)
                    .Where(j => j.GetProperty("result").GetString() == "finished")
                    .Select(j => (j.GetProperty("level").GetInt32(), j.GetProperty("stars").GetInt32())).ToList();
        }
    }
}
