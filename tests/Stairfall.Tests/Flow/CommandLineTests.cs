namespace Stairfall.Tests.Flow;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("-1")]
    [InlineData("1001")]
    [InlineData("fast")]
    public void ABadFrameRateIsRefusedBeforeAnythingStarts(string fps)
    {
        var err = new StringWriter();
        Assert.Equal(2, Cli.Run(["--fps", fps, "--headless"], new StringWriter(), err));
        Assert.Contains("--fps", err.ToString());
    }
}
