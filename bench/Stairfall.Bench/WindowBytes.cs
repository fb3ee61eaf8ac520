using Raylib_cs;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// What play in a window allocates, every thread: levels 1, 5, 20, 33 and 50 by autoplay drawn in a
/// window (uncapped, on the virtual clock), pose notes on, then the same with the pilot taking the
/// electric object for super mode. Needs a display (xvfb-run).
/// </summary>
internal static class WindowBytes
{
    public static void Run(int[] levels)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bytes");
        Raylib.SetTargetFPS(0);
        var frontend = new RaylibFrontend();
        Engine.SetFrontend(new Watched(frontend));
        BenchKit.PlaySceneOnly();
        // After the reset, which puts the poses back to still.
        DrawPoses.Enabled = true;
        Autoplay.PlayLevel(1);   // warm: code run once, pictures painted and uploaded
        Console.WriteLine($"// load average {PhysicsBench.LoadAverage()}");
        // Every frame, the first second too: the game's thread from one frame's end to the next.
        long last = GC.GetAllocatedBytesForCurrentThread(), frame = 0, worst = 0, worstAt = 0;
        void Ended()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // The frame the scene loads in (its building) is not play.
            if (frame > 0 && now - last > worst) { worst = now - last; worstAt = frame; }
            if (frame > 0 && now - last > 1024) Console.WriteLine($"//   frame {frame}: {now - last} B");
            frame++;
            last = GC.GetAllocatedBytesForCurrentThread();
        }
        Engine.FrameEnded += Ended;
        foreach (int level in levels)
        {
            frame = worst = worstAt = 0;
            var run = Autoplay.PlayLevel(level);
            Console.WriteLine($"// window, level {level}: the worst frame of all, the first second's included, the loading frame not: {worst} B, frame {worstAt}");
            var super = Autoplay.PlayLevel(level, takesSuper: true);
            Console.WriteLine($"// window, level {level}: {run.BytesPerFrame} B a frame of ordinary play, every thread ({run.OwnBytesPerFrame} B the game's own), " +
                $"{run.AllocatingFrames} frames allocating, worst frame {run.WorstFrameBytes} B (the last step's throw {run.ThrowFrameBytes} B); " +
                $"taking super mode: {super.SuperBytesPerFrame} B a frame in it (the game's thread), {super.BytesPerFrame} B outside it, every thread");
        }
        Engine.FrameEnded -= Ended;
        Engine.SetFrontend(null);
        DrawPoses.Enabled = false;
        frontend.Close();
    }

    // The drawing phase's own bytes, said for a frame that allocates in it.
    sealed class Watched(RaylibFrontend inner) : IFrontend
    {
        public bool ShouldClose => inner.ShouldClose;
        public void Draw(Overlay overlay)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Draw(overlay);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent > 0) Console.WriteLine($"//   drawing at frame {GameTime.FrameCount}: {spent} B");
        }
        public string? SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void ToggleFullscreen() => inner.ToggleFullscreen();
        public void Close() => inner.Close();
    }
}
