namespace Stairfall.Platform;

/// <summary>The diagnostic log: lines go to standard error and to a log file in the data directory.</summary>
public static class Log
{
    // Held by every line written (tests hold it to make the log busy).
    internal static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();

    /// <summary>When false, lines are not echoed to standard error (tests keep their output clean).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>The last lines written, newest last (tests and the overlay read it).</summary>
    public static IReadOnlyList<string> Recent { get { lock (Gate) return recent.ToArray(); } }

    /// <summary>The log file is cut back to its last part once it grows past this.</summary>
    internal const long MaxFileBytes = 1 << 20;
    /// <summary>How much of its end a cut log keeps.</summary>
    internal const long KeptBytes = 256 << 10;

    static string? filePath;
    static long fileBytes;

    // Stamped lines logged while the file is still to be opened; null when nothing waits for the file.
    static List<string>? held;
    // The most a start keeps for its file: the window library's lines of a window's opening are a few dozen.
    const int MaxHeld = 500;

    /// <summary>
    /// The log file is about to be opened (by another thread, while this one goes on): lines logged until
    /// then are kept, and the file gets them first, in order, once it opens. A file that cannot be opened
    /// gets nothing; the lines went to standard error as always.
    /// </summary>
    public static void HoldForFile() { lock (Gate) held ??= new(); }

    /// <summary>
    /// Opens the log file and appends to it (the lines of earlier runs stay, up to a size limit, beyond
    /// which the oldest part goes). A symbolic link at the path is never written through. Failures
    /// leave the log on standard error only.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            string? problem;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                AtomicFile.RemoveLeftovers(path);   // a cut of a run that was killed meanwhile
                problem = Attach(path, trimFirst: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            var waiting = held;
            held = null;
            if (problem is not null) Write("warning", $"log file {path} could not be opened ({problem}); the log goes to standard error only");
            else if (waiting is not null)
                foreach (var stamped in waiting) WriteStamped(stamped);
        }
    }

    // Under the gate. Opens the file for appending, cutting it back first when it is too large.
    static string? Attach(string path, bool trimFirst)
    {
        var stream = Posix.OpenAppendNoFollow(path, out string? refused);
        if (stream is null) return refused;
        if (trimFirst && stream.Length > MaxFileBytes)
        {
            stream.Dispose();
            KeepLastPart(path);
            stream = Posix.OpenAppendNoFollow(path, out refused);
            if (stream is null) return refused;
        }
        file = new StreamWriter(stream) { AutoFlush = true };
        filePath = path;
        fileBytes = stream.Length;
        return null;
    }

    // Keeps the last part of the log, from a line's start, and puts it in place of the file as a whole.
    static void KeepLastPart(string path)
    {
        byte[] tail;
        using (var read = Posix.OpenReadNoWait(path))
        {
            long from = Math.Max(0, read.Length - KeptBytes);
            read.Position = from;
            tail = new byte[read.Length - from];
            read.ReadExactly(tail);
        }
        int start = Array.IndexOf(tail, (byte)'\n') + 1;
        AtomicFile.Write(path, tail.AsSpan(start));
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile() { lock (Gate) { file?.Dispose(); file = null; filePath = null; held = null; } }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);
    /// <summary>A line for the log file only, never echoed (the libraries' own diagnostics).</summary>
    public static void Debug(string message) => Write("debug", message, echo: false);

    /// <summary>Forgets the recent lines (tests).</summary>
    public static void ClearRecent() { lock (Gate) recent.Clear(); }

    static void Write(string level, string message, bool echo = true) => WriteAt(null, level, message, echo);

    /// <summary>A line stamped with the time it was said, not the time it reaches the log (lines kept a while).</summary>
    internal static void WriteAt(DateTime? at, string level, string message, bool echo = true)
    {
        string line = $"{level}: {message}";
        // The completion of outside services may log from another thread.
        lock (Gate)
        {
            recent.Add(line);
            if (recent.Count > 200) recent.RemoveAt(0);
            if (Echo && echo) Console.Error.WriteLine(line);
            if (file is null)
            {
                if (held is { Count: < MaxHeld }) held.Add($"{at ?? DateTime.UtcNow:O} {line}");
                return;
            }
            WriteStamped($"{at ?? DateTime.UtcNow:O} {line}");
        }
    }

    // Under the gate, with the file open.
    static void WriteStamped(string stamped)
    {
        if (file is null) return;
        try
        {
            file.WriteLine(stamped);
            fileBytes += stamped.Length + 1;
            if (fileBytes > MaxFileBytes && filePath is { } p)
            {
                // A run that logs a lot cuts its own file back too.
                file.Dispose();
                file = null;
                KeepLastPart(p);
                Attach(p, trimFirst: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
