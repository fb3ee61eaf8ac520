using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// The window library's log, through the game's: its warnings and a few lines that tell what the machine
/// gave us (the GL device, the display, the sound device) go to the log file only; its errors are shown.
/// While the window opens it also watches for the library failing to get a window, which it does not
/// survive (it goes on to set up drawing with no GL context and takes the process down): the start ends
/// there with the reason instead.
/// </summary>
internal static unsafe class LibraryLog
{
    // Lines of the information level worth keeping; the rest (every texture, shader and font loaded) is not.
    static readonly string[] KeptInfo = ["GL:", "DISPLAY:", "AUDIO:", "PLATFORM:", "GLFW:", "    > "];

    static string? lastGlfwError;

    /// <summary>Set while the window opens: called with the reason when the library cannot get a window.</summary>
    static Action<string>? onNoWindow;

    /// <summary>Routes the library's log through the game's log.</summary>
    public static void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>
    /// Runs the library's window start, calling <paramref name="noWindow"/> (which must end the process)
    /// with the library's reason when it fails to get a window.
    /// </summary>
    public static void WatchOpening(Action open, Action<string> noWindow)
    {
        lastGlfwError = null;
        onNoWindow = noWindow;
        try { open(); }
        finally { onNoWindow = null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* text, sbyte* args)
    {
        // Most information lines are not kept: skip them before they are formatted.
        if (level < (int)TraceLogLevel.Warning && !Kept(text)) return;
        // An exception must not cross back into the library.
        try
        {
            string line = Logging.GetLogMessage((nint)text, (nint)args);
            const string Described = "Description: ";
            if (line.StartsWith("GLFW: Error:", StringComparison.Ordinal))
                lastGlfwError = line.Contains(Described) ? line[(line.IndexOf(Described, StringComparison.Ordinal) + Described.Length)..] : line;
            if (level >= (int)TraceLogLevel.Error) Log.Warning($"window library: {line}");
            else Log.Debug($"window library: {line}");
            if (onNoWindow is { } fail && (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
                                            line.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal)))
                fail(lastGlfwError ?? line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    static bool Kept(sbyte* text)
    {
        foreach (var prefix in KeptInfo)
        {
            int i = 0;
            while (i < prefix.Length && text[i] == prefix[i]) i++;
            if (i == prefix.Length) return true;
        }
        return false;
    }
}
