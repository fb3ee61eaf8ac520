using BenchmarkDotNet.Running;

namespace Stairfall.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "shots DIR": pictures of play in a window on the virtual clock at 60 and 144 fps, to look at.
        if (args is ["shots", var dir]) { PlayShots.Write(dir); return; }
        // "pacing": the rows' on-screen motion on a real clock beside a bare window's frame intervals.
        if (args is ["pacing"]) { Pacing.Run(); return; }
        // "window-bytes": what play in a window allocates, every thread.
        if (args is ["window-bytes", ..]) { WindowBytes.Run(args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [1, 5, 20, 33, 50]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
