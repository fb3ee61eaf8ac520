namespace Stairfall.Platform.Tests.Core;

public sealed class ProcessClockTests
{
    // The start is the 22nd field; a program's name in brackets may hold spaces and brackets of its own.
    [Theory]
    [InlineData("4242 (stairfall) S 1 4242 4242 0 -1 4194304 900 0 0 0 10 5 0 0 20 0 30 0 123456 1000 200", true, 123456)]
    [InlineData("7 (a b) c)) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 99 1 1", true, 99)]
    [InlineData("7 (short) R 1 7 7", false, 0)]
    [InlineData("no brackets at all", false, 0)]
    [InlineData("7 (x) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 -5 1 1", false, 0)]
    public void The_start_is_read_from_the_kernel_s_line(string stat, bool found, long ticks)
    {
        Assert.Equal(found, ProcessClock.StartTicks(stat, out long read));
        if (found) Assert.Equal(ticks, read);
    }

    [Fact]
    public void It_agrees_with_the_runtime_s_process_class()
    {
        double ours = ProcessClock.MillisecondsSinceStart();
        double theirs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // Both count from a start the kernel keeps in hundredths of a second.
        Assert.InRange(ours - theirs, -50, 50);
        Assert.True(ours > 0);
    }
}
