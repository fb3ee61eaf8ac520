/*
 * Pins the built-in level rows to known figures, so that an accidental edit of a row shows up. The
 * tests read the lists through LevelPatterns.Get, one level at a time or joined by AllRows, and
 * compare row counts, letter counts, common rows, first and last rows and the placing of all-blue
 * runs. Others run LevelRules over the levels and check how slots map to lists. A deliberate
 * change to a level usually means changing figures in several tests, since the per-level table and
 * the catalogue totals count the same letters.
 */
namespace Stairfall.Tests;

public class CatalogueTests
{
    /// <summary>
    /// Runs over the playable levels in order and leaves out the empty slots after them. The query
    /// is evaluated again at each use, so tests that need it repeatedly take a list first.
    /// </summary>
    private static IEnumerable<string> AllRows =>
        Enumerable.Range(1, LevelPatterns.LevelCount).SelectMany(LevelPatterns.Get);

    private static int Count(string row, char letter) => row.Count(c => c == letter);

    // Rows, O letters, A letters, E rows and the start rows of the all-blue runs: these fix each
    // level's length, maximum score and where super mode lands.
    [Theory]
    [InlineData(1, 40, 22, 7, 1, "19")]
    [InlineData(2, 30, 25, 5, 0, "")]
    [InlineData(3, 40, 29, 7, 1, "24")]
    [InlineData(4, 40, 28, 7, 1, "19")]
    [InlineData(5, 40, 31, 7, 0, "")]
    [InlineData(6, 40, 29, 7, 1, "24")]
    [InlineData(7, 50, 36, 7, 1, "29")]
    [InlineData(8, 50, 38, 8, 1, "29")]
    [InlineData(9, 45, 36, 8, 0, "")]
    [InlineData(10, 50, 38, 8, 1, "24")]
    [InlineData(11, 50, 38, 8, 1, "24")]
    [InlineData(12, 45, 36, 8, 0, "")]
    [InlineData(13, 70, 55, 8, 2, "24 54")]
    [InlineData(14, 70, 54, 8, 2, "24 54")]
    [InlineData(15, 50, 42, 8, 0, "")]
    [InlineData(16, 70, 55, 8, 2, "24 54")]
    [InlineData(17, 70, 51, 8, 2, "24 54")]
    [InlineData(18, 50, 42, 8, 0, "")]
    [InlineData(19, 70, 58, 8, 2, "24 54")]
    [InlineData(20, 70, 50, 8, 2, "23 53")]
    [InlineData(21, 55, 45, 9, 0, "")]
    [InlineData(22, 80, 67, 7, 2, "29 59")]
    [InlineData(23, 80, 66, 7, 2, "29 59")]
    [InlineData(24, 55, 45, 10, 0, "")]
    [InlineData(25, 80, 62, 8, 2, "28 58")]
    [InlineData(26, 80, 62, 8, 2, "28 58")]
    [InlineData(27, 60, 48, 11, 0, "")]
    [InlineData(28, 80, 61, 11, 2, "29 59")]
    [InlineData(29, 80, 64, 9, 2, "29 59")]
    [InlineData(30, 60, 48, 10, 0, "")]
    [InlineData(31, 90, 70, 9, 2, "38 68")]
    [InlineData(32, 90, 75, 8, 2, "39 69")]
    [InlineData(33, 65, 55, 10, 0, "")]
    [InlineData(34, 90, 72, 9, 2, "39 69")]
    [InlineData(35, 90, 68, 9, 2, "38 68")]
    [InlineData(36, 65, 52, 10, 0, "")]
    [InlineData(37, 90, 69, 11, 2, "39 69")]
    [InlineData(38, 90, 72, 10, 2, "39 69")]
    [InlineData(39, 70, 59, 9, 0, "")]
    [InlineData(40, 100, 76, 9, 2, "39 74")]
    [InlineData(41, 100, 79, 9, 2, "39 74")]
    [InlineData(42, 70, 61, 8, 0, "")]
    [InlineData(43, 100, 75, 8, 2, "44 73")]
    [InlineData(44, 100, 82, 8, 2, "44 73")]
    [InlineData(45, 75, 63, 10, 0, "")]
    [InlineData(46, 100, 80, 8, 2, "39 74")]
    [InlineData(47, 100, 82, 10, 2, "39 74")]
    [InlineData(48, 75, 65, 10, 0, "")]
    [InlineData(49, 110, 92, 8, 2, "38 79")]
    [InlineData(50, 110, 88, 8, 2, "38 79")]
    public void Level_has_its_figures(int level, int rows, int o, int a, int e, string runStarts)
    {
        // The row count is checked before the runs are sought, because Enumerable.Range below
        // throws on a list of fewer than three rows.
        var pattern = LevelPatterns.Get(level);

        Assert.Equal(rows, pattern.Count);
        Assert.Equal(o, pattern.Sum(r => Count(r, 'O')));
        Assert.Equal(a, pattern.Sum(r => Count(r, 'A')));
        Assert.Equal(e, pattern.Sum(r => Count(r, 'E')));

        // A run starts where three "MMM" rows follow and the row before is not "MMM", so a longer
        // run counts once. The range stops short of the final three rows, so a run that closes the
        // level is not counted. In level 1 rows 19 to 21 are blue, which gives 19.
        var runs = Enumerable.Range(0, pattern.Count - 3)
            .Where(i => pattern.Skip(i).Take(3).All(r => r == "MMM") && (i == 0 || pattern[i - 1] != "MMM"))
            .Select(i => i + 1).ToList();
        var expected = runStarts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(expected, runs);
        // Each run is announced by the diamond row eight rows before it, and by nothing else.
        var diamondRows = Enumerable.Range(0, pattern.Count).Where(i => pattern[i].Contains('E')).Select(i => i + 1);
        // For the starts 24 and 54 the diamond rows must be 16 and 46. Comparing whole sequences
        // also catches a diamond with no run after it.
        Assert.Equal(expected.Select(s => s - 8), diamondRows);
    }

    [Fact]
    public void Catalogue_letter_totals()
    {
        var rows = AllRows.ToList();

        Assert.Equal(3530, rows.Count);
        // The five totals add up to 10590, which is 3530 rows of three letters, so no other letter
        // can occur in the catalogue.
        Assert.Equal([4834, 2796, 2478, 422, 60], "KOMAE".Select(c => rows.Sum(r => Count(r, c))));
        Assert.All(rows, r => Assert.Equal(3, r.Length));
    }

    [Fact]
    public void Catalogue_has_57_distinct_rows_and_these_eight_are_the_commonest()
    {
        // The eight leading counts all differ, so their order does not depend on how ties are
        // sorted.
        var counts = AllRows.GroupBy(r => r).Select(g => (Row: g.Key, N: g.Count()))
            .OrderByDescending(g => g.N).ToList();

        Assert.Equal(57, counts.Count);
        Assert.Equal(
            [("OKK", 519), ("KKO", 486), ("KOK", 470), ("KOM", 258), ("MKO", 254), ("MOK", 251), ("OKM", 249), ("MMM", 229)],
            counts.Take(8));
        // The ninth must be strictly rarer, or the eighth place would be shared and the list of
        // eight arbitrary.
        Assert.True(counts[8].N < 229, $"\"{counts[8].Row}\" stands {counts[8].N} times");
    }

    [Fact]
    public void Catalogue_red_dot_and_gold_mixes()
    {
        var rows = AllRows.ToList();

        // Entry k is the number of rows with exactly k such letters. The figures agree with the
        // letter totals: 1502 + 2 * 1666 = 4834 red tiles. The zero at the end says that no row is
        // red all across.
        Assert.Equal([362, 1502, 1666, 0], Enumerable.Range(0, 4).Select(k => rows.Count(r => Count(r, 'K') == k)));
        Assert.Equal([750, 2764, 16, 0], Enumerable.Range(0, 4).Select(k => rows.Count(r => Count(r, 'O') == k)));
        Assert.Equal(421, rows.Count(r => r.Contains('A')));
        // Of the 421 rows with gold, 14 hold no red tile. One row, "AKA", has two golds, which is
        // why the letter total is 422.
        Assert.Equal(407, rows.Count(r => r.Contains('A') && r.Contains('K')));
        Assert.Single(rows, r => Count(r, 'A') > 1);
        Assert.Single(rows, "AKA");
    }

    [Fact]
    public void First_and_last_rows()
    {
        var levels = Enumerable.Range(1, LevelPatterns.LevelCount).Select(LevelPatterns.Get).ToList();

        var firsts = levels.GroupBy(l => l[0]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["MOM"] = 41, ["MOK"] = 6, ["KOM"] = 2, ["OMK"] = 1 }, firsts);
        // Index 1 is level 2, the one level that does not end on an all-blue row.
        Assert.Equal("KOM", levels[1][^1]);
        Assert.All(levels.Where((_, i) => i != 1), l => Assert.Equal("MMM", l[^1]));
    }

    [Fact]
    public void Shipped_levels_keep_the_content_rules()
    {
        // Each problem carries its level number, so a failure lists all broken levels at once
        // instead of stopping at the first.
        var broken = Enumerable.Range(1, LevelPatterns.LevelCount)
            .SelectMany(n => LevelRules.CheckLevel(n, LevelPatterns.Get(n)).Select(p => $"level {n}: {p}"));

        Assert.Empty(broken);
    }

    [Fact]
    public void Levels_1_and_2_are_the_hand_made_ones()
    {
        // The whole text is compared because counts alone would not notice two rows that changed
        // places.
        Assert.Equal(
            "MOM MOM MOM MKM AMK KOM MOM OKM MOK KAM MEM MKK MOM KOM MKM MMK AMO KOM MMM MMM " +
            "MMM KAM MMO KKO MOK OMM MKM KOM OKM AMK KOM MKA MOM MAK KMO MKK MOM KOM MKM MMM",
            string.Join(' ', LevelPatterns.level1_pattern));
        Assert.Equal(
            "MOM KMO MKO OKM KOK OMK AKK MOM MKO KMO OKK AKM KKO OKK KOM MKA KKO KOM OKM OKK " +
            "KOK KAM MKO KOM OKM KKO MOK OKM KAM KOM",
            string.Join(' ', LevelPatterns.level2_pattern));
    }

    [Fact]
    public void Each_slot_is_its_own_list_and_every_read_returns_it()
    {
        // Compares by reference, so the empty lists of the unused slots still have to be separate
        // objects.
        var seen = new HashSet<List<string>>(ReferenceEqualityComparer.Instance);
        for (int n = 1; n <= LevelPatterns.SlotCount; n++)
        {
            // The fields are found by name, so they must stay public and static and keep the form
            // level{n}_pattern.
            var field = typeof(LevelPatterns).GetField($"level{n}_pattern");
            Assert.NotNull(field);
            var list = LevelPatterns.Get(n);
            Assert.Same(list, field.GetValue(null));
            Assert.Same(list, LevelPatterns.Get(n));
            Assert.True(seen.Add(list), $"slot {n} shares its list");
            if (n > LevelPatterns.LevelCount)
                Assert.Empty(list);
        }
    }

    /// <summary>
    /// Covers both sides of the range; the argument must be refused with this exception, not one
    /// from an array or list index.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-1)]
    public void Slot_numbers_outside_1_to_100_are_refused(int n)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelPatterns.Get(n));
    }
}
