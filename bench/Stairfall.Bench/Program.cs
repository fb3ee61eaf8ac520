using BenchmarkDotNet.Running;

namespace Stairfall.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "shots DIR": pictures of play in a window on the virtual clock at 60 and 144 fps, to look at.
        if (args is ["shots", var dir]) { PlayShots.Write(dir); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
