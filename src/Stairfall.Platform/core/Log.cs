namespace Stairfall.Platform;

/// <summary>The diagnostic log: lines go to standard error and to a log file in the data directory.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();

    /// <summary>When false, lines are not echoed to standard error (tests keep their output clean).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>The last lines written, newest last (tests and the overlay read it).</summary>
    public static IReadOnlyList<string> Recent { get { lock (Gate) return recent.ToArray(); } }

    /// <summary>Opens (appends to) the log file; failures leave the log on standard error only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Write("warning", $"log file {path} could not be opened: {e.Message}");
            }
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile() { lock (Gate) { file?.Dispose(); file = null; } }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);
    /// <summary>A line for the log file only, never echoed (the libraries' own diagnostics).</summary>
    public static void Debug(string message) => Write("debug", message, echo: false);

    /// <summary>Forgets the recent lines (tests).</summary>
    public static void ClearRecent() { lock (Gate) recent.Clear(); }

    static void Write(string level, string message, bool echo = true)
    {
        string line = $"{level}: {message}";
        // The completion of outside services may log from another thread.
        lock (Gate)
        {
            recent.Add(line);
            if (recent.Count > 200) recent.RemoveAt(0);
            if (Echo && echo) Console.Error.WriteLine(line);
            try { file?.WriteLine($"{DateTime.UtcNow:O} {line}"); } catch (IOException) { }
        }
    }
}
