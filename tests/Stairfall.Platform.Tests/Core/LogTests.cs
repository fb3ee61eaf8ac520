using System.Text;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class LogTests : EngineTest
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-log-").FullName;
    string LogFile => Path.Combine(dir, "stairfall.log");

    public override void Dispose()
    {
        Log.CloseFile();
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_start_appends_so_the_lines_of_earlier_runs_stay()
    {
        Log.OpenFile(LogFile);
        Log.Warning("preference store was damaged and was moved aside");
        Log.OpenFile(LogFile);
        Log.Info("second start");
        Log.CloseFile();

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("warning: preference store was damaged and was moved aside", lines[0]);
        Assert.EndsWith("info: second start", lines[1]);
    }

    [Fact]
    public void A_log_past_its_limit_keeps_its_last_part_from_a_line_start()
    {
        var old = new StringBuilder();
        int n = 0;
        while (old.Length <= Log.MaxFileBytes) old.Append($"2026-12-01T00:00:00Z info: an old line number {n++}\n");
        File.WriteAllText(LogFile, old.ToString());

        Log.OpenFile(LogFile);
        Log.Info("new run");
        Log.CloseFile();

        var lines = File.ReadAllLines(LogFile);
        Assert.InRange(new FileInfo(LogFile).Length, Log.KeptBytes / 2, Log.KeptBytes + 200);
        Assert.StartsWith("2026-12-01T00:00:00Z info: an old line number ", lines[0]);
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
        Assert.Equal(precious, new FileInfo(LogFile).LinkTarget);
        Assert.Contains(Log.Recent, l => l.StartsWith("warning:") && l.Contains("symbolic link"));
    }

    [Fact]
    public async Task A_pipe_at_the_logs_place_neither_holds_the_start_nor_takes_the_lines()
    {
        System.Diagnostics.Process.Start("mkfifo", LogFile)!.WaitForExit();
        var open = Task.Run(() => Log.OpenFile(LogFile));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));   // else it waited on the pipe
        Log.Info("a line");
        Log.CloseFile();
        Assert.Contains(Log.Recent, l => l.StartsWith("warning:") && l.Contains("FIFO"));
    }
}
