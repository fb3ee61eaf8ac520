using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// Pad presses caught as they arrive, between two frames: one count per pad button (by the window's
/// names for them) and per push of the stick in each direction. The event reader writes it on its own
/// thread; a poll takes what came since the last one.
/// </summary>
public sealed class PadLatch
{
    /// <summary>Channels 1 to 17 are the pad buttons; then the stick's four pushes.</summary>
    public const int StickLeft = 18, StickRight = 19, StickUp = 20, StickDown = 21, Channels = 22;

    readonly int[] presses = new int[Channels];
    readonly int[] taken = new int[Channels];
    int held;

    /// <summary>The presses since the last take, and what is down now: a bit per channel.</summary>
    public readonly record struct Presses(uint Pressed, uint Held)
    {
        public bool WasPressed(int channel) => (Pressed & (1u << channel)) != 0;
        public bool IsHeld(int channel) => (Held & (1u << channel)) != 0;
        public bool WasPressed(GamepadButton b) => WasPressed((int)b);
        public bool IsHeld(GamepadButton b) => IsHeld((int)b);
    }

    /// <summary>What came since the last take (the game's thread, once a poll).</summary>
    public Presses Take()
    {
        uint pressed = 0;
        for (int c = 1; c < Channels; c++)
        {
            int n = Volatile.Read(ref presses[c]);
            if (n == taken[c]) continue;
            taken[c] = n;
            pressed |= 1u << c;
        }
        return new Presses(pressed, (uint)Volatile.Read(ref held));
    }

    internal void Down(int channel)
    {
        Interlocked.Or(ref held, 1 << channel);
        Interlocked.Increment(ref presses[channel]);
    }

    internal void Up(int channel) => Interlocked.And(ref held, ~(1 << channel));

    /// <summary>Presses counted on a channel so far, and whether it is down, without taking them (tests wait on it).</summary>
    public (int Presses, bool Held) Peek(int channel) => (Volatile.Read(ref presses[channel]), (Volatile.Read(ref held) & (1 << channel)) != 0);
}

/// <summary>
/// Reads gamepads' presses from the system's event devices on a thread of its own, so a button pressed and
/// let go between two frames still counts (the window library reads the pads only once a frame). Linux
/// only; a device that goes away or fails to read is dropped quietly. Each record is a time (16 bytes on a
/// 64-bit system), a type, a code and a value.
/// </summary>
public sealed partial class PadEventReader : IDisposable
{
    internal const int RecordSize = 24;
    const ushort EvSyn = 0, EvKey = 1, EvAbs = 3, SynReport = 0, SynDropped = 3;
    const ushort AbsX = 0x00, AbsY = 0x01, AbsHat0X = 0x10, AbsHat0Y = 0x11;
    /// <summary>The key bit a gamepad has (its south face button).</summary>
    internal const int GamepadBit = 0x130;
    const int MaxDevices = 8;
    // How often the thread looks for a pad plugged in meanwhile.
    const int LookEveryMs = 2000;

    /// <summary>A stick axis's range as the device reports it.</summary>
    public readonly record struct AxisRange(int Min, int Max)
    {
        // The same threshold the window's stick is read with.
        internal sbyte Zone(int value)
        {
            if (Max <= Min) return 0;
            float v = 2f * (value - Min) / (Max - Min) - 1f;
            return (sbyte)(v <= -RaylibInput.StickDeadzone ? -1 : v >= RaylibInput.StickDeadzone ? 1 : 0);
        }
    }

    sealed class Device(int fd, string path, AxisRange? x, AxisRange? y)
    {
        public readonly int Fd = fd;
        public readonly string Path = path;
        public readonly AxisRange? X = x, Y = y;
        public uint Down;
        public sbyte HatX, HatY, StickX, StickY;
        public bool Dropping;
    }

    readonly PadLatch latch;
    readonly List<Device> devices = new(MaxDevices);
    readonly bool lookForPads;
    readonly Thread thread;
    int wakeRead = -1, wakeWrite = -1;
    volatile bool stopping;

    /// <summary>Devices being read now.</summary>
    public int DeviceCount { get { lock (devices) return devices.Count; } }

    PadEventReader(PadLatch latch, bool lookForPads)
    {
        this.latch = latch;
        this.lookForPads = lookForPads;
        thread = new Thread(Run) { IsBackground = true, Name = "pad events" };
    }

    /// <summary>
    /// Reads every gamepad in /dev/input the process may read, and any plugged in later, until disposed.
    /// Null where there are no such devices to read (another system); the line for the log says what it found.
    /// </summary>
    public static PadEventReader? Gamepads(PadLatch latch, out string found)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !Directory.Exists("/sys/class/input"))
        {
            found = "this system has no event devices to read";
            return null;
        }
        PadEventReader r;
        try
        {
            r = new PadEventReader(latch, lookForPads: true);
            if (!r.OpenWake()) { found = "no pipe to wake the reader"; return null; }
            r.LookForPads(tell: false, out int pads, out int refused);
            found = pads > 0 ? $"{pads} gamepad{(pads == 1 ? "" : "s")} read as {(pads == 1 ? "it arrives" : "they arrive")}"
                : refused > 0 ? $"no read access to the gamepad{(refused == 1 ? "" : "s")} in /dev/input; the window reads {(refused == 1 ? "it" : "them")} once a frame"
                : "no gamepad plugged in yet (one plugged in later is read as it arrives)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            found = $"the event devices cannot be read here ({e.Message})";
            return null;
        }
        r.thread.Start();
        return r;
    }

    /// <summary>Reads the given files or devices as gamepads (a stick's ranges given, or asked of the device), until each ends.</summary>
    public static PadEventReader Files(PadLatch latch, AxisRange? stickX, AxisRange? stickY, params string[] paths)
    {
        var r = new PadEventReader(latch, lookForPads: false);
        r.OpenWake();
        foreach (var p in paths) r.Open(p, stickX, stickY);
        r.thread.Start();
        return r;
    }

    /// <summary>Waits for the reader to end by itself (every file read to its end); false on a timeout.</summary>
    public bool Wait(TimeSpan timeout) => thread.Join(timeout);

    /// <summary>Ends the reading: the thread wakes at once and closes its devices.</summary>
    public void Dispose()
    {
        stopping = true;
        if (wakeWrite >= 0)
        {
            byte one = 1;
            unsafe { _ = Write(wakeWrite, &one, 1); }
        }
        if (thread.IsAlive && !thread.Join(2000)) Log.Info("the pad reader did not end in time");
        if (!thread.IsAlive) CloseAll();
    }

    void CloseAll()
    {
        lock (devices)
        {
            foreach (var d in devices) _ = Close(d.Fd);
            devices.Clear();
        }
        if (wakeRead >= 0) { _ = Close(wakeRead); wakeRead = -1; }
        if (wakeWrite >= 0) { _ = Close(wakeWrite); wakeWrite = -1; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int Fd; public short Events, Returned; }

    unsafe void Run()
    {
        const short PollIn = 1, PollErr = 8, PollHup = 16, PollNval = 32;
        byte* buffer = stackalloc byte[RecordSize * 64];
        PollFd* fds = stackalloc PollFd[MaxDevices + 1];
        var seen = new Device?[MaxDevices];
        long nextLook = Environment.TickCount64 + LookEveryMs;
        while (!stopping)
        {
            int n = 0;
            if (wakeRead >= 0) fds[n++] = new PollFd { Fd = wakeRead, Events = PollIn };
            int first = n;
            lock (devices)
            {
                foreach (var d in devices) { seen[n - first] = d; fds[n++] = new PollFd { Fd = d.Fd, Events = PollIn }; }
            }
            if (n == first && !lookForPads) return;
            int wait = lookForPads ? (int)Math.Max(0, nextLook - Environment.TickCount64) : -1;
            int ready = Poll(fds, (nuint)n, wait);
            if (stopping) return;
            if (ready < 0 && Marshal.GetLastPInvokeError() != EIntr) return;
            for (int i = first; i < n && ready > 0; i++)
            {
                var d = seen[i - first]!;
                short got = fds[i].Returned;
                if (got == 0) continue;
                // What is still queued is read before a device that went away is dropped.
                bool keep = (got & PollIn) != 0 ? ReadFrom(d, buffer, RecordSize * 64) : (got & (PollErr | PollHup | PollNval)) == 0;
                if (!keep) Drop(d);
            }
            if (lookForPads && Environment.TickCount64 >= nextLook)
            {
                LookForPads(tell: true, out _, out _);
                nextLook = Environment.TickCount64 + LookEveryMs;
            }
        }
    }

    // False once the device ended: gone, a read error, the end of a file, a record cut short.
    unsafe bool ReadFrom(Device d, byte* buffer, int size)
    {
        nint got = Read(d.Fd, buffer, size);
        if (got < 0) { int e = Marshal.GetLastPInvokeError(); return e == EAgain || e == EIntr; }
        if (got == 0) return false;
        int whole = (int)got / RecordSize;
        for (int i = 0; i < whole; i++)
        {
            byte* r = buffer + i * RecordSize;
            Handle(d, *(ushort*)(r + 16), *(ushort*)(r + 18), *(int*)(r + 20));
        }
        return whole * RecordSize == got;
    }

    void Handle(Device d, ushort type, ushort code, int value)
    {
        if (type == EvSyn)
        {
            // The system's queue overflowed: what comes until the next report is not to be trusted.
            if (code == SynDropped) d.Dropping = true;
            else if (code == SynReport) d.Dropping = false;
            return;
        }
        if (d.Dropping) return;
        if (type == EvKey)
        {
            int c = ChannelOfKey(code);
            // 2 is the system's key repeat: not a new press.
            if (c > 0 && value == 1) Press(d, c);
            else if (c > 0 && value == 0) Release(d, c);
        }
        else if (type == EvAbs)
        {
            switch (code)
            {
                case AbsHat0X: Move(d, ref d.HatX, Math.Sign(value), (int)GamepadButton.LeftFaceLeft, (int)GamepadButton.LeftFaceRight); break;
                case AbsHat0Y: Move(d, ref d.HatY, Math.Sign(value), (int)GamepadButton.LeftFaceUp, (int)GamepadButton.LeftFaceDown); break;
                case AbsX when d.X is { } x: Move(d, ref d.StickX, x.Zone(value), PadLatch.StickLeft, PadLatch.StickRight); break;
                case AbsY when d.Y is { } y: Move(d, ref d.StickY, y.Zone(value), PadLatch.StickUp, PadLatch.StickDown); break;
            }
        }
    }

    void Press(Device d, int c)
    {
        if ((d.Down & (1u << c)) != 0) return;
        d.Down |= 1u << c;
        latch.Down(c);
    }

    void Release(Device d, int c)
    {
        d.Down &= ~(1u << c);
        latch.Up(c);
    }

    // An axis read as a pair of buttons: leaving one side lets it go, reaching one presses it.
    void Move(Device d, ref sbyte was, int now, int minus, int plus)
    {
        if (now == was) return;
        if (was < 0) Release(d, minus);
        if (was > 0) Release(d, plus);
        if (now < 0) Press(d, minus);
        if (now > 0) Press(d, plus);
        was = (sbyte)now;
    }

    /// <summary>
    /// The pad button a gamepad's key code is, by the window's names, or 0. The face buttons north and west
    /// are left out: drivers disagree on which is which, and the window reads them once a frame as before.
    /// </summary>
    internal static int ChannelOfKey(ushort code) => code switch
    {
        0x130 => (int)GamepadButton.RightFaceDown,   // south: A
        0x131 => (int)GamepadButton.RightFaceRight,  // east: B
        0x136 => (int)GamepadButton.LeftTrigger1,
        0x137 => (int)GamepadButton.RightTrigger1,
        0x138 => (int)GamepadButton.LeftTrigger2,
        0x139 => (int)GamepadButton.RightTrigger2,
        0x13a => (int)GamepadButton.MiddleLeft,      // select
        0x13b => (int)GamepadButton.MiddleRight,     // start
        0x13c => (int)GamepadButton.Middle,
        0x13d => (int)GamepadButton.LeftThumb,
        0x13e => (int)GamepadButton.RightThumb,
        0x220 => (int)GamepadButton.LeftFaceUp,
        0x221 => (int)GamepadButton.LeftFaceDown,
        0x222 => (int)GamepadButton.LeftFaceLeft,
        0x223 => (int)GamepadButton.LeftFaceRight,
        _ => 0,
    };

    /// <summary>
    /// True when a device's key capabilities (as the system lists them: words in hexadecimal, the highest
    /// first) include the gamepad's bit: keyboards, mice and touchpads have none.
    /// </summary>
    public static bool IsGamepad(string keyCapabilities)
    {
        var words = keyCapabilities.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int index = words.Length - 1 - GamepadBit / 64;
        return index >= 0 && ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, null, out ulong w)
            && (w & (1UL << (GamepadBit % 64))) != 0;
    }

    // Opens the gamepads not read yet; counts what was found and what could not be opened.
    void LookForPads(bool tell, out int pads, out int refused)
    {
        pads = refused = 0;
        IEnumerable<string> inputs;
        try { inputs = Directory.EnumerateFileSystemEntries("/sys/class/input", "event*").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in inputs)
        {
            string path = "/dev/input/" + Path.GetFileName(dir);
            bool open;
            lock (devices) open = devices.Exists(d => d.Path == path);
            if (open) { pads++; continue; }
            string caps;
            try { caps = File.ReadAllText(Path.Combine(dir, "device", "capabilities", "key")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!IsGamepad(caps)) continue;
            if (!Open(path, null, null)) { refused++; continue; }
            pads++;
            if (tell) Log.Info($"pad presses: the gamepad at {path} is read as it arrives");
        }
    }

    unsafe bool Open(string path, AxisRange? x, AxisRange? y)
    {
        lock (devices) if (devices.Count >= MaxDevices) return false;
        int fd = OpenPath(path, ORdOnly | ONonBlock | OCloExec, 0);
        if (fd < 0) return false;
        var d = new Device(fd, path, x ?? Range(fd, AbsX), y ?? Range(fd, AbsY));
        lock (devices) devices.Add(d);
        return true;
    }

    // The range of an axis, asked of the device; null when it has none (or is no device).
    static unsafe AxisRange? Range(int fd, ushort axis)
    {
        // EVIOCGABS(axis): the axis's value, minimum, maximum, fuzz, flat and resolution.
        int* info = stackalloc int[6];
        nuint request = 0x80184540u + axis;
        if (Ioctl(fd, request, info) < 0 || info[2] <= info[1]) return null;
        return new AxisRange(info[1], info[2]);
    }

    void Drop(Device d)
    {
        lock (devices) devices.Remove(d);
        // Whatever it held is let go.
        for (int c = 1; c < PadLatch.Channels; c++)
            if ((d.Down & (1u << c)) != 0) latch.Up(c);
        _ = Close(d.Fd);
    }

    unsafe bool OpenWake()
    {
        int* ends = stackalloc int[2];
        if (Pipe2(ends, OCloExec | ONonBlock) < 0) return false;
        wakeRead = ends[0];
        wakeWrite = ends[1];
        return true;
    }

    const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000, EIntr = 4, EAgain = 11;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenPath(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static unsafe partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int Ioctl(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static unsafe partial int Pipe2(int* ends, int flags);
}

/// <summary>The window's pad reader: started once the first frame is up, ended with the window.</summary>
public static class PadEvents
{
    static PadEventReader? reader;

    /// <summary>The presses the reader latched, or null while none reads.</summary>
    public static PadLatch? Latch { get; private set; }

    /// <summary>Starts reading the gamepads; where none can be read, the pads are read once a frame (one line in the log).</summary>
    public static void Start()
    {
        if (reader is not null) return;
        var latch = new PadLatch();
        reader = PadEventReader.Gamepads(latch, out string found);
        Latch = reader is null ? null : latch;
        Log.Info(reader is null ? $"pad presses are read once a frame: {found}" : $"pad presses: {found}");
    }

    /// <summary>The window closed.</summary>
    public static void Stop()
    {
        reader?.Dispose();
        reader = null;
        Latch = null;
    }
}
