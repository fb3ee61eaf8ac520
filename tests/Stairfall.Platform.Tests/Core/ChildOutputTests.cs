namespace Stairfall.Platform.Tests.Core;

public sealed class ChildOutputTests
{
    // The font search reads one helper's answer: what it writes on its output, its errors dropped, its
    // exit code no matter, and nothing at all when it is not there to start.
    [Theory]
    [InlineData("printf 'one\\ntwo'; echo said >&2", "one\ntwo")]
    [InlineData("echo left; exit 3", "left\n")]
    [InlineData("exec >&-; echo gone >&2", "")]
    [InlineData("printf \"$STAIRFALL_CHILD_TEST\"", "handed on")]
    public void A_helper_s_output_is_read_whole_and_its_errors_dropped(string script, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Environment.SetEnvironmentVariable("STAIRFALL_CHILD_TEST", "handed on");
        try
        {
            Assert.Equal(expected, ChildOutput.Spawned("sh", ["-c", script]));
            // The runtime's process class, which the other systems keep, answers the same.
            Assert.Equal(expected, ChildOutput.Started("sh", ["-c", script]));
        }
        finally { Environment.SetEnvironmentVariable("STAIRFALL_CHILD_TEST", null); }
    }

    [Fact]
    public void A_helper_that_is_not_there_gives_no_answer()
    {
        Assert.Null(ChildOutput.Read("stairfall-no-such-helper", "-f"));
        if (OperatingSystem.IsLinux()) Assert.Null(ChildOutput.Spawned("/nonexistent/stairfall-helper", []));
    }

    [Fact]
    public void A_long_answer_comes_whole()
    {
        if (!OperatingSystem.IsLinux()) return;
        string text = ChildOutput.Read("sh", "-c", "i=0; while [ $i -lt 20000 ]; do echo 0123456789; i=$((i+1)); done")!;
        Assert.Equal(20000 * 11, text.Length);
    }
}
