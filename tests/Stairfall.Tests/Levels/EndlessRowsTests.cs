/*
 * Tests the endless row generator over many seeds and the command that prints its rows.
 * EndlessRows.First gives the first rows of a seed, which are checked against LevelRules, walked
 * tile by tile for reachability and averaged for rising danger. Literal rows and a literal daily
 * seed fix the output, so a change in the generator's arithmetic fails here even if the new rows
 * keep the rules. The command tests call Cli.Run with string writers and compare exit code, output
 * and errors.
 */
namespace Stairfall.Tests;

public sealed class EndlessRowsTests
{
    /// <summary>
    /// Forty spread multiples starting at seed 0, plus the largest ulong, so both ends of the seed
    /// range are tried.
    /// </summary>
    private static readonly ulong[] Seeds = [.. Enumerable.Range(0, 40).Select(i => (ulong)i * 2654435761UL), ulong.MaxValue];

    [Fact]
    public void Runs_of_many_seeds_keep_the_rules_a_level_check_applies_to_them()
    {
        foreach (ulong seed in Seeds)
        {
            var rows = EndlessRows.First(seed, 3000);

            Assert.Equal([], LevelRules.CheckStretch(rows).Select(p => $"seed {seed}: {p}"));
            // The command line prints a run cut anywhere: cut in a run or before an E row's run is due.
            for (int n = 1; n <= 60; n++)
                Assert.Equal([], LevelRules.CheckStretch(rows[..n]).Select(p => $"seed {seed}, {n} rows: {p}"));
            // Since such a run passed above, the stretch check does not hold it to the diamond
            // limit.
            Assert.True(rows.Count(r => r.Contains('E')) > LevelRules.MaxDiamondRows, $"seed {seed}: a long run has many diamonds");
        }
    }

    [Fact]
    public void Every_row_can_be_reached_from_every_tile_the_ball_can_stand_on()
    {
        // The slowest steering (the classic keys) covers the lanes the rows ask for in one beat, and no more.
        Assert.InRange(EndlessRows.KeysReachPerBeat, LaneGlide.LaneWidth * EndlessRows.MaxLaneChange,
            LaneGlide.LaneWidth * (EndlessRows.MaxLaneChange + 1) - 0.01f);

        foreach (ulong seed in Seeds)
        {
            var rows = EndlessRows.First(seed, 3000);
            // The set holds the lanes the ball could be on after each row, whichever choices were
            // made before.
            var standing = new HashSet<int> { 1 }; // the ball starts over the middle lane
            for (int i = 0; i < rows.Count; i++)
            {
                var safe = Enumerable.Range(0, 3).Where(l => rows[i][l] != 'K').ToList();
                // Every possible lane needs a way on, not just one of them. After "MOM" all three
                // lanes are possible, so "OKK" would fail: from lane 2 the safe lane 0 is two
                // away.
                foreach (int from in standing)
                    Assert.True(safe.Any(l => Math.Abs(l - from) <= 1),
                        $"seed {seed}: from lane {from} of row {i} nothing safe within a lane in row {i + 1} \"{rows[i]}\"");
                // Drops safe tiles that no standing lane can reach, so later rows are not judged
                // from places the ball can't be.
                standing = [.. safe.Where(l => standing.Any(from => Math.Abs(l - from) <= 1))];
            }
        }
    }

    [Fact]
    public void Danger_rises_with_the_distance()
    {
        // Mean number of red tiles a row from index from up to, but not including, to. Averaging
        // over the seeds evens out the chance in any one run.
        double Reds(int from, int to) => Seeds.Average(s => EndlessRows.First(s, to).Skip(from).Average(r => r.Count(c => c == 'K')));

        double start = Reds(0, 100), middle = Reds(250, 350), late = Reds(600, 700), later = Reds(1900, 2000);

        Assert.True(start < 0.9 && start < middle - 0.2 && middle < late - 0.2, $"red tiles a row: {start:0.00}, {middle:0.00}, {late:0.00}");
        // Past the ramp the danger holds at its height.
        Assert.InRange(later, late - 0.1, late + 0.1);
        Assert.True(late > 1.3, $"late rows hold {late:0.00} red tiles a row");
    }

    [Fact]
    public void A_seed_gives_the_same_rows_in_every_process_and_another_seed_other_rows()
    {
        // The literal catches a generator that depends on the process, such as through randomised
        // hash codes. The comparison of two calls below runs in one process and could not.
        Assert.Equal(
            "MOM OMM MMK KMO MOK KOM KMO OMK MMO MKM AOM MOM MAK OMM MMO KOK MKM KMO OMM MKO " +
            "OMM MOK OKK KMO OOE OKM MOM KOA KMK OMK MOK KOK MMM MMM MMM MMO AOM MKO KMK AKO " +
            "OKM KOM KOK MOK MOM KOK MKO OMK MKM KMK KKM OMK KMO MMO KAO AKM MKO MEM KMO OMM",
            string.Join(' ', EndlessRows.First(1, 60)));
        Assert.Equal(EndlessRows.First(77, 5000), EndlessRows.First(77, 5000));
        Assert.NotEqual(EndlessRows.First(77, 40), EndlessRows.First(78, 40));
    }

    [Fact]
    public void A_day_has_its_own_seed_the_same_everywhere()
    {
        Assert.Equal(9573684668908419269UL, EndlessRows.DailySeed(new DateOnly(2026, 12, 25)));
        // A little over ten years of days, in which no two may share a seed.
        var days = Enumerable.Range(0, 3660).Select(d => EndlessRows.DailySeed(new DateOnly(2026, 1, 1).AddDays(d))).ToList();
        Assert.Equal(days.Count, days.Distinct().Count());
    }

    [Fact]
    public void Endless_prints_the_rows_of_a_seed_or_a_day_as_a_catalogue_line()
    {
        var (code, output, errors) = Run("endless", "--seed", "1", "--rows", "30");
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal("1: " + string.Join(' ', EndlessRows.First(1, 30)) + Environment.NewLine, output);

        ulong seed = EndlessRows.DailySeed(new DateOnly(2026, 12, 25));
        Assert.Equal(Run("endless", "--seed", seed.ToString(), "--rows", "500"), Run("endless", "--daily", "2026-12-25", "--rows", "500"));
        // The number before the colon is the first piece of the split, so one is taken off: 50
        // rows is the count when --rows is not given.
        Assert.Equal(50, Run("endless", "--daily", "2026-12-25").Output.Split(' ').Length - 1);
    }

    /// <summary>
    /// Covers a missing or doubled source of rows, values just outside each range, a leading blank
    /// and a date that doesn't exist. The escape character must come back as visible text, so that
    /// it can't act on the terminal.
    /// </summary>
    [Theory]
    [InlineData("stairfall: endless wants --seed N or --daily YYYY-MM-DD (one of them)", "--rows", "5")]
    [InlineData("stairfall: endless wants --seed N or --daily YYYY-MM-DD (one of them)", "--seed", "1", "--daily", "2026-12-25")]
    [InlineData("stairfall: --seed wants a whole number 0 to 18446744073709551615, not \"-1\"", "--seed", "-1")]
    [InlineData("stairfall: --seed wants a whole number 0 to 18446744073709551615, not \"18446744073709551616\"", "--seed", "18446744073709551616")]
    [InlineData("stairfall: --seed wants a whole number 0 to 18446744073709551615, not \" 7\"", "--seed", " 7")]
    [InlineData("stairfall: --daily wants a date YYYY-MM-DD, not \"2026-02-30\"", "--daily", "2026-02-30")]
    [InlineData("stairfall: --daily wants a date YYYY-MM-DD, not \"25.12.2026\"", "--daily", "25.12.2026")]
    [InlineData("stairfall: --rows wants 1 to 100000, not \"0\"", "--seed", "1", "--rows", "0")]
    [InlineData("stairfall: --rows wants 1 to 100000, not \"100001\"", "--seed", "1", "--rows", "100001")]
    [InlineData("stairfall: --rows wants 1 to 100000, not \"\\x1B[2J\"", "--seed", "1", "--rows", "\u001b[2J")]
    public void Bad_arguments_exit_2_with_the_reason_and_print_no_rows(string message, params string[] args)
    {
        var (code, output, errors) = Run(["endless", .. args]);

        Assert.Equal((2, "", message), (code, output, errors.TrimEnd()));
    }

    /// <summary>
    /// The tuple compares by value, so two calls can be checked for equal code, output and errors
    /// in one assertion.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
