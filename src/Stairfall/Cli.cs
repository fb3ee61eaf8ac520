namespace Stairfall;

// Command line: filled in with the options as the game grows.
internal static class Cli
{
    public static int Run(string[] args) => 0;
}
