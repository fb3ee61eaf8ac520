/*
 * Checks that what the window library and the sound system say ends up in the game's log, at the
 * right level and without leaking to the terminal. Each test installs the routing, makes the
 * native side speak through Raylib.TraceLog or a failing device open, then compares Log.Recent and
 * the captured error stream. Log, Console.Error and the trace level are process-wide, so the
 * constructor sets them, Dispose puts them back, and the shared collection keeps these tests from
 * running beside others in it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform.Tests.Render;

// The libraries' own lines go to the log file, not the terminal; Log and the console are shared.
[Collection("Engine")]
public sealed class LibraryLogTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body swaps Console.Error, so Dispose can restore the real
    /// stream.
    /// </summary>
    readonly TextWriter savedError = Console.Error;
    readonly StringWriter terminal = new();

    public LibraryLogTests()
    {
        // Lines left by an earlier test would break the exact comparisons with Log.Recent.
        Log.ClearRecent();
        Log.Echo = true;
        Console.SetError(terminal);
    }

    public void Dispose()
    {
        Console.SetError(savedError);
        Log.Echo = false;
        // Raylib drops lines below this level, so a test that needs info or warning lines has to
        // call Route first.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    /// <summary>
    /// A library warning or info line is logged as debug and stays off the terminal, an error is
    /// logged as a warning and shown, and the texture-loaded line is not logged at all (null).
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", "debug: window library: AUDIO: Failed to initialize playback device", false)]
    [InlineData(TraceLogLevel.Info, "GL: OpenGL device information:", "debug: window library: GL: OpenGL device information:", false)]
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID 7] Texture loaded successfully", null, false)]
    [InlineData(TraceLogLevel.Error, "SHADER: failed", "warning: window library: SHADER: failed", true)]
    public void Window_library_lines_reach_the_log_at_their_level(TraceLogLevel level, string text, string? logged, bool shown)
    {
        LibraryLog.Route();

        Raylib.TraceLog(level, text);

        Assert.Equal(logged is null ? [] : [logged], Log.Recent);
        Assert.Equal(shown, terminal.ToString().Contains(text));
    }

    /// <summary>
    /// Each case holds lines joined by '|'. The reason is the text after "Description: " where
    /// there is one, otherwise the whole line; the window icon complaint is a GLFW error too, but
    /// gives no reason.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :0.7|GLFW: Failed to initialize GLFW", "X11: Failed to open display :0.7")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "GLX: Failed to find a suitable GLXFBConfig")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", "X11: Failed to create window")]
    [InlineData("GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window")]
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window icon|DISPLAY: Device initialized successfully", null)]
    public void A_window_start_that_cannot_get_a_window_ends_with_the_reason(string lines, string? reason)
    {
        LibraryLog.Route();
        var reasons = new List<string>();

        LibraryLog.WatchOpening(() =>
        {
            foreach (var line in lines.Split('|')) Raylib.TraceLog(TraceLogLevel.Warning, line);
        }, reasons.Add);
        // Once the window is open, the same lines end nothing.
        foreach (var line in lines.Split('|')) Raylib.TraceLog(TraceLogLevel.Warning, line);

        // Only the first reason counts: in the first case two lines tell of a failure, and the X11
        // one, said first, must win.
        Assert.Equal(reason is null ? [] : [reason], reasons.Take(1));
        Assert.Equal("", terminal.ToString());
    }

    [Fact]
    public void Lines_said_while_the_window_opens_wait_for_no_busy_log_and_reach_it_in_order_once_it_is_open()
    {
        LibraryLog.Route();
        // Another thread holds the log meanwhile, as the game's start does while it opens the log file.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() => { lock (Log.Gate) { held.Set(); release.Wait(); } });
        holder.Start();
        // Without this wait the window could start opening before the other thread has the lock,
        // and the test would prove nothing.
        held.Wait();
        bool saidWhileBusy = false;
        string[] loggedDuring = [];

        try
        {
            LibraryLog.WatchOpening(() =>
            {
                // Said from another thread, so that a TraceLog call stuck on the log's lock shows
                // up as a timeout instead of hanging the test.
                var saying = Task.Run(() =>
                {
                    Raylib.TraceLog(TraceLogLevel.Info, "GL: OpenGL device information:");
                    Raylib.TraceLog(TraceLogLevel.Error, "SHADER: failed");
                });
                // Only a guard against the old wait: the lines are said at once.
                saidWhileBusy = saying.Wait(TimeSpan.FromSeconds(10));
                // The log is free again before Recent is read, so lines missing from it there are
                // held back by WatchOpening, not by the lock.
                release.Set();
                holder.Join();
                saying.Wait();
                loggedDuring = [.. Log.Recent];
            }, _ => { });
        }
        finally
        {
            // If the callback throws early, the holder would otherwise wait for ever with the lock
            // taken. Setting and joining a second time does nothing.
            release.Set();
            holder.Join();
        }

        Assert.True(saidWhileBusy);
        Assert.Empty(loggedDuring);
        Assert.Equal(["debug: window library: GL: OpenGL device information:", "warning: window library: SHADER: failed"], Log.Recent);
        Assert.Contains("SHADER: failed", terminal.ToString());
    }

    [Fact]
    public unsafe void Sound_system_complaints_go_to_the_log_once_each_and_never_to_the_terminal()
    {
        // Where the ALSA library cannot be loaded the test passes without checking anything.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        var open = (delegate* unmanaged<nint*, byte*, int, int, int>)NativeLibrary.GetExport(alsa, "snd_pcm_open");
        AlsaLog.Route();

        // Asking twice for a device that does not exist: the same complaint both times.
        for (int i = 0; i < 2; i++)
        {
            nint pcm;
            fixed (byte* name = "stairfall-no-such-device\0"u8) Assert.NotEqual(0, open(&pcm, name, 0, 0));
        }

        var lines = Log.Recent.Where(l => l.StartsWith("debug: sound system:")).ToArray();
        Assert.NotEmpty(lines);
        // Equal to its own distinct lines means no complaint was logged twice, though the device
        // was asked for twice.
        Assert.Equal(lines.Distinct(), lines);
        Assert.Equal("", terminal.ToString());
    }
}
