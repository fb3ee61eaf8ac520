/*
 * Checks that an --fps value out of range or not a number returns 2 and is named on stderr.
 */
namespace Stairfall.Tests.Flow;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("-1")]
    [InlineData("1001")]
    [InlineData("fast")]
    public void A_bad_frame_rate_is_refused_before_anything_starts(string fps)
    {
        var err = new StringWriter();
        Assert.Equal(2, Cli.Run(["--fps", fps, "--headless"], new StringWriter(), err));
        Assert.Contains("--fps", err.ToString());
    }
}
