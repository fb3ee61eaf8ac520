/*
 * Checks that DeviceLatency.Ask puts a 50 ms buffer request into the native process environment
 * unless the variable already has a value, and that LibraryLine picks the backend out of the audio
 * library's log lines.
 */
using System.Runtime.InteropServices;

namespace Stairfall.Platform.Tests.Sounds;

/// <summary>The sound server's buffer the game asks for before its device opens.</summary>
public sealed partial class DeviceLatencyTests
{
    /// <summary>
    /// Returns a raw pointer because libc owns the string: the caller copies it and must not free
    /// it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [Fact]
    public void The_buffer_is_asked_for_in_the_process_environment_unless_the_player_set_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? own = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        DeviceLatency.Ask();
        // The server's client library reads the native environment, not .NET's copy of it.
        string? native = Marshal.PtrToStringUTF8(GetEnv("PULSE_LATENCY_MSEC"));
        if (own is null)
        {
            Assert.Equal("50", native);
            Assert.Equal(0.05, DeviceLatency.Seconds, 6);
        }
        else Assert.Equal(own, native);
    }

    [Theory]
    [InlineData("    > Backend:       miniaudio | PulseAudio", true)]
    [InlineData("    > Backend:       miniaudio | ALSA", false)]
    public void The_library_says_which_backend_the_device_opened_on(string line, bool throughServer)
    {
        DeviceLatency.LibraryLine(line);
        // A later line that names no backend must leave the answer unchanged.
        DeviceLatency.LibraryLine("AUDIO: Device initialized successfully");
        Assert.Equal(throughServer, DeviceLatency.ThroughServer);
    }
}
