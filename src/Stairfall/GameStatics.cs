using System.Reflection;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The one place that puts the game's statics back where a process starts, and that takes down and puts
/// back the ones a replay carries. Every start of a run (the game, a replay, the tests, the benchmarks)
/// begins here. A static of the game is one of three kinds: it shapes a run (marked
/// <see cref="RunStateAttribute"/>: a replay records it and puts it back), it is only reset (here), or the
/// process keeps it (listed in <see cref="Kept"/>, with the reason). A test holds every static to that.
/// </summary>
internal static class GameStatics
{
    /// <summary>
    /// Everything back to a fresh process: the engine's world, clocks, input, scene list, services and
    /// window state, a store and settings in memory, and the game's shared play state. Only before a
    /// window opens (start-up, tests, benchmarks).
    /// </summary>
    public static void Reset(IInputSource? input = null)
    {
        Engine.ResetForWindow(input);
        ResetGame(mute: false);
        Soundtrack.Reset();
    }

    /// <summary>
    /// What a replay starts from in a window that is already open: as <see cref="Reset"/>, but the window,
    /// the sound device and --mute stay as the process has them.
    /// </summary>
    public static void ResetRun(IInputSource? input = null)
    {
        Engine.ResetStatics(input);
        ResetGame(mute: GameSettings.MutedByCommandLine);
        // --no-music stays, as --mute does.
        Soundtrack.Reset(keepNoMusic: true);
        GameSettings.ApplySound();
    }

    static void ResetGame(bool mute)
    {
        Catalogue.UseBuiltin();
        level1design.currentlevel = 0;
        level1design.levelpattern = null;
        EndlessRun.PlayLevels();
        Ziplama.ispaused = false;
        Ziplama.topharekethizi1 = 0;
        Ziplama.totalscoremax = 0;
        Ziplama.levelortasayisi = 0;
        Ziplama.coincollect = false;
        Parcalanma.supermi = false;
        PayorRestart.odedimi = false;
        PayorRestart.isWatchAdPressed = false;
        InterstitialLoad.interstitial = null;
        AdUnitSettings.Forget();
        PlayScene.AutoStart = false;
        // The last builds' objects went with the world.
        PlayScene.Current = null;
        PlayScene.Panels = null;
        MainMenuScene.Current = null;
        SelectLevelScene.Current = null;
        ShopScene.Current = null;
        SafeArea.Panel = null;
        fps.Show = false;
        GameSettings.OpenInMemory(mute);
    }

    /// <summary>
    /// Statics the process keeps through a reset, by "Type.field", and why. A static that is neither here,
    /// nor reset, nor marked as shaping a run fails the statics test: each new one needs a decision.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Kept = new Dictionary<string, string>
    {
        ["Stairfall.Platform.Log.file"] = "the log file the process writes to; a reset is no reason to stop logging",
        ["Stairfall.Platform.Log.filePath"] = "the log file's name, with the file",
        ["Stairfall.Platform.Log.fileBytes"] = "the log file's length, with the file",
        ["Stairfall.Platform.Window.startedElsewhere"] = "the game's start running while the window opens, set only while it opens",
        ["Stairfall.Platform.Log.held"] = "lines waiting for the log file the start is opening, with the file",
        ["Stairfall.Platform.Log.Echo"] = "whether the log goes to the terminal too: the process's choice (tests turn it off once)",
        ["Stairfall.Platform.Log.recent"] = "the last lines logged, read by tests that look for one",
        ["Stairfall.Platform.Engine.LateFrame"] = "hooks put in once by static parts of the game (the review stand-in)",
        ["Stairfall.Platform.Engine.FrameEnded"] = "hooks of a run being watched; each takes itself off",
        ["Stairfall.Platform.Scenes.SceneUnloading"] = "the recorder's and the replay's hooks; each takes itself off",
        ["Stairfall.Platform.Scenes.SceneBuilding"] = "the recorder's hook; it takes itself off",
        ["Stairfall.Platform.Scenes.SceneLoaded"] = "the recorder's and the replay's hooks; each takes itself off",
        ["Stairfall.Platform.Runtime.ComponentLive"] = "hooks of the engine's own parts, put in once",
        ["Stairfall.Platform.Runtime.ComponentDead"] = "hooks of the engine's own parts, put in once",
        ["Stairfall.Platform.PhysicsWorld.threadReady"] = "the solver's scratch room made on a thread lasts as long as the thread",
        ["Stairfall.Platform.Transform.clock"] = "a count that only goes up: what it stamps is compared within the process",
        ["Stairfall.Platform.UiLayout.liveCounter"] = "a count that only goes up: what it stamps is compared within the process",
        ["Stairfall.Platform.DrawPoses.stepId"] = "a count that only goes up: what it stamps is compared within the process",
        ["Stairfall.Platform.AppServices.epoch"] = "counts the resets themselves: a check begun before one is told from one after",
        ["Stairfall.Platform.Audio.Device"] = "the sound device the window opened, for the whole process",
        ["Stairfall.Platform.DeviceLatency.*"] = "the sound server's buffer, asked for once before the device opens, and which backend it opened on, for the whole process",
        ["Stairfall.Platform.MusicStream.*"] = "the music's stream on the sound device the window opened, and its audio thread's clock, for the whole process",
        ["Stairfall.Soundtrack.installed"] = "the music's hooks on the frames and scene loads, put in once",
        ["Stairfall.Platform.AlsaLog.routed"] = "the sound library's messages are routed to the log once a process",
        ["Stairfall.Platform.AlsaLog.library"] = "the sound library, loaded once a process",
        ["Stairfall.Platform.AlsaLog.seen"] = "messages already logged once this process",
        ["Stairfall.Platform.LibraryLog.lastGlfwError"] = "the window library's last error, for the window's start-up message",
        ["Stairfall.Platform.LibraryLog.onNoWindow"] = "the window start's hook for a failed start",
        ["Stairfall.Platform.LibraryLog.opening"] = "the window library's lines of an opening, handed to the log as it ends",
        ["Stairfall.Platform.XErrors.setHandler"] = "the X error handler, put in once a process",
        ["Stairfall.Platform.XErrors.errorText"] = "the X library's error text function, loaded once a process",
        ["Stairfall.Platform.XErrors.loaded"] = "the X library, loaded once a process",
        ["Stairfall.Platform.XErrors.onError"] = "the window start's hook for an X error",
        ["Stairfall.Platform.WindowPresses.keysRead"] = "the window's key-press queue, hooked once a process",
        ["Stairfall.Platform.WindowPresses.pointerPresses"] = "presses counted by the window library's callback as they arrive",
        ["Stairfall.Platform.WindowPresses.libraryButtonHandler"] = "the window library's callback, put in once",
        ["Stairfall.Platform.WindowPresses.firstKey"] = "the first key of the window's queue, read with it",
        ["Stairfall.Platform.WindowPresses.keys"] = "the window's keys held, read by its own callback",
        ["Stairfall.Platform.PadEvents.reader"] = "the window's pad reader, started after the window's first frame and ended with the window",
        ["Stairfall.Platform.PadEvents.Latch"] = "the presses the window's pad reader caught, with the reader",
        ["Stairfall.Platform.WindowPresses.lookup"] = "the window library's button handler, looked up in its file once a process",
        ["Stairfall.Platform.GpuResources.skySphere"] = "a GPU object of the window, made once",
        ["Stairfall.Platform.GpuResources.white"] = "a GPU texture of the window, made once",
        ["Stairfall.Platform.GpuResources.softDot"] = "a GPU texture of the window, made once",
        ["Stairfall.Platform.NativeHeap.tried"] = "the C library is looked at once a process",
        ["Stairfall.Platform.NativeHeap.usable"] = "what the C library offers, found once a process",
        ["Stairfall.Platform.Fonts.searched"] = "the font files are looked for once a process",
        ["Stairfall.Platform.Fonts.regularPath"] = "the font file found, once a process",
        ["Stairfall.Platform.Fonts.boldPath"] = "the font file found, once a process",
        ["Stairfall.Platform.Fonts.utf8"] = "a scratch buffer for text drawn",
        ["Stairfall.Platform.Fonts.regularMatch"] = "the font search, run once a process",
        ["Stairfall.Platform.Fonts.boldMatch"] = "the font search, run once a process",
        ["Stairfall.Platform.Fonts.cache"] = "fonts loaded: the same for every run",
        ["Stairfall.Platform.Fonts.loadOrder"] = "fonts loaded, oldest first, with the cache",
        ["Stairfall.Platform.HouseAdCard.picture"] = "a picture painted once and drawn by every card",
        ["Stairfall.Platform.ReviewCard.starSprite"] = "a picture painted once and drawn by every card",
        ["Stairfall.Platform.Resources.items"] = "the pictures and sounds registered by name: the same for every run",
        ["Stairfall.Platform.Resources.reported"] = "names already reported missing once this process",
        ["Stairfall.Platform.Component+FieldCopier.cache"] = "how each component type is copied: the same for every run",
        ["Stairfall.Platform.Runtime+Hooks.Cache"] = "which callbacks each component type has: the same for every run",
        ["Stairfall.Platform.SceneObject.FieldCache"] = "how each component type's references are found: the same for every run",
        ["Stairfall.Platform.Saver.files"] = "every file the saver looks after: what waits to be written is written, not dropped",
        ["Stairfall.Platform.StoreJson.*"] = "how the store's file is read, made at build time: the same for every run",
        ["Stairfall.Platform.AtomicFile.names"] = "the system names of the files written, made once a file",
        ["Stairfall.Platform.Saver.thread"] = "the saver's thread, started once for the process",
        ["Stairfall.Platform.Saver+ExitHooks.signals"] = "the process's signal handlers, put in once",
        ["Stairfall.Platform.Engine.overlay"] = "the overlay drawn each frame: cleared by every frame",
        ["Stairfall.Platform.Input.frame"] = "the input frame itself: its contents are reset (or put back by a replay)",
        ["Stairfall.Platform.Runtime.Current"] = "a new runtime is made by the reset itself",
        ["Stairfall.Platform.PhysicsWorld.instance"] = "a new world is made by the reset itself",
        ["Stairfall.Platform.PhysicsWorld.ahead"] = "a world made ahead and never used: as fresh as one the reset would make",
        ["Stairfall.Platform.Input.Source"] = "a new source is given by the reset itself",
        ["Stairfall.ArtRegistry.warmUp"] = "the sounds made ahead and the heap compacted after a window's first frame, once a process",
        ["Stairfall.SkinPictures.paintingAhead"] = "the skins' pictures painted ahead once a window's shop is up, once a process",
        ["Stairfall.ArtRegistry.backgrounds"] = "the backgrounds, painted on first use: the same for every run",
        ["Stairfall.ArtRegistry.sounds"] = "the sounds, made on first use: the same for every run",
        ["Stairfall.ArtRegistry.goldSheen"] = "a picture, painted on first use",
        ["Stairfall.BallArt.star"] = "a picture, painted on first use",
        ["Stairfall.BallArt.swipe"] = "a picture, painted on first use",
        ["Stairfall.CoinBurst.coinSprite"] = "a picture, painted on first use",
        ["Stairfall.SkinLooks.pictures"] = "the skins' pictures, painted on first use",
        ["Stairfall.SkinPictures.discs"] = "the skins' pictures, painted on first use",
        ["Stairfall.PaintCanvas.ParallelPixels"] = "how large a picture is before it is painted on several cores: a machine setting",
        ["Stairfall.LevelPatterns.*"] = "the shipped levels' rows: the builder compares them by identity, nothing changes them",
        ["Stairfall.LevelRules.Unshown"] = "the characters a level file's text never shows as they are: a table",
        ["Stairfall.ShopScene.PriceOf"] = "the shop's prices: a table",
        ["Stairfall.Backgrounds.PinkClouds"] = "a sky's colours, set where they are written",
        ["Stairfall.Backgrounds.PowderClouds"] = "a sky's colours, set where they are written",
        ["Stairfall.Backgrounds.PurpleClouds"] = "a sky's colours, set where they are written",
        ["Stairfall.SkinArt.BallSeam"] = "a skin's seam, set where it is written",
        ["Stairfall.Autoplay+Pilot.tiles"] = "the pilot's scratch list, emptied before each use",
        ["Stairfall.Autoplay+Pilot.row"] = "the pilot's scratch list, emptied before each use",
        ["Stairfall.Parcalanma.nearby"] = "the explosion's scratch list, filled afresh by each query",
        ["Stairfall.GameStatics.Kept"] = "this list",
        ["Stairfall.EndlessRows.indexOf"] = "where each allowed row stands in the endless rows' table, made once from the row rules",
        ["Stairfall.SettingsMenu.open"] = "the settings card last opened: one whose panel has gone with the world is never taken for an open one",
        ["Stairfall.PushNotification.listening"] = "the logo's message listener: the next one takes the old one's hooks off, and the reset has dropped them already",
        ["Stairfall.CoinsManager.live"] = "the coin counters in the scene: each leaves the list as the reset destroys it",
        ["Stairfall.Platform.UiAnimations.active"] = "animators playing: each leaves the list once it is gone with the world",
        ["Stairfall.Platform.UiLayout.canvases"] = "the canvases in the scene: each leaves the list as the reset destroys it",
        ["Stairfall.GameSettings.saving"] = "the settings last handed to the saver: a write under way finishes on its own",
    };

    // ---- what a replay carries ---------------------------------------------------------------------

    static readonly Lazy<FieldInfo[]> carried = new(() => Marked(typeof(GameStatics).Assembly, "carry"));

    /// <summary>The game's statics marked for the replay's carry line, in the order the line holds them.</summary>
    public static IReadOnlyList<FieldInfo> Carried => carried.Value;

    /// <summary>Looks for the carried statics on another core (a few milliseconds), before the first run needs them.</summary>
    public static void FindCarriedAhead() => ThreadPool.QueueUserWorkItem(static _ => _ = carried.Value);

    /// <summary>Replays have always carried the first two: a shorter carry line is damaged.</summary>
    public const int FirstCarried = 2;

    static FieldInfo[] Marked(Assembly assembly, string line) =>
        assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(f => (Field: f, Mark: f.GetCustomAttribute<RunStateAttribute>()))
            .Where(m => m.Mark?.Line == line)
            .OrderBy(m => m.Mark!.Order)
            .Select(m => m.Field)
            .ToArray();

    /// <summary>The carried statics as they stand (the run about to start takes them over from the scene before).</summary>
    public static bool[] CaptureCarry() => Carried.Select(f => (bool)f.GetValue(null)!).ToArray();

    /// <summary>Puts the carried statics back; one a replay did not hold yet starts as a fresh process has it.</summary>
    public static void RestoreCarry(IReadOnlyList<bool> carry)
    {
        for (int i = 0; i < Carried.Count; i++) Carried[i].SetValue(null, i < carry.Count && carry[i]);
    }

    /// <summary>
    /// Sets the world up as a recorded run found it: every static back to its start, then what the replay
    /// holds put back (the store in memory, catalogue and rows, settings, carried statics, seed, clock,
    /// input, advertising). The scene is not loaded.
    /// </summary>
    public static void Restore(Replay r, IInputSource input)
    {
        ResetRun(input);
        Game.RegisterScenes();
        Rhythm.Apply();
        AdService.SimulateLoadFailure = r.AdsFail;
        // Whatever the run does to the store stays in memory: a replay never changes the player's progress.
        Prefs.OpenInMemory(r.Store);
        if (r.Mode != RunMode.Level)
        {
            level1design.levelpattern = null;
            if (r.Mode == RunMode.Daily) EndlessRun.PlayDaily(r.Day, r.RowLimit);
            else EndlessRun.PlayEndless(r.RunSeed, r.RowLimit);
        }
        else if (r.IsCustom)
        {
            Catalogue.UseCustom(new Dictionary<int, string[]> { [r.Level] = [.. r.Rows] });
            level1design.levelpattern = null;
        }
        else level1design.levelpattern = LevelPatterns.Get(r.Slot);
        // The player's settings stay as they are: the run's own live in memory.
        GameSettings.Change(s => s with { Steering = r.Steering, KeySteering = r.LaneKeys ? SettingsValues.LaneKeys : SettingsValues.ClassicKeys });
        RestoreCarry(r.Carry);
        GameRandom.Seed(r.Seed);
        GameTime.Restore(r.Clock);
        Input.Restore(r.Input);
    }
}
