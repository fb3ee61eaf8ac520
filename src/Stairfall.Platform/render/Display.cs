namespace Stairfall.Platform;

/// <summary>The window as the player has left it: fullscreen or not, and its size when windowed.</summary>
public static class Display
{
    /// <summary>True while the window fills the screen.</summary>
    public static bool Fullscreen { get; internal set; }

    /// <summary>The window's size when last seen windowed, in pixels: what the next start opens at.</summary>
    public static int WindowedWidth { get; internal set; } = 540;
    public static int WindowedHeight { get; internal set; } = 960;

    /// <summary>Fills the screen or goes back to a window (without a window, only the state changes).</summary>
    public static void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        if (Engine.Frontend is { } f) f.ToggleFullscreen();
        Fullscreen = on;
    }

    /// <summary>Windowed at a size (start-up and tests).</summary>
    public static void Reset(int width = 540, int height = 960)
    {
        Fullscreen = false;
        WindowedWidth = width;
        WindowedHeight = height;
    }
}
