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
    public static IReadOnlyList<string> CheckLevel(int level, IReadOnlyList<string> rows)
    {
        var problems = new List<string>();
        if (rows.Count < MinRows)
            problems.Add($"has {rows.Count} rows; a level needs at least {MinRows}");

        var diamondRows = new List<int>();
        for (int i = 0; i < rows.Count; i++)
        {
            string row = rows[i];
            int n = i + 1;
            if (row.Length != 3)
                problems.Add($"row {n} \"{row}\" has {row.Length} letters, not 3");
            foreach (char c in row.Distinct())
                if (!Letters.Contains(c))
                    problems.Add($"row {n} \"{row}\" has letter '{c}', not one of A, E, K, M, O");
            if (row == "KKK")
                problems.Add($"row {n} \"KKK\" has no tile that is not red");

            int e = Count(row, 'E'), a = Count(row, 'A'), o = Count(row, 'O');
            if (e > 1)
                problems.Add($"row {n} \"{row}\" holds {e} E; a row holds at most one");
            if (a > 1 && row != "AKA")
                problems.Add($"row {n} \"{row}\" holds {a} A; only \"AKA\" may hold two");
            if (o > 2)
                problems.Add($"row {n} \"{row}\" holds {o} O; a row holds at most two");
            if (e > 0)
                diamondRows.Add(i);
        }
        if (rows.Count == 0)
            return problems;

        string last = rows[^1], wanted = LastRowOf(level);
        if (last != wanted)
            problems.Add($"last row {rows.Count} is \"{last}\", not \"{wanted}\"");

        var runStarts = new List<int>();
        for (int i = 0; i < rows.Count;)
        {
            if (rows[i] != AllBlue) { i++; continue; }
            int start = i;
            while (i < rows.Count && rows[i] == AllBlue) i++;
            int length = i - start;
            // The last row answers to the last-row rule alone, never to the run rule.
            if (i == rows.Count) length--;
            if (length == RunLength)
                runStarts.Add(start);
            else if (length == 1)
                problems.Add($"row {start + 1} is \"MMM\" outside an all-blue run of three");
            else if (length > 0)
                problems.Add($"rows {start + 1}-{start + length}: {length} \"MMM\" rows in a row; " +
                             $"an all-blue run is exactly {RunLength}");
        }

        if (diamondRows.Count > MaxDiamondRows)
            problems.Add($"has {diamondRows.Count} E rows; a level has at most {MaxDiamondRows}");
        foreach (int p in diamondRows)
            if (!runStarts.Contains(p + DiamondToRun))
                problems.Add($"row {p + 1} \"{rows[p]}\" holds an E but rows {p + DiamondToRun + 1}-" +
                             $"{p + DiamondToRun + RunLength} are not an all-blue run");
        foreach (int s in runStarts)
            if (!diamondRows.Contains(s - DiamondToRun))
                problems.Add($"all-blue run at rows {s + 1}-{s + RunLength} has no E row eight rows " +
                             (s >= DiamondToRun ? $"before it (row {s - DiamondToRun + 1})" : "before it"));
        return problems;
    }

    private static int Count(string row, char letter)
    {
        int n = 0;
        foreach (char c in row)
            if (c == letter) n++;
        return n;
    }
}
