/*
 * Checks two ways a window start can fail with a readable reason instead of a crash.
 * Window.NegativeScreen is tested on display strings alone, without a server. XErrors.Watch is
 * tested against a real Xvfb server, by provoking an X error inside the watched action and
 * collecting the reasons handed back.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stairfall.Platform.Tests.Render;

public sealed class WindowStartTests
{
    /// <summary>
    /// Large numbers must be read as wrapped to 32 bits: 4294967295 becomes -1 and is refused,
    /// while 4294967296 becomes 0 and passes. A dot counts only after the display's colon, so the
    /// folder name launch.-1 names no screen.
    /// </summary>
    [Theory]
    [InlineData(":0.-1", -1)]
    [InlineData(":77.-2147483648", int.MinValue)]
    [InlineData("localhost:3.4294967295", -1)]
    [InlineData(":0.2147483648", int.MinValue)]
    [InlineData(":0. -1", -1)]
    [InlineData(":0.-99999999999999999999999", -1)]
    [InlineData("unix/:0.-1", -1)]
    [InlineData(":0", null)]
    [InlineData(":0.0", null)]
    [InlineData(":0.-0", null)]
    [InlineData(":0.1", null)]
    [InlineData(":0.4294967296", null)]
    [InlineData(":0.x", null)]
    [InlineData(":0.-", null)]
    [InlineData(":0.-1x", null)]
    [InlineData("garbage", null)]
    [InlineData("/tmp/launch.-1/org:0", null)]
    public void A_display_the_x_library_reads_as_a_negative_screen_is_refused(string display, int? screen)
    {
        string? reason = Window.NegativeScreen(display);

        Assert.Equal(screen is { } n ? $"DISPLAY names screen {n}, and screens are numbered from 0" : null, reason);
    }

    [Fact]
    public async Task An_x_error_while_the_window_opens_is_handed_over_with_its_reason()
    {
        // Without Linux, Xvfb or libX11 the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb") || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 320x240x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        try
        {
            // Standard error is drained, because a full pipe would block the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // With -displayfd 1 the server picks a free display and writes its number to standard
            // output once it is ready, so this read also waits for start-up.
            string number = (await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)))!.Trim();

            var reasons = AskAboutNoWindow(x11, ":" + number);

            string reason = Assert.Single(reasons);
            Assert.StartsWith("the X server refused the window's set-up: BadWindow", reason);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    // Asks the server about a window that is not there, as a window start on a screen that is not there does.
    static unsafe List<string> AskAboutNoWindow(nint x11, string display)
    {
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var attributes = (delegate* unmanaged<nint, nuint, byte*, int>)NativeLibrary.GetExport(x11, "XGetWindowAttributes");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // XOpenDisplay takes a C string, so the name needs its closing zero byte.
        byte[] name = System.Text.Encoding.ASCII.GetBytes(display + "\0");
        nint dpy;
        fixed (byte* n = name) dpy = open(n);
        Assert.NotEqual(0, dpy);
        var reasons = new List<string>();
        var buffer = new byte[512];
        // The request waits for the server's reply, so the error for window 0 arrives while the
        // watch is still on. The buffer is pinned inside the lambda because a fixed local cannot
        // be captured.
        XErrors.Watch(() => { fixed (byte* b = buffer) attributes(dpy, 0, b); }, reasons.Add);
        close(dpy);
        return reasons;
    }
}
