using System.Text;
using Stairfall.Platform;

namespace Stairfall;

public static class Program
{
    public static int Main(string[] args)
    {
        // The thread pool's first task starts its workers, a few milliseconds the start would wait for:
        // handed a first task from a thread of its own, the pool is up by the time the start needs it.
        new Thread(static () => Task.Run(static () => { })) { IsBackground = true }.Start();
        // Plain UTF-8 writers on the standard streams: the console's own first look up the terminal's
        // character set, which costs every start about 10 ms. Windows keeps them for its code pages.
        if (!OperatingSystem.IsWindows())
        {
            Console.SetOut(Standard(Console.OpenStandardOutput()));
            Console.SetError(Standard(Console.OpenStandardError()));
        }
        int code = Cli.Run(args);
        // Ended by a signal: the exit says so, as if the signal had ended the process itself.
        return ExitSignal.Received ? 128 + ExitSignal.Number : code;
    }

    // Shared by every thread (the log echoes from any), as the console's are.
    static TextWriter Standard(Stream stream) =>
        TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(false), 1024) { AutoFlush = true });
}
