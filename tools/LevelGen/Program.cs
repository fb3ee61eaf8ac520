/*
 * Builds the level catalogue in memory, checks it, and writes it out as C# source only when all
 * checks hold. Generate places the fixed rows, deals the remaining rows of Mix to the open slots,
 * then has Balance settle which level a row belongs to and Arrange where in that level it stands.
 * Those two only swap rows, so the totals fixed by the deal survive them. Verify then counts the
 * finished rows afresh. The per-level tables are indexed by level number minus one, and one Random
 * passes through all the steps, so adding or moving a draw changes the levels that follow.
 */
using System.Text;

namespace Stairfall.LevelGen;

/// <summary>
/// Proposes levels 3 to 50 around the two hand-made opening levels and writes them as LevelData.cs.
/// The row mix of the whole catalogue is decided up front (so every catalogue figure holds by
/// construction), the rows are dealt to levels and swapped between them until each level's O and A
/// counts are exact, and each level is then shuffled so that red tiles keep moving between lanes.
/// Everything runs from one seed: the same build of the tool writes the same file.
///
///   dotnet run --project tools/LevelGen [-- OUT.cs]     (default: src/Stairfall/levels/LevelData.cs)
/// </summary>
internal static class Program
{
    private const int Seed = 7301;

    // Per level: rows, O letters, A letters, E rows, start rows of the all-blue runs.
    private static readonly int[] Rows =
    [
        40, 30, 40, 40, 40, 40, 50, 50, 45, 50, 50, 45, 70, 70, 50, 70, 70, 50, 70, 70,
        55, 80, 80, 55, 80, 80, 60, 80, 80, 60, 90, 90, 65, 90, 90, 65, 90, 90, 70, 100,
        100, 70, 100, 100, 75, 100, 100, 75, 110, 110,
    ];
    /// <summary>
    /// Counts for the whole level, fixed rows included. The 50 entries add up to 2796, the number
    /// of O letters in Mix; a change here has to be offset in another level, or Balance cannot
    /// reach the counts.
    /// </summary>
    private static readonly int[] Os =
    [
        22, 25, 29, 28, 31, 29, 36, 38, 36, 38, 38, 36, 55, 54, 42, 55, 51, 42, 58, 50,
        45, 67, 66, 45, 62, 62, 48, 61, 64, 48, 70, 75, 55, 72, 68, 52, 69, 72, 59, 76,
        79, 61, 75, 82, 63, 80, 82, 65, 92, 88,
    ];
    /// <summary>
    /// Bound in the same way as the O table: the entries add up to 422, the A letters in Mix.
    /// </summary>
    private static readonly int[] As =
    [
        7, 5, 7, 7, 7, 7, 7, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8,
        9, 7, 7, 10, 8, 8, 11, 11, 9, 10, 9, 8, 10, 9, 9, 10, 11, 10, 9, 9,
        9, 8, 8, 8, 10, 8, 10, 10, 8, 8,
    ];
    /// <summary>
    /// Row numbers count from 1 and name the first of three "MMM" rows. Each run also brings one
    /// row with an E ahead of it, so the length of an entry is the level's E count as well;
    /// together they make 60.
    /// </summary>
    private static readonly int[][] Runs =
    [
        [19], [], [24], [19], [], [24], [29], [29], [], [24],
        [24], [], [24, 54], [24, 54], [], [24, 54], [24, 54], [], [24, 54], [23, 53],
        [], [29, 59], [29, 59], [], [28, 58], [28, 58], [], [29, 59], [29, 59], [],
        [38, 68], [39, 69], [], [39, 69], [38, 68], [], [39, 69], [39, 69], [], [39, 74],
        [39, 74], [], [44, 73], [44, 73], [], [39, 74], [39, 74], [], [38, 79], [38, 79],
    ];

    /// <summary>
    /// Rows are split at single spaces, so the space that ends the first piece matters: without it
    /// two rows would merge into one.
    /// </summary>
    private const string Level1 =
        "MOM MOM MOM MKM AMK KOM MOM OKM MOK KAM MEM MKK MOM KOM MKM MMK AMO KOM MMM MMM " +
        "MMM KAM MMO KKO MOK OMM MKM KOM OKM AMK KOM MKA MOM MAK KMO MKK MOM KOM MKM MMM";
    private const string Level2 =
        "MOM KMO MKO OKM KOK OMK AKK MOM MKO KMO OKK AKM KKO OKK KOM MKA KKO KOM OKM OKK " +
        "KOK KAM MKO KOM OKM KKO MOK OKM KAM KOM";

    // How often each row stands in the whole catalogue, levels 1 and 2 included. The first eight are
    // the commonest rows; the rest are split so the red, centre-dot and gold mixes come out right.
    private static readonly (string Row, int Count)[] Mix =
    [
        ("OKK", 519), ("KKO", 486), ("KOK", 470),
        ("KOM", 258), ("MKO", 254), ("MOK", 251), ("OKM", 249), ("KMO", 65), ("OMK", 64),
        ("MMM", 229),
        ("MKK", 24), ("KMK", 23), ("KKM", 24),
        ("AKK", 40), ("KAK", 40), ("KKA", 40),
        ("AOK", 14), ("AKO", 15), ("OAK", 14), ("OKA", 14), ("KAO", 14), ("KOA", 15),
        ("KMM", 14), ("MKM", 28), ("MMK", 24),
        ("AMK", 34), ("AKM", 33), ("MAK", 33), ("MKA", 34), ("KAM", 33), ("KMA", 33),
        ("OOK", 3), ("OKO", 2), ("KOO", 3),
        ("AKA", 1),
        ("AMM", 1), ("MAM", 2), ("MMA", 1),
        ("AMO", 2), ("AOM", 1), ("MAO", 1), ("MOA", 1), ("OAM", 1), ("OMA", 1),
        ("AOO", 1), ("OAO", 1), ("OOA", 1),
        ("MOM", 49), ("MMO", 3), ("OMM", 2),
        ("MOO", 2), ("OMO", 1), ("OOM", 2),
        ("MEM", 49), ("EMM", 5), ("MME", 5), ("OEM", 1),
    ];

    /// <summary>
    /// The counts cover all 50 levels. Levels 1 and 2 both open on "MOM", which is why Generate
    /// deals only 39 of the 41.
    /// </summary>
    private static readonly (string Row, int Levels)[] FirstRows =
        [("MOM", 41), ("MOK", 6), ("KOM", 2), ("OMK", 1)];

    private static int Main(string[] args)
    {
        // The default path is relative to the current directory, so it only works from the top of
        // the source tree.
        string output = args.Length > 0 ? args[0] : Path.Combine("src", "Stairfall", "levels", "LevelData.cs");
        var rng = new Random(Seed);
        List<string>[] levels = Generate(rng);

        var report = new List<(bool Ok, string What)>();
        Verify(levels, report);
        foreach (var (ok, what) in report)
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
        // A failed check leaves an existing output file as it was, since writing comes after this
        // test.
        if (report.Any(r => !r.Ok))
        {
            Console.Error.WriteLine("levelgen: the proposal breaks the figures above; nothing written");
            return 1;
        }

        File.WriteAllText(output, DataFile(levels));
        Console.WriteLine($"levelgen: wrote {output} ({levels.Sum(l => l.Count)} rows, seed {Seed})");
        return 0;
    }

    private static List<string>[] Generate(Random rng)
    {
        int count = Rows.Length;
        // Stock of rows not yet placed. Each fixed row takes one away, and what remains becomes
        // the pool of free rows.
        var left = Mix.ToDictionary(m => m.Row, m => m.Count);
        var levels = new string?[count][];
        levels[0] = Level1.Split(' ');
        levels[1] = Level2.Split(' ');
        // The hand-made levels draw from the same stock, so the counts in Mix hold for the
        // catalogue as a whole. A row that Mix does not list throws here.
        foreach (string row in (Level1 + " " + Level2).Split(' '))
            left[row]--;

        // Fixed rows of levels 3..50: first row, diamond rows, all-blue runs, last row.
        var firsts = new List<string>();
        // 39 + 6 + 2 + 1 gives 48 first rows, one for each of levels 3 to 50.
        foreach (var (row, n) in FirstRows)
            for (int i = 0; i < n - (row == "MOM" ? 2 : 0); i++) firsts.Add(row);
        Shuffle(firsts, rng);
        var diamonds = new List<string>();
        // Level 1 has used one of the 60 rows with an E, which leaves 59, as many as there are
        // runs in levels 3 to 50. The stock is only read here; Take lowers it when a row is
        // placed.
        foreach (var (row, _) in Mix.Where(m => m.Row.Contains('E')))
            for (int i = 0; i < left[row]; i++) diamonds.Add(row);
        Shuffle(diamonds, rng);

        // d is not reset between levels, so each diamond row is used once.
        for (int l = 2, d = 0; l < count; l++)
        {
            var rows = new string?[Rows[l]];
            rows[0] = Take(left, firsts[l - 2]);
            rows[^1] = Take(left, "MMM");
            foreach (int start in Runs[l])
            {
                // Start counts from 1 and the array from 0: a run at row 24 fills indexes 23 to
                // 25.
                for (int i = 0; i < 3; i++) rows[start - 1 + i] = Take(left, "MMM");
                rows[start - 1 - LevelRules.DiamondToRun] = Take(left, diamonds[d++]);
            }
            levels[l] = rows;
        }

        // Everything else is free to go to any free slot of levels 3..50.
        var pool = new List<string>();
        foreach (var (row, _) in Mix)
            for (int i = 0; i < left[row]; i++) pool.Add(row);
        int slots = levels.Skip(2).Sum(r => r.Count(x => x == null));
        // The pool must fill the open slots exactly. A negative stock means the fixed rows used
        // more of some row than Mix allows, which the pool size alone might not show.
        if (pool.Count != slots || left.Values.Any(v => v < 0))
            throw new InvalidOperationException($"row mix does not fit: {pool.Count} rows for {slots} slots");
        Shuffle(pool, rng);

        var free = new List<string>[count];
        int taken = 0;
        // Consecutive slices of the shuffled pool give each free row to exactly one level. At this
        // point only the number of rows per level is right, not their letters.
        for (int l = 2; l < count; l++)
        {
            int n = levels[l].Count(x => x == null);
            free[l] = pool.GetRange(taken, n);
            taken += n;
        }
        // Changes the lists in free in place, and has to run before Arrange, which takes the rows
        // of each level as settled.
        Balance(levels, free, rng);

        var result = new List<string>[count];
        result[0] = [.. Level1.Split(' ')];
        result[1] = [.. Level2.Split(' ')];
        for (int l = 2; l < count; l++)
            result[l] = Arrange(levels[l], free[l], rng);
        return result;
    }

    /// <summary>
    /// Swaps free rows between levels until every level has its own O and A counts. A softer pull
    /// makes the share of two-red rows grow through the catalogue, so later levels are harder.
    /// </summary>
    private static void Balance(string?[][] levels, List<string>[] free, Random rng)
    {
        int count = levels.Length;
        // What the free rows must supply: the level's total less the letters its fixed rows
        // already hold.
        var oNeed = new int[count];
        var aNeed = new int[count];
        var twoRedTarget = new double[count];
        int twoRedAll = 0, freeAll = 0;
        for (int l = 2; l < count; l++)
        {
            var fixedRows = levels[l].Where(r => r != null).Select(r => r!).ToList();
            oNeed[l] = Os[l] - fixedRows.Sum(r => Letter(r, 'O'));
            aNeed[l] = As[l] - fixedRows.Sum(r => Letter(r, 'A'));
            twoRedAll += free[l].Count(r => Letter(r, 'K') == 2);
            freeAll += free[l].Count;
        }
        // A ramp from 0.4 upward, tilted so that its total matches the two-red rows there are.
        double slopeSum = 0, baseSum = 0;
        for (int l = 2; l < count; l++) { baseSum += 0.4 * free[l].Count; slopeSum += (l - 2) * free[l].Count; }
        // Solves baseSum + slope * slopeSum = twoRedAll, so the targets add up to the two-red rows
        // that exist. Level 3 has a share of 0.4 and each later level one slope more.
        double slope = (twoRedAll - baseSum) / slopeSum;
        for (int l = 2; l < count; l++) twoRedTarget[l] = (0.4 + slope * (l - 2)) * free[l].Count;

        var o = new int[count];
        var a = new int[count];
        var k2 = new int[count];
        for (int l = 2; l < count; l++)
        {
            o[l] = free[l].Sum(r => Letter(r, 'O'));
            a[l] = free[l].Sum(r => Letter(r, 'A'));
            k2[l] = free[l].Count(r => Letter(r, 'K') == 2);
        }
        // The letter counts are meant to win over the ramp: a single O or A too many costs 1000,
        // as much as missing the two-red target by about 32 rows.
        double Cost(int l, int oo, int aa, int kk) =>
            1000.0 * (Math.Abs(oo - oNeed[l]) + Math.Abs(aa - aNeed[l])) + Math.Pow(kk - twoRedTarget[l], 2);

        // Runs its full number of steps with no early end and does not itself confirm that the
        // counts were met; Verify does that.
        for (int step = 0; step < 4_000_000; step++)
        {
            int l1 = rng.Next(2, count), l2 = rng.Next(2, count);
            if (l1 == l2) continue;
            int i1 = rng.Next(free[l1].Count), i2 = rng.Next(free[l2].Count);
            string r1 = free[l1][i1], r2 = free[l2][i2];
            if (r1 == r2) continue;
            // The deltas are what l1 gains, and l2 loses the same. With r1 = "KKO" and r2 = "OOK",
            // dO is 1, dA is 0 and dK is -1.
            int dO = Letter(r2, 'O') - Letter(r1, 'O');
            int dA = Letter(r2, 'A') - Letter(r1, 'A');
            int dK = (Letter(r2, 'K') == 2 ? 1 : 0) - (Letter(r1, 'K') == 2 ? 1 : 0);
            double before = Cost(l1, o[l1], a[l1], k2[l1]) + Cost(l2, o[l2], a[l2], k2[l2]);
            double after = Cost(l1, o[l1] + dO, a[l1] + dA, k2[l1] + dK) +
                           Cost(l2, o[l2] - dO, a[l2] - dA, k2[l2] - dK);
            // Swaps of equal cost go through, which lets the search drift to arrangements from
            // which a better swap can be found.
            if (after > before) continue;
            free[l1][i1] = r2;
            free[l2][i2] = r1;
            // The running counts follow each accepted swap, so Cost never has to recount a level.
            o[l1] += dO; o[l2] -= dO;
            a[l1] += dA; a[l2] -= dA;
            k2[l1] += dK; k2[l2] -= dK;
        }
    }

    /// <summary>
    /// Places a level's free rows into its open slots and reorders them so that no row repeats
    /// three times, the red lanes rarely stay put from one row to the next, gold tiles are spread
    /// out and long stretches of two-red rows are rare.
    /// </summary>
    private static List<string> Arrange(string?[] fixedRows, List<string> free, Random rng)
    {
        var rows = (string?[])fixedRows.Clone();
        // Indexes of the slots without a fixed row. Only these are swapped below, which keeps
        // first and last rows, diamonds and runs where Generate put them. free must hold one row
        // for each.
        var open = new List<int>();
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] == null) open.Add(i);
        var mine = new List<string>(free);
        Shuffle(mine, rng);
        for (int i = 0; i < open.Count; i++) rows[open[i]] = mine[i];
        var level = rows.Select(r => r!).ToArray();

        double cost = Roughness(level);
        // Ends early once nothing is left to improve, otherwise keeps the best order reached. Some
        // roughness may remain; of its rules, only the ban on a third equal row is enforced later,
        // by Verify.
        for (int step = 0; step < 30_000 && cost > 0; step++)
        {
            int p = open[rng.Next(open.Count)], q = open[rng.Next(open.Count)];
            if (level[p] == level[q]) continue;
            (level[p], level[q]) = (level[q], level[p]);
            // A swap that leaves the level rougher is undone; an equal score is kept.
            double next = Roughness(level);
            if (next <= cost) cost = next;
            else (level[p], level[q]) = (level[q], level[p]);
        }
        return [.. level];
    }

    /// <summary>
    /// Adds up penalties over one level, 0 being the smoothest. The weights rank the rules: a
    /// triple repeat far outweighs the rest.
    /// </summary>
    private static double Roughness(string[] level)
    {
        double cost = 0;
        int twoRedStreak = 0, lastGold = -10;
        for (int i = 0; i < level.Length; i++)
        {
            string row = level[i];
            // All-blue rows skip the repeat and lane tests, since their runs are wanted.
            if (i > 0 && row != LevelRules.AllBlue)
            {
                string prev = level[i - 1];
                // The second equal row in a line costs 30, the third and later ones 1000 each.
                // Three "OKK" rows score 30 + 1000, plus 4 twice for unchanged red lanes: 1038.
                if (prev == row) cost += i > 1 && level[i - 2] == row ? 1000 : 30;
                int mask = RedMask(row);
                if (mask != 0 && mask == RedMask(prev)) cost += 4;
            }
            twoRedStreak = Letter(row, 'K') == 2 ? twoRedStreak + 1 : 0;
            // Three two-red rows in a line are free and each further one costs 6, so a line of
            // five costs 12.
            if (twoRedStreak > 3) cost += 6;
            if (row.Contains('A'))
            {
                // Gold rows next to each other, or with one row between, cost 3. The start value
                // of -10 keeps a gold tile in the first row from counting as close to an earlier
                // one.
                if (i - lastGold <= 2) cost += 3;
                lastGold = i;
            }
        }
        return cost;
    }

    /// <summary>
    /// Counts from the finished rows, not from the bookkeeping of the earlier steps, so a slip
    /// there shows up. The expected figures are literals: a change to Mix or the level tables needs
    /// the matching change here.
    /// </summary>
    private static void Verify(List<string>[] levels, List<(bool, string)> report)
    {
        void Check(bool ok, string what) => report.Add((ok, what));
        var all = levels.SelectMany(l => l).ToList();

        Check(string.Join(' ', levels[0]) == Level1 && string.Join(' ', levels[1]) == Level2,
            "levels 1 and 2 verbatim");
        var perLevel = new List<string>();
        for (int l = 0; l < levels.Length; l++)
        {
            var rows = levels[l];
            var runs = RunStarts(rows);
            bool ok = rows.Count == Rows[l] && rows.Sum(r => Letter(r, 'O')) == Os[l] &&
                      rows.Sum(r => Letter(r, 'A')) == As[l] && rows.Count(r => r.Contains('E')) == Runs[l].Length &&
                      runs.SequenceEqual(Runs[l]);
            if (!ok) perLevel.Add($"level {l + 1}");
            // The shared content rules take the level number counted from 1; each problem they
            // return fails the combined check below.
            foreach (string problem in LevelRules.CheckLevel(l + 1, rows))
                perLevel.Add($"level {l + 1}: {problem}");
        }
        Check(perLevel.Count == 0, "rows/O/A/E and run starts of every level, content rules of every level" +
            (perLevel.Count == 0 ? "" : ": " + string.Join("; ", perLevel)));

        Check(all.Count == 3530, $"{all.Count} rows in all");
        string letters = string.Join(" ", "KOMAE".Select(c => $"{all.Sum(r => Letter(r, c))} {c}"));
        Check(letters == "4834 K 2796 O 2478 M 422 A 60 E", $"letters {letters}");

        var counts = all.GroupBy(r => r).Select(g => (Row: g.Key, N: g.Count()))
            .OrderByDescending(g => g.N).ThenBy(g => g.Row, StringComparer.Ordinal).ToList();
        Check(counts.Count == 57, $"{counts.Count} distinct rows");
        string top = string.Join(" ", counts.Take(9).Select(c => $"{c.Row} {c.N}"));
        // The eight commonest rows must match in order. The ninth is fetched only to show that it
        // is rarer than the 229 of "MMM"; by Mix it is "KMO" with 65. Ties are sorted by letters
        // to keep the text stable.
        Check(top.StartsWith("OKK 519 KKO 486 KOK 470 KOM 258 MKO 254 MOK 251 OKM 249 MMM 229 ") &&
              counts[8].N < 229, $"commonest rows {top}");

        string reds = string.Join("/", Enumerable.Range(0, 4).Select(k => all.Count(r => Letter(r, 'K') == k)));
        Check(reds == "362/1502/1666/0", $"rows with 0/1/2/3 red tiles {reds}");
        string dots = string.Join("/", new[] { 1, 2, 0, 3 }.Select(k => all.Count(r => Letter(r, 'O') == k)));
        Check(dots == "2764/16/750/0", $"rows with 1/2/0/3 O {dots}");
        int gold = all.Count(r => r.Contains('A')), goldRed = all.Count(r => r.Contains('A') && r.Contains('K'));
        // 421 rows for 422 A letters, because "AKA" alone holds two.
        Check(gold == 421 && goldRed == 407, $"{gold} rows hold an A, {goldRed} of them a red tile too");
        Check(all.Count(r => r == "AKA") == 1 && all.All(r => Letter(r, 'A') <= 1 || r == "AKA"),
            "one \"AKA\", no other row with two A");
        Check(all.All(r => Letter(r, 'E') <= 1), "at most one E per row");

        string firsts = string.Join(" ", FirstRows.Select(f => $"{f.Row} {levels.Count(l => l[0] == f.Row)}"));
        Check(firsts == "MOM 41 MOK 6 KOM 2 OMK 1", $"first rows {firsts}");
        Check(levels.Select((l, i) => l[^1] == (i == 1 ? "KOM" : "MMM")).All(x => x),
            "last rows MMM, level 2 KOM");

        // Levels 1 and 2 are hand-made and open on three "MOM" rows; the rule is for the rest.
        int longest = 0;
        foreach (var rows in levels.Skip(2))
            for (int i = 0, run = 0; i < rows.Count; i++)
            {
                run = i > 0 && rows[i] == rows[i - 1] ? run + 1 : 1;
                // run counts equal rows up to this one, starting at 1, so a longest of 2 allows
                // pairs and rejects triples.
                if (rows[i] != LevelRules.AllBlue) longest = Math.Max(longest, run);
            }
        Check(longest <= 2, $"longest repeat of one row in levels 3-50 outside the all-blue runs: {longest}");
        double same = levels.Skip(2).Average(rows =>
            Enumerable.Range(1, rows.Count - 1).Count(i => RedMask(rows[i]) != 0 && RedMask(rows[i]) == RedMask(rows[i - 1])) /
            (double)rows.Count);
        // Passes true, so this line only reports the share and cannot stop the file from being
        // written.
        Check(true, $"share of rows whose red lanes match the row before: {same:P1}");
    }

    /// <summary>
    /// Gives the row number, counted from 1, of each stretch of at least three "MMM" rows. A longer
    /// stretch is listed once, because a start needs a different row before it.
    /// </summary>
    private static List<int> RunStarts(List<string> rows)
    {
        var starts = new List<int>();
        // The bound keeps the last row out of a run, since levels may close on "MMM": with 40 rows
        // the last window tried ends at row 39.
        for (int i = 0; i + 2 < rows.Count - 1; i++)
            if (rows[i] == "MMM" && rows[i + 1] == "MMM" && rows[i + 2] == "MMM" && (i == 0 || rows[i - 1] != "MMM"))
                starts.Add(i + 1);
        return starts;
    }

    private static string DataFile(List<string>[] levels)
    {
        var sb = new StringBuilder();
        sb.Append("// Written by tools/LevelGen from its fixed seed; change the tool and run it again rather than\n");
        sb.Append("// editing rows here by hand. Each string is one level, row 1 first, left lane first in a row.\n");
        sb.Append("namespace Stairfall;\n\n");
        sb.Append("internal static class LevelData\n{\n");
        sb.Append("    internal static readonly string[] Levels =\n    [\n");
        for (int l = 0; l < levels.Length; l++)
        {
            sb.Append($"        // level {l + 1}, {levels[l].Count} rows\n");
            var rows = levels[l];
            // Twenty rows go on each source line, so a level of 45 rows is written as 20, 20 and
            // 5.
            for (int i = 0; i < rows.Count; i += 20)
            {
                bool last = i + 20 >= rows.Count;
                string chunk = string.Join(' ', rows.Skip(i).Take(20));
                // The space before the closing quote separates the rows once the pieces are
                // joined; the last piece ends the string with a comma instead.
                sb.Append("        \"").Append(chunk).Append(last ? "\",\n" : " \" +\n");
            }
        }
        sb.Append("    ];\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Lowers the stock and hands the row back so it can be placed in the same statement. It does
    /// not stop at zero; Generate looks for negative counts afterwards.
    /// </summary>
    private static string Take(Dictionary<string, int> left, string row)
    {
        left[row]--;
        return row;
    }

    private static int Letter(string row, char c)
    {
        int n = 0;
        foreach (char x in row)
            if (x == c) n++;
        return n;
    }

    /// <summary>
    /// One bit per lane, left lane lowest: "KOK" gives 1 + 4 = 5. Equal masks mean the same lanes
    /// are red, and 0 means no red tile.
    /// </summary>
    private static int RedMask(string row) =>
        (row[0] == 'K' ? 1 : 0) | (row[1] == 'K' ? 2 : 0) | (row[2] == 'K' ? 4 : 0);

    /// <summary>
    /// Fisher-Yates shuffle in place. The upper bound i + 1 lets an item stay where it is, which is
    /// needed for all orders to be equally likely.
    /// </summary>
    private static void Shuffle<T>(List<T> list, Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
