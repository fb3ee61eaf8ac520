using Stairfall.Platform;

namespace Stairfall;

/// <summary>Start-up: the scene list, the resources, then a window or a headless run.</summary>
internal static class Game
{
    /// <summary>
    /// The scene list, in position order: the logo first (Back leads there), the main menu second (Back
    /// quits there). The level select comes right after the play scene, so stepping on from a won level
    /// shows the stars just earned.
    /// </summary>
    public static void RegisterScenes()
    {
        Scenes.Clear();
        Scenes.Add(LogoScene.SceneName, LogoScene.Build);
        Scenes.Add(MainMenuScene.SceneName, MainMenuScene.Build);
        Scenes.Add(ShopScene.SceneName, ShopScene.Build);
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Scenes.Add(SelectLevelScene.SceneName, SelectLevelScene.Build);
    }

    // The window's icon: the size desktops show in a title bar and a task switcher.
    const int IconSize = 64;

    public static int Launch(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        // However the run ends (quit, window closed, frame limit, a level range played), the last
        // changes of progress reach the disk before the process does.
        try { return Run(o, stdout, stderr); }
        finally { Prefs.Close(); }
    }

    static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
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
            Icon = o.Headless ? null : new Sprite("stairfall_icon", IconSize, IconSize, IconArt.Paint(IconSize)),
        };
        Engine.Start(options);
        // Headless runs keep the defaults, so that they repeat on any machine.
        if (o.Headless) GameSettings.OpenInMemory(o.Mute);
        else GameSettings.Open(options.DataDirectory, o.Mute);
        GameSettings.ApplySound();
        Rhythm.Apply();
        ArtRegistry.RegisterAll();
        fps.Show = o.ShowFps;
        RegisterScenes();
        if (o.Headless && o.Autoplay && o.LevelFrom is { } from) return Autoplay.RunHeadless(from, o.LevelTo ?? from, stdout);
        // --level opens the play scene on that level, written as the level to play.
        string? first = null;
        if (o.Scene is { } named)
        {
            if (Scenes.IndexOf(named) < 0) { stderr.WriteLine($"stairfall: no scene named \"{named}\""); return 2; }
            first = named;
        }
        if (o.LevelFrom is { } level)
        {
            // A fresh store gets its first-opening values first, or the ball would reset the level to 1.
            Progress.BallFirstOpening();
            Prefs.SetInt(Progress.AktifLevel, level);
            first = PlayScene.SceneName;
        }
        if (o.Headless)
        {
            if (o.Screenshot is not null) stderr.WriteLine("stairfall: --screenshot needs a window; ignored with --headless");
            Engine.LoadFirstScene(first);
            Engine.RunHeadless(o.Frames > 0 ? o.Frames : 600);
            return 0;
        }
        // The first scene is built on another core while the window opens: nothing else touches the
        // scene until the window waits for it, and building it uploads nothing to the GPU.
        var building = Task.Run(() => Engine.LoadFirstScene(first));
        // The window opens as the player left it, unless the command line says otherwise.
        var settings = GameSettings.Current;
        var window = options with
        {
            WindowWidth = o.SizeGiven ? o.Width : settings.WindowWidth,
            WindowHeight = o.SizeGiven ? o.Height : settings.WindowHeight,
            Fullscreen = o.Fullscreen || settings.Fullscreen,
        };
        // In a window, autoplay is a demo to watch: the pilot drags the pointer, the keys still work.
        int code = Window.Run(window, o.Autoplay ? Autoplay.WindowDriver(new RaylibInput()) : null,
            whenOpen: () => building.GetAwaiter().GetResult());
        // A run of a set number of frames is a scripted look (screenshots, checks): it leaves the
        // window the player keeps alone. What the command line forced for this run is not kept either.
        if (code == 0 && o.Frames <= 0)
        {
            var kept = GameSettings.Current;
            GameSettings.RememberWindow(o.Fullscreen ? kept.Fullscreen : Display.Fullscreen,
                o.SizeGiven ? kept.WindowWidth : Display.WindowedWidth, o.SizeGiven ? kept.WindowHeight : Display.WindowedHeight);
        }
        return code;
    }
}
