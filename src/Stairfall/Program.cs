using System.Text;
using Stairfall.Platform;

namespace Stairfall;

public static class Program
{
    public static int Main(string[] args)
    {
        // Plain UTF-8 writers on the standard streams: the console's own first look up the terminal's
        // character set, which costs every start about 10 ms. Windows keeps them for its code pages.
        // Making even the plain ones (the console's streams, their writers) costs a start several
        // milliseconds before the window can start to open, so they are made on another core, and a
        // write that comes first waits for them.
        StandardWriter? stdout = null, stderr = null;
        if (!OperatingSystem.IsWindows())
        {
            stdout = new StandardWriter(Console.OpenStandardOutput);
            stderr = new StandardWriter(Console.OpenStandardError);
            Console.SetOut(TextWriter.Synchronized(stdout));
            Console.SetError(TextWriter.Synchronized(stderr));
        }
        // The thread pool's first task starts its workers, a few milliseconds the start would wait for:
        // handed a first task from a thread of its own, the pool is up by the time the start needs it.
        new Thread(() =>
        {
            Task.Run(static () => { });
            stdout?.MakeAhead();
            stderr?.MakeAhead();
        }) { IsBackground = true }.Start();
        int code = Cli.Run(args);
        // Ended by a signal: the exit says so, as if the signal had ended the process itself.
        return ExitSignal.Received ? 128 + ExitSignal.Number : code;
    }
}

/// <summary>
/// A standard stream as UTF-8 without a byte-order mark, each write passed on at once. The stream and its
/// writer are made on the first write, or ahead from another thread; a write meanwhile waits for them.
/// Not synchronised itself: the console wraps it for every thread (the log echoes from any).
/// </summary>
internal sealed class StandardWriter : TextWriter
{
    readonly UTF8Encoding utf8 = new(false);
    readonly Lazy<StreamWriter> writer;

    public StandardWriter(Func<Stream> open) =>
        writer = new(() => new StreamWriter(open(), utf8, 1024) { AutoFlush = true });

    /// <summary>Makes the stream and its writer now (on a thread of the caller's), unless a write already did.</summary>
    public void MakeAhead() => _ = writer.Value;

    public override Encoding Encoding => utf8;
    public override void Write(char value) => writer.Value.Write(value);
    public override void Write(char[] buffer, int index, int count) => writer.Value.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => writer.Value.Write(buffer);
    public override void Write(string? value) => writer.Value.Write(value);
    public override void WriteLine() => writer.Value.WriteLine();
    public override void WriteLine(ReadOnlySpan<char> buffer) => writer.Value.WriteLine(buffer);
    public override void WriteLine(string? value) => writer.Value.WriteLine(value);
    public override void Flush()
    {
        if (writer.IsValueCreated) writer.Value.Flush();
    }
}
