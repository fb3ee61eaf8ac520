using System.Globalization;
using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>
/// The buffer the desktop's sound server keeps for the game. Its default (some 25 ms) runs dry when
/// the audio thread waits a frame for a busy machine; the game asks for more before the device opens,
/// unless the player set their own, and renders the music that much further ahead.
/// </summary>
internal static partial class DeviceLatency
{
    /// <summary>What the game asks for, in milliseconds.</summary>
    public const int AskedMs = 50;

    const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>The server's buffer in seconds once asked for (the player's own value, or ours); 0 before.</summary>
    public static double Seconds { get; private set; }

    /// <summary>Whether the device that opened goes through that server (read from the library's log).</summary>
    public static bool ThroughServer { get; private set; }

    /// <summary>Asks for the buffer (Linux; once, before the device opens).</summary>
    public static void Ask()
    {
        if (!OperatingSystem.IsLinux() || Seconds > 0) return;
        string? own = Environment.GetEnvironmentVariable(Variable);
        if (own is not null && int.TryParse(own, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) && ms > 0)
        {
            Seconds = ms / 1000.0;
            return;
        }
        // The server's client library reads the process's own environment, not .NET's copy of it.
        try
        {
            if (SetEnv(Variable, AskedMs.ToString(CultureInfo.InvariantCulture), 1) == 0) Seconds = AskedMs / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>A line of the window library's log: the one naming the sound backend says which it is.</summary>
    public static void LibraryLine(string line)
    {
        if (line.Contains("Backend:", StringComparison.Ordinal)) ThroughServer = line.Contains("PulseAudio", StringComparison.Ordinal);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
