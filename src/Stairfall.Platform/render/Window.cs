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
    /// Input comes from the window unless another source is given (autoplay in a window).
    /// </summary>
    public static int Run(EngineOptions options, IInputSource? input = null, Action? whenOpen = null)
    {
        if (!DisplayAvailable() || !Open(options))
        {
            Console.Error.WriteLine("stairfall: cannot open a window: no display (set DISPLAY or use --headless)");
            return NoDisplayExitCode;
        }
        var frontend = new RaylibFrontend();
        Engine.SetFrontend(frontend);
        Input.Source = input ?? new RaylibInput();
        if (!options.Mute) Audio.OpenDevice();
        // The first scene may be built while the window opens; wait for it before the first frame.
        whenOpen?.Invoke();
        try
        {
            long frames = 0;
            while (!frontend.ShouldClose && !Scenes.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
            {
                // A stall (a drag of the window, a breakpoint) must not arrive as one huge step.
                double dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                Engine.Frame(dt);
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

    static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        return XServerAnswers();
    }

    // The window library crashes the process inside InitWindow when the X server it is pointed at
    // does not answer, so ask the server first. Without the X library, leave it to InitWindow.
    static unsafe bool XServerAnswers()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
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
