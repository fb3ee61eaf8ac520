using System.Buffers;
using System.Globalization;
using System.Text;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The catalogue as text, one level a line ("7: MOM OKK ..."), and the check of such a file against
/// the content rules, so a re-authored level can be tried before it goes into the game.
/// </summary>
public static class LevelFile
{
    public const string LineForm = "<n>: ROW ROW ...";

    /// <summary>Writes levels 1 to 50, one a line.</summary>
    public static void Print(TextWriter w)
    {
        for (int n = 1; n <= LevelPatterns.LevelCount; n++)
            w.WriteLine($"{n}: {string.Join(' ', LevelPatterns.Get(n))}");
    }

    /// <summary>
    /// The longest line read, in bytes: 100 times the longest level of the catalogue, and a bound on the
    /// memory a file can take however long its lines are.
    /// </summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>
    /// Reports the broken rules of the file at <paramref name="path"/> with their line and level (the
    /// first <see cref="ShownProblems"/>, then how many more), then a one-line summary that counts them
    /// all. Returns 0 when the file is sound, 1 when it is not, 2 when it cannot be read (missing, not a
    /// regular file, or a read that fails). The file is read a line at a time; a line
    /// longer than <paramref name="maxLineBytes"/> is reported and skipped, not held.
    /// </summary>
    public static int Check(string path, TextWriter stdout, TextWriter stderr, int maxLineBytes = MaxLineBytes) =>
        Check(path, stdout, stderr, out _, maxLineBytes);

    /// <summary>
    /// Problems printed before the rest are only counted: a file of a million bad lines says what is
    /// wrong without a million lines on the terminal, and nothing holds the problems meanwhile.
    /// </summary>
    public const int ShownProblems = 100;

    /// <summary>The same check, handing back the rows of every level the file gives (meaningful when it returns 0).</summary>
    internal static int Check(string path, TextWriter stdout, TextWriter stderr, out SortedDictionary<int, string[]> found,
        int maxLineBytes = MaxLineBytes)
    {
        int code = Check(path, stdout.WriteLine, stderr, out found, out string summary, maxLineBytes);
        if (code != 2) stdout.WriteLine(summary);
        return code;
    }

    /// <summary>
    /// The check itself: the first <see cref="ShownProblems"/> problems and a count of the rest go to
    /// <paramref name="print"/>, the summary line comes back. Returns the exit code, as <see cref="Check(string, TextWriter, TextWriter, int)"/>.
    /// </summary>
    internal static int Check(string path, Action<string> print, TextWriter stderr, out SortedDictionary<int, string[]> found,
        out string summary, int maxLineBytes = MaxLineBytes)
    {
        summary = "";
        var levelsFound = found = new SortedDictionary<int, string[]>();
        string name = LevelRules.Shown(path, max: 1000);
        // A FIFO would wait for a writer and a device read without end: only regular files are read.
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            stderr.WriteLine(kind == FileKind.Directory
                ? $"levels check: {name} is a directory, not a level file"
                : $"levels check: {name} is {FileKinds.Describe(kind)}, not a regular file");
            return 2;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            stderr.WriteLine($"levels check: cannot read {name}: {e.Message}");
            return 2;
        }

        int problems = 0, levels = 0, rows = 0, line = 0;
        var seenOn = new Dictionary<int, int>();
        void Report(string what)
        {
            if (problems++ < ShownProblems) print(what);
        }

        using (stream)
        {
            try
            {
                foreach (string? read in Lines(stream, maxLineBytes))
                {
                    line++;
                    if (read is null)
                    {
                        Report($"line {line}: longer than {maxLineBytes} bytes; not read");
                        continue;
                    }
                    CheckLine(line, read.Trim(), seenOn, ref levels, ref rows, Report, levelsFound);
                }
            }
            catch (IOException e)
            {
                stderr.WriteLine($"levels check: cannot read {name}: line {line + 1}: {e.Message}");
                return 2;
            }
        }
        if (levels == 0)
            Report($"line {Math.Max(1, line)}: end of the file, and no line of the form \"{LineForm}\"");

        if (problems > ShownProblems)
            print(problems - ShownProblems == 1 ? "... and 1 more problem" : $"... and {problems - ShownProblems} more problems");
        summary = $"levels check: {name}: {levels} levels, {rows} rows, " +
                  (problems == 0 ? "sound" : problems == 1 ? "1 problem" : $"{problems} problems");
        return problems == 0 ? 0 : 1;
    }

    static void CheckLine(int line, string text, Dictionary<int, int> seenOn, ref int levels, ref int rows, Action<string> report,
        SortedDictionary<int, string[]> found)
    {
        if (text.Length == 0)
            return;
        int colon = text.IndexOf(':');
        string head = colon < 0 ? "" : text[..colon].Trim();
        int digits = head.StartsWith('-') ? 1 : 0;
        if (head.Length == digits || head.AsSpan(digits).ContainsAnyExceptInRange('0', '9'))
        {
            report($"line {line}: not of the form \"{LineForm}\"");
            return;
        }
        if (!int.TryParse(head, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level) ||
            level < 1 || level > LevelPatterns.LevelCount)
        {
            report($"line {line}: level {LevelRules.Shown(head, max: 24)} is not one of 1 to {LevelPatterns.LevelCount}");
            return;
        }
        if (seenOn.TryGetValue(level, out int first))
        {
            report($"line {line}: level {level}: given again (first on line {first})");
            return;
        }
        seenOn[level] = line;

        string[] levelRows = text[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        levels++;
        rows += levelRows.Length;
        found[level] = levelRows;
        foreach (string problem in LevelRules.CheckLevel(level, levelRows))
            report($"line {line}: level {level}: {problem}");
    }

    /// <summary>
    /// The lines of a stream as text, split at "\n" (a "\r" before it goes too, and a byte-order mark at
    /// the start). A byte that is not part of UTF-8 comes through as U+DC80 + byte, so a message can show
    /// it as it was. A line longer than the limit comes as null, skipped without being kept.
    /// </summary>
    internal static IEnumerable<string?> Lines(Stream stream, int maxLineBytes)
    {
        var chunk = new byte[64 * 1024];
        var line = new byte[Math.Min(maxLineBytes, 4096)];
        int length = 0, n;
        bool tooLong = false, first = true, pending = false;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            for (int at = 0; at < n;)
            {
                int nl = Array.IndexOf(chunk, (byte)'\n', at, n - at);
                int end = nl < 0 ? n : nl, part = end - at;
                pending |= part > 0;
                if (!tooLong && length + part > maxLineBytes) tooLong = true;
                if (!tooLong)
                {
                    if (length + part > line.Length) Array.Resize(ref line, Math.Min(maxLineBytes, Math.Max(line.Length * 2, length + part)));
                    Array.Copy(chunk, at, line, length, part);
                    length += part;
                }
                if (nl < 0) break;
                yield return tooLong ? null : Decode(line.AsSpan(0, length), first);
                first = false;
                length = 0;
                tooLong = pending = false;
                at = nl + 1;
            }
        }
        if (pending) yield return tooLong ? null : Decode(line.AsSpan(0, length), first);
    }

    static string Decode(ReadOnlySpan<byte> bytes, bool first)
    {
        if (first && bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        var sb = new StringBuilder(bytes.Length);
        while (bytes.Length > 0)
        {
            var status = Rune.DecodeFromUtf8(bytes, out Rune rune, out int used);
            if (status == OperationStatus.Done) sb.Append(rune.ToString());
            else for (int k = 0; k < used; k++) sb.Append((char)(0xDC00 + bytes[k]));
            bytes = bytes[used..];
        }
        return sb.ToString();
    }
}
