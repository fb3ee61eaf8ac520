using Raylib_cs;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// Screenshots of level 3 by autoplay in a window, stepped on the virtual clock (so a slow machine
/// does not turn each frame into a long hitch): three frames in a row at 60 and at 144 fps, drawn
/// between the fixed steps, to see that nothing smears or lags.
/// </summary>
internal static class PlayShots
{
    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "shots");
        Raylib.SetTargetFPS(0);
        var frontend = new RaylibFrontend();
        Engine.SetFrontend(frontend);
        BenchKit.PlaySceneOnly();
        // After the reset, which puts the poses back to still.
        DrawPoses.Enabled = true;
        foreach (int fps in new[] { 60, 144 })
        {
            BenchKit.StartLevel(3);
            for (int i = 0; i < 5 * fps; i++) { Engine.Frame(1.0 / fps); frontend.Present(); }
            for (int k = 0; k < 3; k++)
            {
                Engine.Frame(1.0 / fps);
                string path = Path.Combine(dir, $"play-{fps}fps-{k}.png");
                frontend.SaveScreenshot(path);
                frontend.Present();
                Console.WriteLine($"{path}: step fraction {GameTime.FixedStepFraction:0.00}");
            }
        }
        Engine.SetFrontend(null);
        DrawPoses.Enabled = false;
        frontend.Close();
    }
}
