using System.Globalization;
using System.Text;

namespace Stairfall;

/// <summary>
/// The content rules every level keeps, whatever its length: what a row may hold, how a level ends,
/// and how diamond rows and all-blue runs pair up. Figures of the whole catalogue are not rules of one
/// level and are not checked here. Also compiled into the level generator, so it stands alone.
/// </summary>
public static class LevelRules
{
    public const string Letters = "AEKMO";
    public const string AllBlue = "MMM";

    /// <summary>Rows between a diamond row and the all-blue run it leads to.</summary>
    public const int DiamondToRun = 8;

    public const int RunLength = 3;
    public const int MaxDiamondRows = 2;

    /// <summary>Fewer rows than this and the builder never reaches the last row.</summary>
    public const int MinRows = 7;

    /// <summary>Level 2 is the only one that does not end on an all-blue row.</summary>
    public static string LastRowOf(int level) => level == 2 ? "KOM" : AllBlue;

    /// <summary>One message per broken rule, rows numbered from 1; empty when the level is sound.</summary>
    public static IReadOnlyList<string> CheckLevel(int level, IReadOnlyList<string> rows) => Check(rows, level);

    /// <summary>
    /// The rules that hold for a stretch of an endless run, from its first row on: what a row may hold
    /// and how diamond rows and all-blue runs pair up. A stretch has no length, no last row and no count
    /// of E rows to keep, and its end may cut an all-blue run short or come before an E row's run is due.
    /// </summary>
    public static IReadOnlyList<string> CheckStretch(IReadOnlyList<string> rows) => Check(rows, level: null);

    // level null: a stretch of an endless run.
    private static List<string> Check(IReadOnlyList<string> rows, int? level)
    {
        var problems = new List<string>();
        if (level is not null && rows.Count < MinRows)
            problems.Add($"has {rows.Count} rows; a level needs at least {MinRows}");

        var diamondRows = new List<int>();
        for (int i = 0; i < rows.Count; i++)
        {
            string row = rows[i];
            int n = i + 1;
            string shown = Shown(row);
            var letters = LettersOf(row);
            if (letters.Count != 3)
                problems.Add($"row {n} \"{shown}\" has {letters.Count} letters, not 3");
            foreach (string c in letters.Distinct())
                if (c.Length != 1 || !Letters.Contains(c[0]))
                    problems.Add($"row {n} \"{shown}\" has letter '{Shown(c)}', not one of A, E, K, M, O");
            if (row == "KKK")
                problems.Add($"row {n} \"KKK\" has no tile that is not red");

            int e = Count(row, 'E'), a = Count(row, 'A'), o = Count(row, 'O');
            if (e > 1)
                problems.Add($"row {n} \"{shown}\" holds {e} E; a row holds at most one");
            if (a > 1 && row != "AKA")
                problems.Add($"row {n} \"{shown}\" holds {a} A; only \"AKA\" may hold two");
            if (o > 2)
                problems.Add($"row {n} \"{shown}\" holds {o} O; a row holds at most two");
            if (e > 0)
                diamondRows.Add(i);
        }
        if (rows.Count == 0)
            return problems;

        if (level is { } lv)
        {
            string last = rows[^1], wanted = LastRowOf(lv);
            if (last != wanted)
                problems.Add($"last row {rows.Count} is \"{Shown(last)}\", not \"{wanted}\"");
        }

        var runStarts = new List<int>();
        for (int i = 0; i < rows.Count;)
        {
            if (rows[i] != AllBlue) { i++; continue; }
            int start = i;
            while (i < rows.Count && rows[i] == AllBlue) i++;
            int length = i - start;
            bool cut = false;
            // The last row of a level answers to the last-row rule alone, never to the run rule;
            // a stretch's end may cut its run short.
            if (i == rows.Count)
            {
                if (level is not null) length--;
                else cut = length < RunLength;
            }
            if (length == RunLength || cut)
                runStarts.Add(start);
            else if (length == 1)
                problems.Add($"row {start + 1} is \"MMM\" outside an all-blue run of three");
            else if (length > 0)
                problems.Add($"rows {start + 1}-{start + length}: {length} \"MMM\" rows in a row; " +
                             $"an all-blue run is exactly {RunLength}");
        }

        if (level is not null && diamondRows.Count > MaxDiamondRows)
            problems.Add($"has {diamondRows.Count} E rows; a level has at most {MaxDiamondRows}");
        foreach (int p in diamondRows)
        {
            // A stretch that ends before the run is due has not broken the rule yet.
            if (level is null && p + DiamondToRun >= rows.Count) continue;
            if (!runStarts.Contains(p + DiamondToRun))
                problems.Add($"row {p + 1} \"{Shown(rows[p])}\" holds an E but rows {p + DiamondToRun + 1}-" +
                             $"{p + DiamondToRun + RunLength} are not an all-blue run");
        }
        foreach (int s in runStarts)
            if (!diamondRows.Contains(s - DiamondToRun))
                problems.Add($"all-blue run at rows {s + 1}-{s + RunLength} has no E row eight rows " +
                             (s >= DiamondToRun ? $"before it (row {s - DiamondToRun + 1})" : "before it"));
        return problems;
    }

    /// <summary>
    /// Text from a file as it can be shown on a terminal: printable characters as they are; control,
    /// format and combining characters as \x1B or \u200B; bytes that were not UTF-8 (read in as
    /// U+DC80 to U+DCFF) as \xFF; at most <paramref name="max"/> letters, then "...".
    /// </summary>
    public static string Shown(string text, int max = 40)
    {
        var sb = new StringBuilder();
        int shown = 0;
        // Letter by letter, up to the cut: a huge text is never split up whole.
        for (int i = 0; i < text.Length; i++)
        {
            if (shown++ == max) { sb.Append("..."); break; }
            string c = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? text.Substring(i++, 2)
                : text[i].ToString();
            if (c.Length == 1 && c[0] is >= '\uDC80' and <= '\uDCFF')
                sb.Append($"\\x{c[0] - 0xDC00:X2}");
            else if (c.Length == 1 && char.IsSurrogate(c[0]))
                sb.Append($"\\u{(int)c[0]:X4}");
            else if (c is "\\" or "\"")
                sb.Append('\\').Append(c);
            else
            {
                var rune = Rune.GetRuneAt(c, 0);
                if (rune.Value == ' ' || !Unshown.Contains(Rune.GetUnicodeCategory(rune))) sb.Append(c);
                else if (rune.Value < 0x80) sb.Append($"\\x{rune.Value:X2}");
                else if (rune.IsBmp) sb.Append($"\\u{rune.Value:X4}");
                else sb.Append($"\\U{rune.Value:X8}");
            }
        }
        return sb.ToString();
    }

    // Characters that move the cursor, change the terminal, vanish or fall onto their neighbour.
    private static readonly HashSet<UnicodeCategory> Unshown =
    [
        UnicodeCategory.Control, UnicodeCategory.Format, UnicodeCategory.OtherNotAssigned,
        UnicodeCategory.PrivateUse, UnicodeCategory.LineSeparator, UnicodeCategory.ParagraphSeparator,
        UnicodeCategory.SpaceSeparator, UnicodeCategory.NonSpacingMark, UnicodeCategory.EnclosingMark,
        UnicodeCategory.SpacingCombiningMark,
    ];

    // The letters of a row: one character each, a surrogate pair kept whole, a lone surrogate alone.
    private static List<string> LettersOf(string row)
    {
        var letters = new List<string>(row.Length);
        for (int i = 0; i < row.Length; i++)
        {
            if (char.IsHighSurrogate(row[i]) && i + 1 < row.Length && char.IsLowSurrogate(row[i + 1]))
            {
                letters.Add(row.Substring(i, 2));
                i++;
            }
            else letters.Add(row[i].ToString());
        }
        return letters;
    }

    private static int Count(string row, char letter)
    {
        int n = 0;
        foreach (char c in row)
            if (c == letter) n++;
        return n;
    }
}
