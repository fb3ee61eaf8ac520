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

    // The lines of the window's opening, with their times, kept until it is over: meanwhile the game's
    // start on another core may hold the log (opening its file), and the window's thread does not wait.
    static List<(DateTime At, bool Error, string Line)>? opening;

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
        opening = new(64);
        try { open(); }
        finally
        {
            onNoWindow = null;
            PassOn();
        }
    }

    /// <summary>Hands the lines kept from the window's opening to the log, in order (a failed opening's before its reason).</summary>
    internal static void PassOn()
    {
        var lines = opening;
        opening = null;
        if (lines is null) return;
        foreach (var (at, error, line) in lines) Pass(error, line, at);
    }

    static void Pass(bool error, string line, DateTime at)
    {
        if (error) Log.WriteAt(at, "warning", $"window library: {line}");
        else Log.WriteAt(at, "debug", $"window library: {line}", echo: false);
        DeviceLatency.LibraryLine(line);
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
            bool error = level >= (int)TraceLogLevel.Error;
            if (opening is not { } kept)
            {
                Pass(error, line, DateTime.UtcNow);
                return;
            }
            kept.Add((DateTime.UtcNow, error, line));
            // Only the window system's lines can tell of a window that will not come.
            if (onNoWindow is not { } fail || !(StartsWith(text, "GLFW: ") || StartsWith(text, "PLATFORM: "))) return;
            if (GlfwError(line) is var (code, description))
            {
                lastGlfwError = description;
                // No display, no GL, no GL of the version or pixel format asked for, a window or context
                // that could not be made: the window will not come, and the library would next use the
                // window it does not have.
                if (code is ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable ||
                    code == PlatformError && description.Contains("Failed to create", StringComparison.Ordinal))
                    fail(description);
            }
            else if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
                     line.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal))
                fail(lastGlfwError ?? line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    // The window system's error codes that mean no window.
    const int ApiUnavailable = 0x10006, VersionUnavailable = 0x10007, PlatformError = 0x10008,
              FormatUnavailable = 0x10009, PlatformUnavailable = 0x1000E;

    // "GLFW: Error: 65542 Description: GLX: GLX extension not found" as its code and description.
    internal static (int Code, string Description)? GlfwError(string line)
    {
        const string Head = "GLFW: Error: ", Described = " Description: ";
        if (!line.StartsWith(Head, StringComparison.Ordinal)) return null;
        int at = line.IndexOf(Described, StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(line.AsSpan(Head.Length, at - Head.Length), out int code)) return (0, line[Head.Length..]);
        return (code, line[(at + Described.Length)..]);
    }

    static bool Kept(sbyte* text)
    {
        foreach (var prefix in KeptInfo)
            if (StartsWith(text, prefix)) return true;
        return false;
    }

    static bool StartsWith(sbyte* text, string prefix)
    {
        int i = 0;
        while (i < prefix.Length && text[i] == prefix[i]) i++;
        return i == prefix.Length;
    }
}
