using Raylib_cs;

// The floor for the game's start-up: a bare window of the same size and flags, opened, one frame
// drawn and shown, closed. Time it as a whole process beside the game's own, or compare the line it
// prints with the game's log line of the same name.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("bare-window: no display (run it under xvfb-run)");
    return 3;
}
// Frames to draw: `--frames N` as the game takes it, or N alone.
int frames = 1;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i] == "--frames" && i + 1 < args.Length ? args[++i] : args[i];
    if (int.TryParse(a, out int n)) frames = Math.Max(1, n);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare");
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 60, 90, 255));
    Raylib.DrawText("bare", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (i == 0)
        Console.WriteLine($"first frame drawn {SinceStart.Milliseconds():0} ms after start");
}
Raylib.CloseWindow();
return 0;

// The time since the process started, read as the game reads it: on Linux the kernel's start record
// against the boot clock (no process class mapped), elsewhere the process class.
static class SinceStart
{
    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux())
        {
            string stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (long.TryParse(fields[19], out long ticks) && clock_gettime(7, out var now) == 0)
                return (now.Seconds + now.Nanoseconds / 1e9 - ticks / 100.0) * 1000;
        }
        return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec time);
}
