using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>The desktop window: opens it, runs the engine's frames in it at 60 per second, closes it.</summary>
public static class Window
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// Runs the loaded scene in a window until it is closed, the game quits, or the frame limit is
    /// reached (then the last frame is saved to the screenshot path, if any). Returns the exit code.
    /// Input comes from the window unless another source is given (autoplay in a window). With a
    /// playback, the recorded frames are run with their recorded durations and the viewer's keys steer
    /// the playback; the game hears only the recording.
    /// </summary>
    public static int Run(EngineOptions options, IInputSource? input = null, Action? whenOpen = null, Playback? playback = null)
    {
        if (!DisplayAvailable() || !Open(options))
        {
            Console.Error.WriteLine("stairfall: cannot open a window: no display (set DISPLAY or use --headless)");
            return NoDisplayExitCode;
        }
        var frontend = new RaylibFrontend();
        Engine.SetFrontend(frontend);
        Input.Source = playback?.Player ?? input ?? new RaylibInput();
        if (!options.Mute) Audio.OpenDevice();
        // The first scene may be built while the window opens; wait for it before the first frame.
        whenOpen?.Invoke();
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
                    // A stall (a drag of the window, a breakpoint) must not arrive as one huge step.
                    double dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                    Engine.Frame(dt);
                }
                frames++;
                bool last = options.Frames > 0 && frames == options.Frames;
                if (last && options.Screenshot is { } shot) frontend.SaveScreenshot(shot);
                frontend.Present();
                if (frames == 1)
                    Log.Info($"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
            }
        }
        finally
        {
            Engine.SetFrontend(null);
            Input.Source = new ScriptedInput();
            Audio.CloseDevice();
            frontend.Close();
        }
        return 0;
    }

    // One window frame of a replay: the viewer's keys, then the playback's frame. False when the viewer leaves.
    static bool PlaybackFrame(Playback playback)
    {
        RaylibInput.PlaybackKeys(playback);
        Raylib.SetTargetFPS(playback.TargetFps);
        return playback.Step();
    }

    static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        return XServerAnswers();
    }

    // The window library crashes the process inside InitWindow when the X server it is pointed at
    // does not answer, so knock on the server's door first. This talks to the socket, not through the
    // X library: any X call made before the window library sets that library up can crash the window's
    // start later on.
    static bool XServerAnswers()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return true;   // Wayland only: leave it to the window library
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number;
                if (!File.Exists(path)) return false;
                using var local = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
                    System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                local.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return true;
            }
            if (host.StartsWith('/')) return true;   // a launcher's socket path: let the library try
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or AggregateException)
        {
            return false;
        }
    }

    static bool Open(EngineOptions options)
    {
        // The library's own log would mix with the game's output lines; only its errors are shown.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(64, options.WindowWidth), Math.Max(64, options.WindowHeight), options.Title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape is the game's Back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }
}

/// <summary>Draws the engine's frames in the window: behind-canvases, world, front canvases, overlay.</summary>
internal sealed class RaylibFrontend : IFrontend
{
    readonly WorldRenderer world = new();
    readonly UiRenderer ui = new();
    bool drawing, closed;

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void Draw(Overlay overlay)
    {
        if (drawing) Present();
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
    }

    public unsafe void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Whatever is still batched must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Log.Warning($"screenshot {full} could not be written");
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void Close()
    {
        if (closed) return;
        closed = true;
        Present();
        Fonts.UnloadAll();
        Raylib.CloseWindow();
    }
}
