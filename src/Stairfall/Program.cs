using Stairfall.Platform;

namespace Stairfall;

public static class Program
{
    public static int Main(string[] args)
    {
        int code = Cli.Run(args);
        // Ended by a signal: the exit says so, as if the signal had ended the process itself.
        return ExitSignal.Received ? 128 + ExitSignal.Number : code;
    }
}
