/*
 * Shares one StandardWriter among parallel writers and checks that its stream is opened just once,
 * and receives whole UTF-8 lines whether or not MakeAhead runs beside the writes.
 */
using System.Text;

namespace Stairfall.Tests;

public sealed class StandardWriterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_standard_stream_opens_once_at_its_first_write_or_ahead_and_takes_whole_plain_UTF8_lines_from_every_thread(bool ahead)
    {
        int opened = 0;
        var stream = new MemoryStream();
        var writer = new StandardWriter(() => { Interlocked.Increment(ref opened); return stream; });
        // The console's own wrapping, shared by every thread.
        var console = TextWriter.Synchronized(writer);
        console.Flush();
        // A flush with nothing written must not open the stream.
        Assert.Equal(0, opened);

        Parallel.For(0, 8, t =>
        {
            // One thread makes it ahead while the others write.
            if (ahead && t == 0) writer.MakeAhead();
            for (int i = 0; i < 50; i++) console.WriteLine($"thread {t} line {i}: café → ok");
        });

        Assert.Equal(1, opened);
        var bytes = stream.ToArray();
        // 0xEF would be the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        Assert.Equal("", lines[^1]);
        // Eight passes of 50 lines make 400; the empty piece after the last newline is not
        // counted.
        Assert.Equal(400, lines.Length - 1);
        Assert.All(lines[..^1], l => Assert.Matches(@"^thread \d line \d+: café → ok$", l));
    }
}
