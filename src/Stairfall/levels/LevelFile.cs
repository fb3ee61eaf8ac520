using System.Globalization;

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
    /// Reports every broken rule of the file at <paramref name="path"/> with its line and level, then a
    /// one-line summary. Returns 0 when the file is sound, 1 when it is not, 2 when it cannot be read.
    /// </summary>
    public static int Check(string path, TextWriter stdout, TextWriter stderr) => Check(path, stdout, stderr, out _);

    /// <summary>The same check, handing back the rows of every level the file gives (meaningful when it returns 0).</summary>
    internal static int Check(string path, TextWriter stdout, TextWriter stderr, out SortedDictionary<int, string[]> found)
    {
        found = new SortedDictionary<int, string[]>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            stderr.WriteLine($"levels check: cannot read {path}: {e.Message}");
            return 2;
        }

        int problems = 0, levels = 0, rows = 0;
        var seenOn = new Dictionary<int, int>();
        void Report(string what)
        {
            stdout.WriteLine(what);
            problems++;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string text = lines[i].Trim();
            if (text.Length == 0)
                continue;
            int colon = text.IndexOf(':');
            if (colon < 0 || !int.TryParse(text.AsSpan(0, colon).Trim(), NumberStyles.None,
                                           CultureInfo.InvariantCulture, out int level))
            {
                Report($"line {line}: not of the form \"{LineForm}\"");
                continue;
            }
            if (level < 1 || level > LevelPatterns.LevelCount)
            {
                Report($"line {line}: level {level} is not one of 1 to {LevelPatterns.LevelCount}");
                continue;
            }
            if (seenOn.TryGetValue(level, out int first))
            {
                Report($"line {line}: level {level}: given again (first on line {first})");
                continue;
            }
            seenOn[level] = line;

            string[] levelRows = text[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            levels++;
            rows += levelRows.Length;
            found[level] = levelRows;
            foreach (string problem in LevelRules.CheckLevel(level, levelRows))
                Report($"line {line}: level {level}: {problem}");
        }
        if (levels == 0)
            Report($"no line of the form \"{LineForm}\"");

        stdout.WriteLine($"levels check: {path}: {levels} levels, {rows} rows, " +
                         (problems == 0 ? "sound" : problems == 1 ? "1 problem" : $"{problems} problems"));
        return problems == 0 ? 0 : 1;
    }
}
