using System.Buffers.Binary;
using System.IO.Pipes;
using Raylib_cs;

namespace Stairfall.Platform.Tests.Core;

/// <summary>
/// The pad's presses caught between frames: event records read from a pipe or a file by the reader the
/// window runs, joined with the window's own read of the pad once a frame.
/// </summary>
[Collection("Engine")]
public sealed class PadEventTests : EngineTest
{
    const ushort Key = 1, Abs = 3, SouthA = 0x130, EastB = 0x131, Start = 0x13b, Select = 0x13a, DpadUp = 0x220,
        HatX = 0x10, HatY = 0x11, StickX = 0, StickY = 1;
    static readonly PadEventReader.AxisRange Byte = new(0, 255);

    /// <summary>Event records as the system writes them, each followed by its report; time in milliseconds.</summary>
    internal static byte[] Records(params (int Ms, ushort Type, ushort Code, int Value)[] events)
    {
        var b = new byte[events.Length * 2 * PadEventReader.RecordSize];
        int at = 0;
        foreach (var (ms, type, code, value) in events)
        {
            foreach (var (t, c, v) in new[] { (type, code, value), ((ushort)0, (ushort)0, 0) })
            {
                var r = b.AsSpan(at, PadEventReader.RecordSize);
                BinaryPrimitives.WriteInt64LittleEndian(r, ms / 1000);
                BinaryPrimitives.WriteInt64LittleEndian(r[8..], ms % 1000 * 1000L);
                BinaryPrimitives.WriteUInt16LittleEndian(r[16..], t);
                BinaryPrimitives.WriteUInt16LittleEndian(r[18..], c);
                BinaryPrimitives.WriteInt32LittleEndian(r[20..], v);
                at += PadEventReader.RecordSize;
            }
        }
        return b;
    }

    static string Fixture(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"stairfall-pad-{Guid.NewGuid():N}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Reads a fixture file to its end; the presses it left in the latch.</summary>
    static PadLatch.Presses ReadAll(byte[] bytes, PadLatch? latch = null)
    {
        latch ??= new PadLatch();
        string path = Fixture(bytes);
        try
        {
            using var reader = PadEventReader.Files(latch, Byte, Byte, path);
            Assert.True(reader.Wait(TimeSpan.FromSeconds(10)), "the reader did not end at the file's end");
            return latch.Take();
        }
        finally { File.Delete(path); }
    }

    /// <summary>A pipe the reader reads as a device: what the test writes arrives between two frames.</summary>
    sealed class PadPipe : IDisposable
    {
        readonly AnonymousPipeServerStream pipe = new(PipeDirection.Out);
        public readonly PadLatch Latch = new();
        public readonly PadEventReader Reader;

        public PadPipe()
        {
            Reader = PadEventReader.Files(Latch, Byte, Byte, $"/proc/self/fd/{pipe.ClientSafePipeHandle.DangerousGetHandle()}");
            pipe.DisposeLocalCopyOfClientHandle();
        }

        /// <summary>Writes the events and waits until the reader has counted a press of the channel and holds it or not.</summary>
        public void Send(int channel, bool held, params (int, ushort, ushort, int)[] events)
        {
            int before = Latch.Peek(channel).Presses;
            pipe.Write(Records(events));
            pipe.Flush();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Latch.Peek(channel) is var (n, h) && (n == before || h != held))
            {
                Assert.True(DateTime.UtcNow < until, "the reader never read the pipe");
                Thread.Sleep(1);
            }
        }

        /// <summary>The device goes away.</summary>
        public void Unplug() => pipe.Dispose();

        public void Dispose()
        {
            Reader.Dispose();
            pipe.Dispose();
        }
    }

    // One poll of the controls with a pad alone: what the frame got.
    static InputFrame Poll(ControlPoll poll, PadLatch? latch, PolledPad polled = default)
    {
        var frame = new InputFrame();
        poll.Fill(frame, new NoKeyboard(), polled with { Available = true }, latch, ControlBindings.Defaults);
        return frame;
    }

    static uint Bit(GamepadButton b) => 1u << (int)b;

    [Fact]
    public void A_ten_millisecond_A_press_between_two_frames_at_ten_a_second_counts_once()
    {
        using var pad = new PadPipe();
        var poll = new ControlPoll();
        Assert.Equal(NavKeys.None, Poll(poll, pad.Latch).Nav);
        // Down at 130 ms, up at 140: the window's read at 100 and 200 ms never sees it down.
        pad.Send((int)GamepadButton.RightFaceDown, false, (130, Key, SouthA, 1), (140, Key, SouthA, 0));
        Assert.Equal(NavKeys.Submit, Poll(poll, pad.Latch).Nav);
        Assert.Equal(NavKeys.None, Poll(poll, pad.Latch).Nav);

        // A quick B is Back; a quick d-pad left steers for its frame as a quick key does.
        pad.Send((int)GamepadButton.RightFaceRight, false, (230, Key, EastB, 1), (240, Key, EastB, 0));
        Assert.True(Poll(poll, pad.Latch).Back);
        pad.Send((int)GamepadButton.LeftFaceLeft, false, (330, Abs, HatX, -1), (340, Abs, HatX, 0));
        var f = Poll(poll, pad.Latch);
        Assert.Equal((NavKeys.Left, -1f), (f.Nav, f.Horizontal));
        Assert.Equal(0f, Poll(poll, pad.Latch).Horizontal);

        // Pulled out mid-read: the reader ends quietly, the pad is read once a frame as before.
        pad.Unplug();
        Assert.True(pad.Reader.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, pad.Reader.DeviceCount);
        Assert.Equal(NavKeys.Submit, Poll(poll, pad.Latch, new PolledPad(true, Bit(GamepadButton.RightFaceDown), Bit(GamepadButton.RightFaceDown))).Nav);
        Assert.Empty(Log.Recent);
    }

    // Each press counts once, in the first frame that saw it, whichever of the two reads saw it first. A frame
    // of pad A: p the window's read saw it go down, d the window has it down; c the reader caught a press
    // since the last frame, h the reader has it down; - nothing.
    [Theory]
    [InlineData("pdch dh dh", "1 0 0")]  // held, both see it go down in the same frame
    [InlineData("ch pdh dh", "1 0 0")]   // the reader a frame before the window
    [InlineData("pd dch dh", "1 0 0")]   // the window a frame before the reader
    [InlineData("c -", "1 0")]           // let go before the frame began: the window never sees it
    [InlineData("ch -", "1 0")]          // caught down, let go before the window's next read
    [InlineData("c c", "1 1")]           // two quick presses in two frames
    [InlineData("ch pdch", "1 1")]       // the reader first, then let go and pressed again
    public void A_press_both_reads_see_counts_once(string frames, string submits)
    {
        var latch = new PadLatch();
        var poll = new ControlPoll();
        const int a = (int)GamepadButton.RightFaceDown;
        var counted = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            if (f.Contains('c')) latch.Down(a);
            if (!f.Contains('h')) latch.Up(a);
            var polled = new PolledPad(true, f.Contains('p') ? Bit(GamepadButton.RightFaceDown) : 0, f.Contains('d') ? Bit(GamepadButton.RightFaceDown) : 0);
            counted.Add((Poll(poll, latch, polled).Nav & NavKeys.Submit) != 0 ? "1" : "0");
        }
        Assert.Equal(submits, string.Join(' ', counted));
    }

    // Records in, the presses the latch counted (a channel once a press), as a file read to its end.
    public static TheoryData<string, (int, ushort, ushort, int)[], int[]> Streams => new()
    {
        { "Start, Select, d-pad up", [(0, Key, Start, 1), (5, Key, Select, 1), (6, Key, Select, 0), (8, Key, DpadUp, 1), (9, Key, DpadUp, 0), (10, Key, Start, 0)],
            [(int)GamepadButton.LeftFaceUp, (int)GamepadButton.MiddleLeft, (int)GamepadButton.MiddleRight] },
        { "a press repeated by the system is one press", [(0, Key, SouthA, 1), (300, Key, SouthA, 2), (330, Key, SouthA, 2), (400, Key, SouthA, 0), (500, Key, SouthA, 1)],
            [(int)GamepadButton.RightFaceDown, (int)GamepadButton.RightFaceDown] },
        { "the hat crosses to each side once", [(0, Abs, HatX, -1), (10, Abs, HatX, 1), (20, Abs, HatX, 1), (30, Abs, HatX, 0), (40, Abs, HatY, 1), (50, Abs, HatY, 0)],
            [(int)GamepadButton.LeftFaceRight, (int)GamepadButton.LeftFaceDown, (int)GamepadButton.LeftFaceLeft] },
        // 0..255: the threshold is half-way from the centre to either end.
        { "the stick crosses its threshold once", [(0, Abs, StickX, 128), (5, Abs, StickX, 180), (10, Abs, StickX, 200), (15, Abs, StickX, 250), (20, Abs, StickX, 195), (25, Abs, StickX, 128), (30, Abs, StickY, 10)],
            [PadLatch.StickRight, PadLatch.StickUp] },
        { "after the system's queue overflowed, nothing until its next report", [(0, 0, 3, 0), (1, Key, EastB, 1), (2, Key, SouthA, 1)],
            [(int)GamepadButton.RightFaceDown] },
        { "codes of no pad button are let be", [(0, Key, 0x1e, 1), (0, Key, 0x133, 1), (0, 2, 0, 5), (0, Abs, 0x02, 255)], [] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Records_are_read_as_the_pad_buttons_of_the_window(string what, (int, ushort, ushort, int)[] events, int[] pressed)
    {
        var bytes = Records(events);
        // The overflow record stands alone: its report is the one that follows the next event.
        if (what.StartsWith("after", StringComparison.Ordinal)) bytes = [.. bytes.AsSpan(0, 24), .. bytes.AsSpan(48)];
        var latch = new PadLatch();
        var got = ReadAll(bytes, latch);
        Assert.Equal(pressed, Enumerable.Range(1, PadLatch.Channels - 1).SelectMany(c => Enumerable.Repeat(c, latch.Peek(c).Presses)));
        // The file's end is the device gone: whatever it held is let go.
        Assert.Equal(0u, got.Held);
    }

    [Fact]
    public void The_stick_pushed_and_back_between_frames_steps_once_and_steers_its_frame()
    {
        using var pad = new PadPipe();
        var poll = new ControlPoll();
        Poll(poll, pad.Latch);
        pad.Send(PadLatch.StickUp, false, (100, Abs, StickY, 20), (105, Abs, StickY, 128));
        Assert.Equal(NavKeys.Up, Poll(poll, pad.Latch).Nav);
        // Pushed right and held: the window's read sees it a frame later, one step all the same.
        pad.Send(PadLatch.StickRight, true, (200, Abs, StickX, 240));
        var f = Poll(poll, pad.Latch);
        Assert.Equal((NavKeys.Right, 1f), (f.Nav, f.Horizontal));
        f = Poll(poll, pad.Latch, new PolledPad(true, StickX: 0.9f));
        Assert.Equal((NavKeys.None, 1f), (f.Nav, f.Horizontal));
    }

    [Theory]
    [InlineData("cut short", true)]
    [InlineData("a read error", false)]
    [InlineData("no such device", false)]
    public void A_stream_that_breaks_ends_the_reader_quietly(string what, bool pressesBefore)
    {
        var latch = new PadLatch();
        string path = what switch
        {
            "cut short" => Fixture([.. Records((0, Key, SouthA, 1), (5, Key, SouthA, 0)), .. Records((9, Key, EastB, 1)).AsSpan(0, 20)]),
            "a read error" => Directory.CreateTempSubdirectory("stairfall-pad-").FullName,
            _ => "/nonexistent/event99",
        };
        try
        {
            using var reader = PadEventReader.Files(latch, null, null, path);
            Assert.True(reader.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, reader.DeviceCount);
            var got = latch.Take();
            Assert.Equal(pressesBefore, got.WasPressed(GamepadButton.RightFaceDown));
            Assert.False(got.WasPressed(GamepadButton.RightFaceRight));
            Assert.Equal(0u, got.Held);
            Assert.Empty(Log.Recent);
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
            if (Directory.Exists(path)) Directory.Delete(path);
        }
    }

    [Fact]
    public void A_reader_waiting_on_a_quiet_pad_ends_when_told()
    {
        var pad = new PadPipe();
        Assert.False(pad.Reader.Wait(TimeSpan.FromMilliseconds(50)));
        pad.Reader.Dispose();
        Assert.True(pad.Reader.Wait(TimeSpan.Zero));
        pad.Dispose();
    }

    // The system's key capabilities, as words in hexadecimal with the highest first.
    [Theory]
    [InlineData("7cdb000000000000 0 0 0 0\n", true)]                                              // a pad: south, east, shoulders, start...
    [InlineData("f 0 0 0 7fdb000000000000 0 0 0 0", true)]                                       // with d-pad buttons
    [InlineData("1000000000007 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe", false)]      // a keyboard
    [InlineData("1f0000 0 0 0 0", false)]                                                       // a mouse
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("zz 0 0 0 0", false)]
    public void Only_a_device_with_the_gamepad_bit_is_read(string capabilities, bool read) =>
        Assert.Equal(read, PadEventReader.IsGamepad(capabilities));

    [Fact]
    public void A_frame_of_reading_the_controls_allocates_nothing()
    {
        // Read every frame of play: the bound keys and the pad walked without a heap enumerator.
        var poll = new ControlPoll();
        var frame = new InputFrame();
        var keyboard = new NoKeyboard();
        var pad = new PolledPad(true, Bit(GamepadButton.RightFaceDown), Bit(GamepadButton.LeftFaceLeft), -0.8f);
        var bindings = ControlBindings.Defaults;
        for (int i = 0; i < 3; i++) poll.Fill(frame, keyboard, pad, null, bindings);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) poll.Fill(frame, keyboard, i % 2 == 0 ? pad : default(PolledPad) with { Available = true }, null, bindings);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
