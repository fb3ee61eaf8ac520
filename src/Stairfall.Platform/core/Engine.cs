namespace Stairfall.Platform;

/// <summary>How the engine runs: the data directory, headless or in a window, and the first scene.</summary>
public sealed record EngineOptions
{
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public long Frames { get; init; }
    /// <summary>Write a screenshot of the last frame here.</summary>
    public string? Screenshot { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Stairfall";
    /// <summary>Where the preference store lives when it is not the data directory (a level catalogue of the player's own).</summary>
    public string? StoreDirectory { get; init; }
    /// <summary>Keep the preference store in memory only: nothing the run does is saved (a replay).</summary>
    public bool StoreInMemory { get; init; }
    /// <summary>Frames per second in a window: null follows the screen (vsync, 60 where the screen rate is unknown), 0 runs uncapped.</summary>
    public int? Fps { get; init; }
    /// <summary>The window's icon (square, RGBA), if any.</summary>
    public Sprite? Icon { get; init; }
    /// <summary>Scene to open first (default: position 0).</summary>
    public string? FirstScene { get; init; }

    /// <summary>$XDG_DATA_HOME/stairfall, else ~/.local/share/stairfall.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "stairfall");
    }
}

/// <summary>Something a window (or headless run) draws each frame.</summary>
internal interface IFrontend
{
    /// <summary>True when the player closed the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Draws the frame: world, then UI, then the overlay.</summary>
    void Draw(Overlay overlay);
    /// <summary>Saves the last drawn frame as a PNG; null when saved, else why not.</summary>
    string? SaveScreenshot(string path);
    void ToggleFullscreen();
    void Close();
}

/// <summary>The engine's frame, as a list of named phases.</summary>
public static class Engine
{
    static readonly Overlay overlay = new();
    internal static IFrontend? Frontend { get; set; }

    /// <summary>Hooks that run once a frame after sequences, before drawing (tweens and other services).</summary>
    public static event Action? LateFrame;

    /// <summary>True while the engine runs without a window.</summary>
    public static bool Headless { get; private set; } = true;

    /// <summary>The options it was started with.</summary>
    public static EngineOptions Options { get; private set; } = new() { Headless = true };

    /// <summary>One frame of realDelta seconds. Reads as the order the game relies on; keep it that way.</summary>
    public static void Frame(double realDelta)
    {
        // After a terminate signal nothing moves any more: what the game has shown is what is written out.
        if (!ExitSignal.BeginFrame()) return;
        try { RunFrame(realDelta); }
        finally { ExitSignal.EndFrame(); }
    }

    static void RunFrame(double realDelta)
    {
        var rt = Runtime.Current;
        Input.BeginFrame(realDelta);        // read input (and record it when a run is recorded)
        if (Input.ToggleFullscreenPressed) Frontend?.ToggleFullscreen();
        GameTime.BeginFrame(realDelta);
        UiLayout.ProcessPointer();          // hover, press, click of UI controls
        rt.RunStarts();
        RunFixedSteps(rt);                  // fixed updates, physics, contacts and triggers
        rt.RunStarts();
        rt.RunUpdates();                    // updates
        rt.RunTimers();                     // delayed calls and destroys
        rt.RunSequences();                  // sequences whose wait is over
        LateFrame?.Invoke();
        UiAnimations.Tick();
        Particles.Tick();
        Audio.Tick();
        overlay.Clear();
        rt.RunOverlays(overlay);
        Frontend?.Draw(overlay);            // drawing only reads
        rt.Commit();                        // end of frame: destroys, then a requested scene load
        Scenes.CommitLoad();
        FrameEnded?.Invoke();
    }

    /// <summary>Raised when a frame is over, a requested scene load included (a run watched frame by frame).</summary>
    public static event Action? FrameEnded;

    /// <summary>Draws the loaded scene again without running a frame (a paused replay): nothing moves, the overlay is asked anew.</summary>
    public static void Redraw()
    {
        overlay.Clear();
        Runtime.Current.RunOverlays(overlay);
        Frontend?.Draw(overlay);
    }

    static void RunFixedSteps(Runtime rt)
    {
        int steps = 0;
        while (steps < GameTime.MaxFixedStepsPerFrame && GameTime.TryTakeFixedStep())
        {
            steps++;
            GameTime.InFixedStep = true;
            try
            {
                rt.RunStarts();
                if (DrawPoses.Enabled) DrawPoses.BeforeStep(rt);
                rt.RunFixedUpdates();
                PhysicsWorld.Instance.Step(GameTime.FixedDeltaTime);
                Physics2D.Step();
                if (DrawPoses.Enabled) DrawPoses.AfterStep(rt);
            }
            finally { GameTime.InFixedStep = false; DrawPoses.noting = false; }
            // A step that stopped time (a game over) is the frame's last: the steps still owed were
            // game time that now never comes, and run later they would play on behind the freeze.
            if (GameTime.TimeScale == 0f) { GameTime.DropOwedSteps(); break; }
        }
        if (steps == GameTime.MaxFixedStepsPerFrame) GameTime.DropBacklog();
    }

    /// <summary>Prepares the process: log file, preference store, clean statics. The scenes must be added.</summary>
    public static void Start(EngineOptions options, IInputSource? input = null)
    {
        Options = options;
        Headless = options.Headless;
        Log.OpenFile(Path.Combine(options.DataDirectory, "stairfall.log"));
        if (options.StoreInMemory) Prefs.OpenInMemory();
        else Prefs.Open(options.StoreDirectory ?? options.DataDirectory);
        ResetWorld(input);
        Audio.Muted = options.Mute;
    }

    /// <summary>Empties the world and the clocks (start-up and tests); the preference store is left alone.</summary>
    public static void ResetWorld(IInputSource? input = null)
    {
        Runtime.Reset();
        PhysicsWorld.Reset();
        GameTime.Reset();
        Input.Reset(input);
        Audio.Reset();
        RenderSettings.Reset();
        UiEvents.Selected = null;
        UiFocus.Reset();
    }

    /// <summary>
    /// Every static of the engine layer back to where a process starts, but what belongs to the window
    /// the process opened (<see cref="ResetForWindow"/> does that too) and what it keeps for its whole
    /// life: the world, the clocks, the input, the scene list, a store in memory, the service stand-ins.
    /// </summary>
    public static void ResetStatics(IInputSource? input = null)
    {
        ResetWorld(input);
        // The player's choices, which a level played after a level keeps.
        Comfort.Reset();
        Input.Bindings = ControlBindings.Defaults;
        Scenes.Clear();
        Prefs.OpenInMemory();
        GameRandom.Seed();
        Particles.Reset();
        Tween.Reset();
        Input.Recorder = null;
        Physics.Gravity = Physics.DefaultGravity;
        UiLayout.ResetPointer();
        UiEvents.PointerOverUi = false;
        AdService.Reset();
        AppServices.Reset();
        ReviewService.Reset();
        PushMessaging.Reset();
        ExitSignal.Reset();
        Saver.LookEvery = Saver.DefaultLook;
        Saver.Writing = null;
        Audio.Muted = false;
        Audio.MasterVolume = 1f;
    }

    /// <summary>
    /// <see cref="ResetStatics"/>, and what a window sets as it opens and plays: no window, windowed at the
    /// default size, the sound device as found, still poses. Only before a window opens (start-up, tests).
    /// </summary>
    public static void ResetForWindow(IInputSource? input = null)
    {
        ResetStatics(input);
        SetFrontend(null);
        Options = new() { Headless = true };
        Display.Reset();
        Audio.NoDevice = false;
        // A file being written belongs to the run that opened it: a replay set up inside it keeps it.
        // A reset is no run's end: nothing more is written.
        AudioCapture.TailSeconds = 0;
        AudioCapture.End();
        DrawPoses.Enabled = false;
    }

    /// <summary>Loads the first scene at once (by name, or position 0).</summary>
    public static void LoadFirstScene(string? name = null)
    {
        int i = name is null ? 0 : Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named \"{name}\"");
        Scenes.LoadNow(i);
    }

    /// <summary>
    /// Makes the physics world now if it is not made yet: a window's start does it on another core while
    /// the window opens, so that the first frame's first step does not.
    /// </summary>
    public static void PreparePhysics() => _ = PhysicsWorld.Instance;

    /// <summary>Starts making the physics world on another core; the first scene built takes it.</summary>
    public static void PreparePhysicsAhead() => PhysicsWorld.MakeAhead();

    /// <summary>Runs headless on the virtual clock (exactly 1/60 s a frame) until quit, a frame limit, or stop() holds.</summary>
    public static long RunHeadless(long maxFrames, Func<bool>? stop = null)
    {
        long n = 0;
        while (!Scenes.QuitRequested && (maxFrames <= 0 || n < maxFrames) && !(stop?.Invoke() ?? false))
        {
            Frame(1.0 / 60.0);
            n++;
        }
        return n;
    }

    /// <summary>Frames the loaded scene for tests: n frames of 1/60 s.</summary>
    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(1.0 / 60.0);
    }

    /// <summary>
    /// A fresh physics world for the scene about to be built (call it between scenes, when the world is
    /// empty): a recorded run starts from a world with no history, as its replay in another process does.
    /// </summary>
    public static void FreshPhysics() => PhysicsWorld.Reset();

    internal static void SetFrontend(IFrontend? f) { Frontend = f; Headless = f is null; }
}
