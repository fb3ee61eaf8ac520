using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>The desktop window: opens it, runs the engine's frames in it at the screen's rate (or --fps), closes it.</summary>
public static class Window
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// The longest frame the window runs: a stall (a drag of the window, a breakpoint) must not arrive as
    /// one huge step. Recorded runs hold no longer frames.
    /// </summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Exit code when the run went through but its screenshot could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>
    /// Runs the loaded scene in a window until it is closed, the game quits, or the frame limit is
    /// reached (then the last frame is saved to the screenshot path, if any). Returns the exit code.
    /// Input comes from the window unless another source is given (autoplay in a window). With a
    /// playback, the recorded frames are run with their recorded durations and the viewer's keys steer
    /// the playback; the game hears only the recording.
    /// <paramref name="started"/>, when given, is the rest of the game's start, running on another thread
    /// while the window opens: it is waited for before anything else (no window: before the reason is
    /// given), and the window is set up with the options it gives (the settings it read may size the
    /// window otherwise than the options it opened with).
    /// </summary>
    public static int Run(EngineOptions options, IInputSource? input = null, Action? whenOpen = null, Action? afterFirstFrame = null,
        Playback? playback = null, Func<EngineOptions>? started = null)
    {
        if (NoDisplay() is { } none)
        {
            started?.Invoke();
            NoWindowMessage(none);
            return NoDisplayExitCode;
        }
        startedElsewhere = started;
        bool opened;
        try { opened = Open(options); }
        finally { startedElsewhere = null; }
        if (!opened)
        {
            started?.Invoke();
            NoWindowMessage("the window library gave no window");
            return NoDisplayExitCode;
        }
        if (started is not null)
        {
            EngineOptions asked;
            try { asked = started(); }
            catch
            {
                Raylib.CloseWindow();
                throw;
            }
            if (asked.WindowWidth != options.WindowWidth || asked.WindowHeight != options.WindowHeight)
                Raylib.SetWindowSize(Math.Max(64, asked.WindowWidth), Math.Max(64, asked.WindowHeight));
            options = asked;
        }
        SetUp(options);
        var frontend = new RaylibFrontend();
        Engine.SetFrontend(frontend);
        DrawPoses.Enabled = true;
        Input.Source = playback?.Player ?? input ?? new RaylibInput();
        if (!WindowPresses.Watch()) Log.Info("mouse presses are read once a frame");
        if (!options.Mute) Audio.OpenDevice();
        // The first scene may be built while the window opens; wait for it before the first frame.
        whenOpen?.Invoke();
        int exit = 0;
        try
        {
            long frames = 0;
            while (!frontend.ShouldClose && !Scenes.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
            {
                if (playback is not null)
                {
                    if (!PlaybackFrame(playback)) break;
                }
                else
                {
                    double dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                    Engine.Frame(dt);
                }
                frames++;
                bool last = options.Frames > 0 && frames == options.Frames;
                if (last && options.Screenshot is { } shot && frontend.SaveScreenshot(shot) is { } why)
                {
                    Console.Error.WriteLine($"stairfall: the screenshot {shot} could not be written: {why}");
                    exit = ScreenshotFailedExitCode;
                }
                frontend.Present();
                if (frames == 1)
                {
                    Log.Info($"first frame drawn {ProcessClock.MillisecondsSinceStart():0} ms after start");
                    afterFirstFrame?.Invoke();
                    // Off the first frame's path: the pads were read once a frame until now.
                    if (playback is null) PadEvents.Start();
                }
            }
        }
        finally
        {
            Engine.SetFrontend(null);
            DrawPoses.Enabled = false;
            Input.Source = new ScriptedInput();
            Audio.CloseDevice();
            WindowPresses.Unwatch();
            PadEvents.Stop();
            frontend.Close();
        }
        return exit;
    }

    // One window frame of a replay: the viewer's keys, then the playback's frame. False when the viewer leaves.
    static bool PlaybackFrame(Playback playback)
    {
        RaylibInput.PlaybackKeys(playback);
        Raylib.SetTargetFPS(playback.TargetFps);
        return playback.Step();
    }

    // Without any display the window library is not even asked; nor with a display it would misread.
    static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) return NegativeScreen(display);
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display (DISPLAY is not set)"
            : "this Wayland session has no X display (DISPLAY is not set); the window needs X, as XWayland gives";
    }

    /// <summary>
    /// The X library reads the screen after the display's dot as an unsigned number cut down to an int, so
    /// "-1" (or 4294967295) comes out as screen -1, which it lets through: the window start then asks the
    /// server about a root window that is not there, and the X library ends the process on the server's
    /// refusal. Such a display is refused here with the reason; any other screen the server lacks, or a
    /// name it cannot read, the window library reports itself.
    /// </summary>
    internal static string? NegativeScreen(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || display.LastIndexOf('/') > colon) return null;
        int dot = display.IndexOf('.', colon + 1);
        if (dot < 0) return null;
        // As the C library reads it: white space, a sign, digits and nothing after them.
        var s = display.AsSpan(dot + 1);
        int i = 0;
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\v' or '\f' or '\r') i++;
        bool minus = i < s.Length && s[i] == '-';
        if (i < s.Length && s[i] is '+' or '-') i++;
        int digits = i;
        ulong value = 0;
        bool over = false;
        for (; i < s.Length && char.IsAsciiDigit(s[i]); i++)
        {
            ulong digit = (ulong)(s[i] - '0');
            if (value > (ulong.MaxValue - digit) / 10) over = true;
            else value = value * 10 + digit;
        }
        if (i == digits || i != s.Length) return null;
        value = over ? ulong.MaxValue : minus ? unchecked(0 - value) : value;
        int screen = unchecked((int)(uint)value);
        return screen < 0 ? $"DISPLAY names screen {screen}, and screens are numbered from 0" : null;
    }

    static void NoWindowMessage(string reason)
    {
        Log.Debug($"no window: {reason}");
        Console.Error.WriteLine($"stairfall: cannot open a window: {reason} (use --headless to run without one)");
    }

    // The window library does not come back from a failed window start (it goes on to draw with no GL
    // context and takes the process down), so the start ends here, with the library's reason.
    static void NoWindow(string reason)
    {
        // What the library said of the opening goes before the reason.
        LibraryLog.PassOn();
        // The game's start, running meanwhile, gets to its end first: its log lines and its files are whole.
        try { startedElsewhere?.Invoke(); }
        catch (Exception x) when (x is not OutOfMemoryException) { }
        NoWindowMessage(reason);
        Console.Error.Flush();
        Log.CloseFile();
        Environment.Exit(NoDisplayExitCode);
    }

    /// <summary>
    /// The library's frame cap (0: none). Asked for a rate, that rate. Otherwise vsync paces the frames
    /// and the cap sits a tenth above the screen's rate, so it never cuts a vsynced frame short but still
    /// holds where vsync is not honoured; a screen that reports no rate gets 60.
    /// </summary>
    internal static int FrameCap(int? fps, int screenHz) =>
        fps is int asked ? Math.Max(0, asked) : screenHz > 0 ? screenHz + Math.Max(1, screenHz / 10) : 60;

    // The game's start running while the window opens (null: it ran before).
    static Func<EngineOptions>? startedElsewhere;

    /// <summary>
    /// Starts what the first frame needs that other cores can find while the window opens: the fonts and
    /// the library's button handler. A start that runs beside the window's opening calls it there, so the
    /// window's own thread goes straight to the opening; otherwise the window does, once.
    /// </summary>
    public static void PrepareAhead()
    {
        WindowPresses.LookUpAhead();
        Fonts.BeginSearch();
    }

    // The window library's start, which needs only the window's size and flags.
    static bool Open(EngineOptions options)
    {
        NativeHeap.Tune();
        // The library's own log would mix with the game's output lines: it goes to the log file.
        LibraryLog.Route();
        // A start running elsewhere begins them itself, off this thread.
        if (startedElsewhere is null) PrepareAhead();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.Fps is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        LibraryLog.WatchOpening(() => XErrors.Watch(
            () => Raylib.InitWindow(Math.Max(64, options.WindowWidth), Math.Max(64, options.WindowHeight), options.Title), NoWindow), NoWindow);
        return Raylib.IsWindowReady();
    }

    // The rest of the window's set-up, once the game's start is done.
    static void SetUp(EngineOptions options)
    {
        // Escape is the game's Back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FrameCap(options.Fps, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        Display.Reset(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Display.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (options.Icon is { } icon) SetIcon(icon);
    }

    static unsafe void SetIcon(Sprite icon)
    {
        // The library copies the pixels.
        fixed (byte* p = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
}

/// <summary>
/// The X server's refusals while the window opens. The window library catches the ones it expects; any
/// other goes to the X library's own handler, which prints a protocol dump and ends the process with
/// exit 1. While the window opens such a refusal ends the start with its reason instead, as every other
/// window failure does; after that the X library's handling is as it was.
/// </summary>
internal static unsafe class XErrors
{
    static delegate* unmanaged<nint, nint> setHandler;
    static delegate* unmanaged<nint, int, byte*, int, int> errorText;
    static bool loaded;
    static Action<string>? onError;

    /// <summary>Runs <paramref name="open"/>, calling <paramref name="fail"/> with the reason of each X error the window library leaves uncaught.</summary>
    public static void Watch(Action open, Action<string> fail)
    {
        if (!Load()) { open(); return; }
        onError = fail;
        nint before = setHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
        try { open(); }
        finally
        {
            setHandler(before);
            onError = null;
        }
    }

    static bool Load()
    {
        if (loaded) return setHandler != null;
        loaded = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set) ||
            !NativeLibrary.TryGetExport(x11, "XGetErrorText", out var text))
            return false;
        errorText = (delegate* unmanaged<nint, int, byte*, int, int>)text;
        setHandler = (delegate* unmanaged<nint, nint>)set;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int OnError(nint display, XErrorEvent* e)
    {
        // An exception must not cross back into the X library.
        try
        {
            byte* buffer = stackalloc byte[160];
            buffer[0] = 0;
            errorText(display, e->ErrorCode, buffer, 160);
            string what = Marshal.PtrToStringUTF8((nint)buffer) is { Length: > 0 } t ? t : $"error {e->ErrorCode}";
            onError?.Invoke($"the X server refused the window's set-up: {what} (request {e->RequestCode}.{e->MinorCode})");
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
        }
        return 0;
    }
}

/// <summary>Draws the engine's frames in the window: behind-canvases, world, front canvases, overlay.</summary>
internal sealed class RaylibFrontend : IFrontend
{
    readonly WorldRenderer world = new();
    readonly UiRenderer ui = new();
    bool drawing, closed, wasFullscreen;

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void Draw(Overlay overlay)
    {
        if (drawing) Present();
        TrackWindow();
        world.Gather();
        Raylib.BeginDrawing();
        drawing = true;
        Raylib.ClearBackground(GpuResources.ToLibrary(world.Background.WithAlpha(1)));
        world.DrawBackdrop();
        ui.DrawCanvases(front: false);
        world.Draw();
        ui.DrawCanvases(front: true);
        ui.DrawOverlay(overlay);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Shows the drawn frame (and waits for the next one). Until then the frame can still be saved.</summary>
    public void Present()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndDrawing();
        // The library read the system's events again.
        WindowPresses.NextRead();
    }

    public unsafe string? SaveScreenshot(string path)
    {
        // Whatever is still batched must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* kind = ".png"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
        Raylib.UnloadImage(image);
        if (png == null || size <= 0) return "the frame could not be encoded as a PNG";
        try { return Screenshot.Write(path, new ReadOnlySpan<byte>(png, size)); }
        finally { Raylib.MemFree(png); }
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Display.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    // What the next start should open at. The frame right after leaving fullscreen may still report
    // the screen's size, so a size counts only once the window has been windowed for a whole frame.
    void TrackWindow()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Display.Fullscreen = full;
        if (!full && !wasFullscreen)
        {
            Display.WindowedWidth = Raylib.GetScreenWidth();
            Display.WindowedHeight = Raylib.GetScreenHeight();
        }
        wasFullscreen = full;
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        Present();
        Fonts.UnloadAll();
        Raylib.CloseWindow();
    }
}
