/*
 * Runs the command line with a blank --data-dir and checks that it returns 2, quotes the value
 * exactly as given on stderr and leaves stdout empty.
 */
namespace Stairfall.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_data_directory_is_refused_with_exit_2(string dir)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Cli.Run(["--data-dir", dir, "--headless", "--frames", "1"], stdout, stderr);

        Assert.Equal(2, code);
        Assert.Equal($"stairfall: --data-dir wants a directory name, not \"{dir}\"", stderr.ToString().TrimEnd());
        Assert.Equal("", stdout.ToString());
    }
}
