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
        foreach (var (name, build) in Listed) Scenes.Add(name, build);
    }

    static readonly (string Name, Action Build)[] Listed =
    [
        (LogoScene.SceneName, LogoScene.Build),
        (MainMenuScene.SceneName, MainMenuScene.Build),
        (ShopScene.SceneName, ShopScene.Build),
        (PlayScene.SceneName, PlayScene.Build),
        (SelectLevelScene.SceneName, SelectLevelScene.Build),
    ];

    static bool IsScene(string name) => Array.FindIndex(Listed, s => s.Name == name) >= 0;

    // The window's icon: the size desktops show in a title bar and a task switcher.
    const int IconSize = 64;

    public static int Launch(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        // However the run ends (quit, window closed, frame limit, a level range played), the last
        // changes of progress, settings and replays reach the disk before the process does.
        try { return Run(o, stdout, stderr); }
        finally
        {
            AudioCapture.End();
            Saver.FlushAll();
            Prefs.Close();
        }
    }

    static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string dataDir = o.DataDir ?? EngineOptions.DefaultDataDirectory();
        // Levels of the player's own: checked first, and played with their own progress, kept in a folder
        // named after their content, so the player's progress on the shipped levels is never touched.
        string storeDir = dataDir;
        IReadOnlyDictionary<int, string[]>? custom = null;
        if (o.Levels is { } file)
        {
            if (Catalogue.Read(file, stderr) is not { } read) return 2;
            custom = read;
            Catalogue.UseCustom(read);
            storeDir = Path.Combine(dataDir, "levels-" + Catalogue.Hash);
            for (int n = o.LevelFrom ?? 1; n <= (o.LevelTo ?? 0); n++)
                if (!Catalogue.Has(n))
                {
                    stderr.WriteLine($"stairfall: --levels {LevelRules.Shown(file, max: 1000)} does not give level {n}");
                    return 2;
                }
        }
        var options = new EngineOptions
        {
            DataDirectory = dataDir,
            StoreDirectory = storeDir,
            Headless = o.Headless,
            Frames = o.Frames,
            Screenshot = o.Screenshot,
            Fullscreen = o.Fullscreen,
            Mute = o.Mute,
            WindowWidth = o.Width,
            WindowHeight = o.Height,
            Fps = o.Fps,
        };
        return o.Headless ? RunHeadless(o, options, custom, stdout, stderr) : RunWindow(o, options, custom, stderr);
    }

    // Every start begins from the same place, the statics as a fresh process has them, then opens the
    // log, the store and the settings and puts together what every scene uses.
    static void StartGame(LaunchOptions o, EngineOptions options, IReadOnlyDictionary<int, string[]>? custom)
    {
        GameStatics.Reset();
        // Headless, the physics world is made on another core while the store and settings open.
        if (o.Headless) Engine.PreparePhysicsAhead();
        if (custom is not null) Catalogue.UseCustom(custom);
        Engine.Start(options);
        // Headless runs keep the defaults, so that they repeat on any machine.
        if (o.Headless) GameSettings.OpenInMemory(o.Mute);
        else GameSettings.Open(options.DataDirectory, o.Mute);
        GameSettings.ApplySound();
    }

    // The rest of the start, once the sound's output is known.
    static void StartScenes(LaunchOptions o)
    {
        Soundtrack.Install(o.NoMusic);
        if (o.AutoplayKeys) GameSettings.LanesForThisRun();
        Rhythm.Apply();
        ArtRegistry.RegisterAll();
        fps.Show = o.ShowFps;
        RegisterScenes();
        if (o.Mode != RunMode.Level)
        {
            // A fresh store gets its first-opening values first, as for a level.
            Progress.BallFirstOpening();
            // The headless autoplay may survive for ever: its run has a row limit unless given one.
            int rows = o.RowLimit > 0 ? o.RowLimit : o.Headless && o.Autoplay ? EndlessRun.DefaultRowLimit : 0;
            if (o.Mode == RunMode.Daily) EndlessRun.PlayDaily(o.Day, rows);
            else EndlessRun.PlayEndless(o.Seed ?? EndlessRun.FreshSeed(), rows);
        }
    }

    // --level opens the play scene on that level, written as the level to play; an endless or daily run
    // opens the play scene too.
    static string? FirstScene(LaunchOptions o)
    {
        string? first = o.Scene;
        if (o.Mode != RunMode.Level) first = PlayScene.SceneName;
        if (o.LevelFrom is { } level)
        {
            // A fresh store gets its first-opening values first, or the ball would reset the level to 1.
            Progress.BallFirstOpening();
            Prefs.SetInt(Progress.AktifLevel, level);
            first = PlayScene.SceneName;
        }
        return first;
    }

    static int RunHeadless(LaunchOptions o, EngineOptions options, IReadOnlyDictionary<int, string[]>? custom, TextWriter stdout, TextWriter stderr)
    {
        StartGame(o, options, custom);
        if (!StartAudioOut(o.AudioOut, stderr)) return 1;
        StartScenes(o);
        if (o.Mode != RunMode.Level && o.Autoplay)
        {
            using var recording = o.Record is null ? null : new RunRecorder(null, o.Record);
            var run = Autoplay.PlayEndless(o.AutoplayKeys);
            if (!ExitSignal.Received) stdout.WriteLine(run.Json());
            return Recorded(run.Finished && !ExitSignal.Received ? 0 : 1, recording, o.Record, stderr);
        }
        if (o.Autoplay && o.LevelFrom is { } from)
        {
            using var recording = o.Record is null ? null : new RunRecorder(null, o.Record);
            return Recorded(Autoplay.RunHeadless(from, o.LevelTo ?? from, stdout, o.AutoplayKeys), recording, o.Record, stderr);
        }
        if (o.Scene is { } named && !IsScene(named)) { stderr.WriteLine($"stairfall: no scene named \"{named}\""); return 2; }
        string? first = FirstScene(o);
        if (o.Screenshot is not null) stderr.WriteLine("stairfall: --screenshot needs a window; ignored with --headless");
        using (var recording = o.Record is null ? null : new RunRecorder(null, o.Record))
        {
            Engine.LoadFirstScene(first);
            Engine.RunHeadless(o.Frames > 0 ? o.Frames : 600);
            return Recorded(0, recording, o.Record, stderr);
        }
    }

    static int RunWindow(LaunchOptions o, EngineOptions options, IReadOnlyDictionary<int, string[]>? custom, TextWriter stderr)
    {
        // Refused before the window starts to open.
        if (o.Scene is { } named && !IsScene(named))
        {
            stderr.WriteLine($"stairfall: no scene named \"{named}\""); return 2;
        }
        // The window opens as the player left it, unless the command line says otherwise. The window's
        // start needs nothing else of the game's: the rest of the start runs on another core meanwhile,
        // and the window waits for it once it is open. The log file opens there: the window library's
        // lines of the opening wait for it.
        var left = GameSettings.PeekWindow(options.DataDirectory);
        EngineOptions Sized(EngineOptions basis, bool fullscreen, int width, int height) => basis with
        {
            WindowWidth = o.SizeGiven ? o.Width : width,
            WindowHeight = o.SizeGiven ? o.Height : height,
            Fullscreen = o.Fullscreen || fullscreen,
        };
        // In a window, autoplay is a demo to watch: the pilot drags the pointer, the keys still work
        // (with --autoplay-keys it taps the keys, and the pointer is the player's).
        var input = o.Autoplay ? Autoplay.WindowDriver(new RaylibInput(), o.AutoplayKeys) : null;
        Log.HoldForFile();
        // What the start makes, read by this thread only once it is over.
        RunRecorder? recorder = null;
        var full = options;
        var starting = Task.Run(() =>
        {
            Window.PrepareAhead();
            // The icon is painted on yet another core; the window puts it in once it is set up.
            full = options with { Icon = ArtRegistry.PaintIconAhead("stairfall_icon", IconSize) };
            StartGame(o, full, custom);
            // The first frame's input reads the keys' names; their tables are made here instead.
            ControlBindings.ReadNamesAhead();
            StartScenes(o);
            string? first = FirstScene(o);
            // Every run in the window is recorded: the last and the best of each level are kept.
            recorder = new RunRecorder(Path.Combine(options.StoreDirectory!, "replays"), o.Record);
            // Nothing else touches the scene until the window waits for it, and building it uploads
            // nothing to the GPU. The physics world is made here too, which the first step would otherwise make.
            Engine.LoadFirstScene(first);
            Engine.PreparePhysics();
        });
        EngineOptions Started()
        {
            starting.GetAwaiter().GetResult();
            var s = GameSettings.Current;
            return Sized(full, s.Fullscreen, s.WindowWidth, s.WindowHeight);
        }
        try
        {
            int code = Window.Run(Sized(options, left.Fullscreen, left.Width, left.Height), input,
                afterFirstFrame: AfterFirstFrame, started: Started);
            // A run of a set number of frames is a scripted look (screenshots, checks): it leaves the
            // window the player keeps alone. What the command line forced for this run is not kept either.
            if (code == 0 && o.Frames <= 0)
            {
                var kept = GameSettings.Current;
                GameSettings.RememberWindow(o.Fullscreen ? kept.Fullscreen : Display.Fullscreen,
                    o.SizeGiven ? kept.WindowWidth : Display.WindowedWidth, o.SizeGiven ? kept.WindowHeight : Display.WindowedHeight);
            }
            return Recorded(code, o.Record is null ? null : recorder, o.Record, stderr);
        }
        finally
        {
            // The start is over however the window went, a failure thrown from it included.
            try { starting.Wait(); }
            catch (AggregateException) { }
            recorder?.Dispose();
        }
    }

    // Work on other cores that the first frame does not wait for: walking the game's types for the replay's
    // carried statics while the window opens held the window's start back by more than its own cost.
    static void AfterFirstFrame()
    {
        ArtRegistry.WarmUp();
        GameStatics.FindCarriedAhead();
    }

    // A run asked to be recorded that leaves no replay behind has not done what it was asked: exit 1,
    // as for a screenshot that could not be written.
    static int Recorded(int code, RunRecorder? recorder, string? file, TextWriter stderr)
    {
        if (recorder is null) return code;
        recorder.End();
        if (!recorder.RecordFailed) return code;
        stderr.WriteLine($"stairfall: no replay was written to {file}{(recorder.RecordProblem is { } why ? $": {why}" : "")}");
        return code == 0 ? 1 : code;
    }

    /// <summary>
    /// <c>stairfall replay FILE</c>: checks the file, then plays it in the window or headless (printing the
    /// same line as the headless autoplay). The store lives in memory, so nothing the replay does is kept.
    /// </summary>
    public static int Replay(string file, bool headless, string? dataDir, bool mute, long frames, string? screenshot,
        TextWriter stdout, TextWriter stderr, string? audioOut = null, bool noMusic = false)
    {
        try { return PlayReplay(file, headless, dataDir, mute, frames, screenshot, stdout, stderr, audioOut, noMusic); }
        finally { AudioCapture.End(); }
    }

    // --audio-out: the file is opened before anything plays; one that cannot be made stops the run.
    static bool StartAudioOut(string? path, TextWriter stderr)
    {
        if (path is null) return true;
        try { AudioCapture.Begin(path); return true; }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"stairfall: --audio-out {LevelRules.Shown(path, max: 1000)}: {x.Message}; nothing was run");
            return false;
        }
    }

    static int PlayReplay(string file, bool headless, string? dataDir, bool mute, long frames, string? screenshot,
        TextWriter stdout, TextWriter stderr, string? audioOut, bool noMusic)
    {
        Replay r;
        (int Width, int Height) size = (0, 0);
        try
        {
            r = Stairfall.Replay.Load(file);
            ReplayRun.CheckLevel(r);
            if (!headless) size = ReplayRun.WindowSize(r);
        }
        catch (ReplayException x)
        {
            stderr.WriteLine($"stairfall replay: {LevelRules.Shown(file, max: 1000)}: {x.Message}");
            return 2;
        }
        // A file refused leaves everything as it was; one that plays starts from where every run does.
        GameStatics.Reset();
        var options = new EngineOptions
        {
            DataDirectory = dataDir ?? EngineOptions.DefaultDataDirectory(),
            StoreInMemory = true,
            Headless = headless,
            Frames = frames,
            Screenshot = screenshot,
            Mute = mute,
            WindowWidth = size.Width,
            WindowHeight = size.Height,
            Title = "Stairfall replay",
        };
        Engine.Start(options);
        GameSettings.OpenInMemory(mute);
        GameSettings.ApplySound();
        if (!StartAudioOut(audioOut, stderr)) return 1;
        Soundtrack.Install(noMusic);
        Rhythm.Apply();
        ArtRegistry.RegisterAll();
        RegisterScenes();
        if (headless)
        {
            var run = ReplayRun.Headless(r);
            string line = run.Json();
            stdout.WriteLine(line);
            // The recorded line is the file's text: shown escaped, so it cannot garble the terminal.
            if (Stairfall.Replay.RunPart(line) != Stairfall.Replay.RunPart(r.Outcome))
                stderr.WriteLine($"stairfall replay: {LevelRules.Shown(file, max: 1000)}: when recorded the run came to {LevelRules.Shown(r.Outcome, max: 400)}");
            return run.Finished ? 0 : 1;
        }
        var playback = new Playback(new TrackPlayer(r.Frames));
        void Hud(string _) => new SceneObject("replayhud").AddComponent(new ReplayHud { playback = playback });
        Scenes.SceneLoaded += Hud;
        try
        {
            return Window.Run(options, playback: playback, whenOpen: () => ReplayRun.Prepare(r, playback.Player),
                afterFirstFrame: ArtRegistry.WarmUp);
        }
        finally { Scenes.SceneLoaded -= Hud; }
    }
}
