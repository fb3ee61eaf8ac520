using Stairfall.Platform;

namespace Stairfall;

/// <summary>Start-up: the scene list, the resources, then a window or a headless run.</summary>
internal static class Game
{
    /// <summary>The scene list, in position order.</summary>
    public static void RegisterScenes()
    {
        Scenes.Clear();
        Scenes.Add("demo", () => { });
    }

    public static int Launch(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var options = new EngineOptions
        {
            DataDirectory = o.DataDir ?? EngineOptions.DefaultDataDirectory(),
            Headless = o.Headless,
            Frames = o.Frames,
            Screenshot = o.Screenshot,
            Fullscreen = o.Fullscreen,
            Mute = o.Mute,
            WindowWidth = o.Width,
            WindowHeight = o.Height,
        };
        Engine.Start(options);
        RegisterScenes();
        if (o.Headless)
        {
            if (o.Screenshot is not null) stderr.WriteLine("stairfall: --screenshot needs a window; ignored with --headless");
            Engine.LoadFirstScene();
            Engine.RunHeadless(o.Frames > 0 ? o.Frames : 600);
            return 0;
        }
        stderr.WriteLine("stairfall: the window is not ready yet"); return 3;
    }
}
