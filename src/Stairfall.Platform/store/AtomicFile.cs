using System.Diagnostics;

namespace Stairfall.Platform;

/// <summary>
/// Replaces a small file as a whole: the new contents go to a temporary file of this process's own
/// beside it, are flushed to the disk, and are renamed over the old file. A reader (or the next start
/// after a kill) sees the old file or the new one, never a part of either.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary name this process writes the next contents of a file under.</summary>
    public static string TempPath(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>Writes the contents in place of the file. Throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        if (OperatingSystem.IsLinux() && Names(path) is { } n)
        {
            Posix.ReplaceFile(n.Tmp, n.Path, n.Dir, contents, path);
            return;
        }
        string tmp = TempPath(path);
        try
        {
            // Whatever is in the way (a leftover, a link someone put there) is removed, never written through.
            File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            // A rename would put a plain file in place of a pipe or a device (even /dev/full, for root).
            if (Unreplaceable(path) is { } what) throw new IOException($"{path} is {what}, not a regular file; it is left as it is");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Posix.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    // A file's names in the system's bytes, made on its first write: the saver writes the same few files
    // all game long, and a write that makes no string allocates nothing.
    sealed record SystemNames(byte[] Tmp, byte[] Path, byte[] Dir);
    // Under its own lock: the saver's thread and a write from another thread may look at once.
    static readonly Dictionary<string, SystemNames?> names = new(StringComparer.Ordinal);

    static SystemNames? Names(string path)
    {
        lock (names) if (names.TryGetValue(path, out var known)) return known;
        // A name the system cannot take (a zero in it) goes the .NET way, which says why.
        if (path.Contains('\0') || path.Length == 0) return null;
        static byte[] Z(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");
        var n = new SystemNames(Z(TempPath(path)), Z(path), Z(Path.GetDirectoryName(Path.GetFullPath(path))!));
        lock (names)
        {
            // Kept for a few files only: a run that writes many names (screenshots) starts the list again.
            if (names.Count >= 64) names.Clear();
            names.TryAdd(path, n);
        }
        return n;
    }

    /// <summary>
    /// What is at the path when it is something a new file must not take the place of (a directory, a
    /// pipe, a device, a socket): null when the name is free or holds a file or a link, which the new
    /// file replaces without touching what the link leads to.
    /// </summary>
    public static string? Unreplaceable(string path) => FileKinds.Entry(path) switch
    {
        FileKind.Missing or FileKind.Regular or FileKind.SymbolicLink => null,
        var kind => FileKinds.Describe(kind),
    };

    /// <summary>
    /// Removes the temporary files that runs killed while writing left beside the file: the ones named
    /// for a process that is no longer running (and the single fixed name older builds used). Returns
    /// how many went.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = Path.GetFileName(path);
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(dir, name + ".*tmp").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in candidates)
        {
            string middle = Path.GetFileName(file)[name.Length..^"tmp".Length];   // ".", or ".<pid>."
            bool leftover = middle == "." ||
                (middle.Length > 2 && middle[0] == '.' && middle[^1] == '.' &&
                 int.TryParse(middle.AsSpan(1, middle.Length - 2), System.Globalization.NumberStyles.None, null, out int pid) &&
                 !Running(pid));
            if (!leftover) continue;
            try { File.Delete(file); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
