using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>
/// How long the process has been running. On Linux it is read from the kernel's own record of the
/// start (`/proc/self/stat`, in the clock's ticks since boot) against the boot clock, as the runtime's
/// process class does, without mapping that class's assemblies for one figure. Elsewhere that class
/// answers.
/// </summary>
internal static partial class ProcessClock
{
    const int BootClock = 7; // CLOCK_BOOTTIME
    const double TicksPerSecond = 100; // the kernel's user clock (USER_HZ), fixed on Linux

    public static double MillisecondsSinceStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (SinceStartFromKernel(File.ReadAllText("/proc/self/stat"), out double ms)) return ms;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        }
        return FromProcessClass();
    }

    static bool SinceStartFromKernel(string stat, out double ms)
    {
        ms = 0;
        if (!StartTicks(stat, out long ticks)) return false;
        if (clock_gettime(BootClock, out var now) != 0) return false;
        double bootSeconds = now.Seconds + now.Nanoseconds / 1e9;
        ms = (bootSeconds - ticks / TicksPerSecond) * 1000;
        return ms >= 0;
    }

    /// <summary>The start field (the 22nd) of a `/proc/PID/stat` line; the name in brackets may hold spaces.</summary>
    internal static bool StartTicks(string stat, out long ticks)
    {
        ticks = 0;
        int close = stat.LastIndexOf(')');
        if (close < 0) return false;
        // Fields after the name start at the 3rd (the state); the start is 19 further on.
        var rest = stat.AsSpan(close + 1).Trim();
        int field = 3;
        foreach (var range in rest.Split(' '))
        {
            if (field++ != 22) continue;
            return long.TryParse(rest[range], NumberStyles.None, CultureInfo.InvariantCulture, out ticks);
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static double FromProcessClass() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
