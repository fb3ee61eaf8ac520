/*
 * Checks what reaches the log file when it is opened again, opened late, grown too long, or when
 * something other than a plain file stands at its path. Each test works in a temporary directory
 * of its own, but Log is static, so its open file and held lines would outlast a test that did not
 * close it. Tests read the file back after CloseFile, and look in Log.Recent for warnings about a
 * path that was refused.
 */
using System.Text;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class LogTests : EngineTest
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-log-").FullName;
    string LogFile => Path.Combine(dir, "stairfall.log");

    public override void Dispose()
    {
        // The file is closed before its directory is deleted, so Log is not left writing to a path
        // that is gone.
        Log.CloseFile();
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_start_appends_so_the_lines_of_earlier_runs_stay()
    {
        Log.OpenFile(LogFile);
        Log.Warning("preference store was damaged and was moved aside");
        // Opening again without a close stands in for the next run of the program.
        Log.OpenFile(LogFile);
        Log.Info("second start");
        Log.CloseFile();

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("warning: preference store was damaged and was moved aside", lines[0]);
        Assert.EndsWith("info: second start", lines[1]);
    }

    [Fact]
    public void Lines_logged_while_the_file_is_being_opened_reach_it_first_in_order()
    {
        // Logged before the hold begins, so it must be missing from the file.
        Log.Info("not waited for");
        Log.HoldForFile();
        Log.Debug("window library: first");
        Log.Warning("second");
        Log.OpenFile(LogFile);
        Log.Info("after the open");
        Log.CloseFile();
        // Held no longer: a line logged with no file open stays out of the next one.
        Log.Info("between runs");
        Log.OpenFile(LogFile);
        Log.CloseFile();

        var lines = File.ReadAllLines(LogFile);
        // Each line is cut after its first space, which removes the time stamp and leaves level
        // and text.
        Assert.Equal(["debug: window library: first", "warning: second", "info: after the open"], lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        var stamps = lines.Select(l => DateTime.Parse(l[..l.IndexOf(' ')], null, System.Globalization.DateTimeStyles.RoundtripKind)).ToArray();
        // Stamps that never go back show that the held lines stand in the file in time order,
        // ahead of the later one.
        Assert.Equal(stamps.Order(), stamps);
    }

    [Fact]
    public void Held_lines_are_dropped_when_the_file_cannot_be_opened()
    {
        Directory.CreateDirectory(LogFile);   // a directory where the file would go
        Log.HoldForFile();
        Log.Info("waiting");
        Log.OpenFile(LogFile);
        string good = Path.Combine(dir, "other.log");
        // A line still held after the failed open would turn up in this file.
        Log.OpenFile(good);
        Log.Info("next");
        Log.CloseFile();

        var lines = File.ReadAllLines(good);
        Assert.Single(lines);
        Assert.EndsWith("info: next", lines[0]);
    }

    [Fact]
    public void A_log_past_its_limit_keeps_its_last_part_from_a_line_start()
    {
        var old = new StringBuilder();
        // The lines are numbered so that the oldest and newest can be told apart after the cut.
        // They are plain ASCII, so the builder's length equals the size in bytes.
        int n = 0;
        while (old.Length <= Log.MaxFileBytes) old.Append($"2026-12-01T00:00:00Z info: an old line number {n++}\n");
        File.WriteAllText(LogFile, old.ToString());

        Log.OpenFile(LogFile);
        Log.Info("new run");
        Log.CloseFile();

        var lines = File.ReadAllLines(LogFile);
        // The lower bound catches a cut that throws away too much; the 200 bytes above leave room
        // for the new line.
        Assert.InRange(new FileInfo(LogFile).Length, Log.KeptBytes / 2, Log.KeptBytes + 200);
        Assert.StartsWith("2026-12-01T00:00:00Z info: an old line number ", lines[0]);
        // The counter goes up after each use, so the last old line has number n - 1.
        Assert.EndsWith($"an old line number {n - 1}", lines[^2]);
        Assert.EndsWith("info: new run", lines[^1]);
    }

    [Fact]
    public void A_link_at_the_logs_place_is_never_written_through()
    {
        string precious = Path.Combine(dir, "precious.txt");
        File.WriteAllText(precious, "keep me");
        File.CreateSymbolicLink(LogFile, precious);

        Log.OpenFile(LogFile);
        Log.Info("a line");
        Log.CloseFile();

        Assert.Equal("keep me", File.ReadAllText(precious));
        // The link must also survive as it was, neither replaced by a file nor pointed elsewhere.
        Assert.Equal(precious, new FileInfo(LogFile).LinkTarget);
        Assert.Contains(Log.Recent, l => l.StartsWith("warning:") && l.Contains("symbolic link"));
    }

    [Fact]
    public async Task A_pipe_at_the_logs_place_neither_holds_the_start_nor_takes_the_lines()
    {
        System.Diagnostics.Process.Start("mkfifo", LogFile)!.WaitForExit();
        // Opening a pipe for writing can block until something reads it, so the open runs as a
        // task and is raced against a delay. A blocked open then fails the test after 20 seconds
        // instead of hanging it.
        var open = Task.Run(() => Log.OpenFile(LogFile));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));   // else it waited on the pipe
        Log.Info("a line");
        Log.CloseFile();
        Assert.Contains(Log.Recent, l => l.StartsWith("warning:") && l.Contains("FIFO"));
    }
}
