/*
 * Checks the player's counts and bests from the run that earns them to the text that shows them.
 * In a played level the RunRecords component on the "records" object measures the run, the results
 * land in Prefs under keys from Progress, and Records reads them back, taking damaged values as
 * none. Some tests play whole levels with Autoplay, some write Prefs by hand and ask Records, and
 * one goes through the command line with a store on disk. Prefs and the engine are static, so the
 * constructor resets them before each test.
 */
using System.Text.Json;
using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Flow;

/// <summary>The player's records: counted in real play, kept in the store beside the progress, read back safely.</summary>
[Collection("Engine")]
public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, though only the restart test puts a store and a replay in
    /// it.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("records-");

    public RecordsTests() => BallKit.Reset();

    public void Dispose() => Screens.ScreenKit.LeaveDataFolder(dir);

    /// <summary>
    /// Each level played loads a new scene with a new ball, so the log has to be added at every
    /// load. A named method lets the test take it off the static event again; left on, it would act
    /// on the scenes of later tests.
    /// </summary>
    static void LogLandings(string _)
    {
        if (Scenes.ActiveName == PlayScene.SceneName) PlayScene.Current!.Ball.AddComponent<LandingLog>();
    }

    [Fact]
    public void Real_play_counts_every_run_landing_centre_dot_and_second_and_keeps_each_levels_best()
    {
        // Sums over all four runs, since the counts in the store add up from run to run. Level 2
        // comes twice, so the last run meets bests that are already kept; comparing them with that
        // run's own values holds only because the repeat is no worse.
        int landings = 0, dots = 0, seconds = 0;
        int[] levels = [2, 13, 20, 2];
        Scenes.SceneLoaded += LogLandings;
        try
        {
            for (int i = 0; i < levels.Length; i++)
            {
                var run = Autoplay.PlayLevel(levels[i]);
                Assert.True(run.Finished, run.Json());
                var ball = PlayScene.Current!.Ball;
                // Dots as the ball met them, each dot once (a tile made over from a cleaned one is another tile).
                dots += ball.GetComponent<LandingLog>()!.Touches.Where(t => t.Tag == "ortanokta").Select(t => (t.Other, t.Life)).Distinct().Count();
                landings += run.Landings;
                // Looked up after each run, because the object belongs to the scene of the level
                // just played.
                var counted = SceneObject.Find("records")!.GetComponent<RunRecords>()!;
                // Play runs from the frame after the gate opens to the finish: the run's frames but the gate's.
                Assert.InRange(counted.Played * 60, run.Frames - 2.01, run.Frames + 0.01);
                // Each run adds its whole seconds and drops the rest, so two runs of 13.6 s count
                // as 26 s, not 27.
                seconds += (int)counted.Played;

                Assert.Equal(i + 1, Prefs.GetInt(Progress.RunsPlayed));
                Assert.Equal(landings, Prefs.GetInt(Progress.Landings));
                Assert.Equal(dots, Prefs.GetInt(Progress.CentreDots));
                Assert.Equal(seconds, Prefs.GetInt(Progress.PlaySeconds));
                Assert.Equal(run.Score, Records.BestScore(levels[i]));
                Assert.Equal(counted.PlayedMs, Records.BestTimeMs(levels[i]));
            }
        }
        finally { Scenes.SceneLoaded -= LogLandings; }
        // The comparison of dots would also hold with none on both sides; this makes sure the runs
        // really met some.
        Assert.True(dots > 10, $"{dots} centre dots");
        // Only the levels played have bests.
        Assert.Null(Records.BestScore(1));
        Assert.Null(Records.BestTimeMs(3));
    }

    [Theory]
    // What is kept before the run: a best score and time; the run scores 8000 in about 13.6 s.
    [InlineData(null, null, true, true)]
    [InlineData(7900, 14000, true, true)]   // worse on both: both replaced
    [InlineData(9000, 14000, false, true)]  // a higher score kept, a slower time replaced
    [InlineData(7900, 12000, true, false)]
    [InlineData(9000, 12000, false, false)] // better on both: nothing changes
    [InlineData(-5, 0, true, true)]         // damaged: read as none, replaced by the run's
    [InlineData(8000, int.MaxValue, false, true)] // the same score is no better
    public void A_finish_keeps_a_best_only_where_it_is_better(int? keptScore, int? keptMs, bool newScore, bool newTime)
    {
        // A null leaves the key unset, which is not the same as a kept 0.
        if (keptScore is { } s) Prefs.SetInt(Progress.BestScoreKey(2), s);
        if (keptMs is { } t) Prefs.SetInt(Progress.BestTimeKey(2), t);
        // A neighbouring level's best, which a finish on level 2 must leave alone.
        Prefs.SetInt(Progress.BestScoreKey(3), 123);
        var run = Autoplay.PlayLevel(2);
        int ms = SceneObject.Find("records")!.GetComponent<RunRecords>()!.PlayedMs;
        // The rows above rest on these two values: 7900 and 9000 lie either side of the score,
        // 12000 and 14000 either side of the time. If the autoplay run changes, the rows must
        // change with it.
        Assert.Equal(8000, run.Score);
        Assert.InRange(ms, 13000, 14000);

        // Reads the store itself, not Records, so a damaged value that was only hidden and not
        // replaced would show.
        Assert.Equal(newScore ? run.Score : keptScore, Prefs.GetInt(Progress.BestScoreKey(2)));
        Assert.Equal(newTime ? ms : keptMs, Prefs.GetInt(Progress.BestTimeKey(2)));
        Assert.Equal(123, Prefs.GetInt(Progress.BestScoreKey(3)));
    }

    [Fact]
    public void A_run_that_fails_counts_as_played_but_keeps_no_best()
    {
        // The scene is started by hand because Autoplay.PlayLevel would play the level to its
        // finish, and this run has to end on a red tile.
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, 2);
        PlayScene.AutoStart = true;
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step(30);
        var r = PlayScene.Current!;
        FlowKit.LandOnRed(r);
        Engine.Step(30);
        Assert.True(r.Ziplama.Failed);
        Assert.Equal(1, Prefs.GetInt(Progress.RunsPlayed));
        Assert.Equal(r.Ziplama.Landings, Prefs.GetInt(Progress.Landings));
        // Asks for the key, not the value, so even a 0 written for the failed run would be caught.
        Assert.False(Prefs.HasKey(Progress.BestScoreKey(2)));
        Assert.False(Prefs.HasKey(Progress.BestTimeKey(2)));
    }

    [Fact]
    public void Records_survive_a_restart_and_a_replay_of_the_run_adds_nothing()
    {
        string file = Path.Combine(dir.FullName, "two.replay"), store = Path.Combine(dir.FullName, PrefStore.FileName);
        var (code, line, _) = Run("--headless", "--autoplay", "--level", "2", "--record", file, "--data-dir", dir.FullName);
        Assert.Equal(0, code);
        var first = Read(store);
        // The command prints the run as a line of JSON, which gives a count of landings
        // independent of the store.
        int landings = JsonDocument.Parse(line).RootElement.GetProperty("landings").GetInt32();
        Assert.Equal(1, first[Progress.RunsPlayed]);
        Assert.Equal(landings, first[Progress.Landings]);
        Assert.Equal(8000, first[Progress.BestScoreKey(2)]);
        Assert.True(first[Progress.BestTimeKey(2)] > 0);

        // The replay plays the run to the same line, on a store of its own.
        byte[] before = File.ReadAllBytes(store);
        // Given the same data folder on purpose: comparing the store's bytes before and after
        // shows that the replay wrote nothing there.
        var (again, replayed, err) = Run("replay", file, "--headless", "--data-dir", dir.FullName);
        Assert.Equal((0, ""), (again, err));
        Assert.Equal(Replay.RunPart(line.Trim()), Replay.RunPart(replayed.Trim()));
        Assert.Equal(before, File.ReadAllBytes(store));

        // A new process reads them back and counts on.
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "2", "--data-dir", dir.FullName).Code);
        var second = Read(store);
        Assert.Equal(2, second[Progress.RunsPlayed]);
        // The same level played by autoplay goes the same way again, so the counts exactly double
        // while the bests stay equal.
        Assert.Equal(2 * landings, second[Progress.Landings]);
        Assert.Equal(2 * first[Progress.CentreDots], second[Progress.CentreDots]);
        Assert.Equal(first[Progress.BestScoreKey(2)], second[Progress.BestScoreKey(2)]);
        Assert.Equal(first[Progress.BestTimeKey(2)], second[Progress.BestTimeKey(2)]);
    }

    [Fact]
    public void A_store_from_before_the_records_reads_as_none()
    {
        // Holds progress but no key of a record, so each reading has to cope with a missing value.
        Prefs.OpenInMemory(new Dictionary<string, int>
        {
            ["firstopening"] = 1, ["sonlevel"] = 12, ["aktiflevel"] = 12, ["altinsayac"] = 480, ["1levelyildizi"] = 3, ["equipped"] = 2,
        });
        Assert.False(Records.Any());
        Assert.Equal(0, Records.Count(Progress.RunsPlayed));
        Assert.Null(Records.BestScore(1));
        Assert.Null(Records.BestTimeMs(1));
        Assert.Null(Records.EndlessBest());
        Assert.Equal(0, Records.Streak(new DateOnly(2026, 12, 25)));
        Assert.All(Records.LastDays(new DateOnly(2026, 12, 25)), d => Assert.Null(d));
    }

    /// <summary>
    /// Three is added to each stored value: -5 counts as 0 and gives 3, 40 gives 43, and the
    /// largest int stays where it is instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 3)]                          // below zero: none, and the count starts again
    [InlineData(int.MinValue, 0, 3)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)] // the most there is: read as it is, never wrapped round
    [InlineData(40, 40, 43)]
    public void A_damaged_count_reads_as_none_and_counting_mends_it_losing_nothing_else(int stored, int read, int afterThree)
    {
        Prefs.SetInt(Progress.Landings, stored);
        Prefs.SetInt(Progress.BestScoreKey(4), -100);
        Prefs.SetInt(Progress.EndlessBestScore, -1);
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2026, 12, 25)), -7);
        Prefs.SetInt(Progress.AltinSayac, 480);
        Prefs.SetInt(Progress.StarKey(4), 3);
        // Taken with the damaged bests still inside, so the last assert also shows that reading
        // them as none does not rewrite them.
        var others = Prefs.Snapshot().Where(kv => kv.Key != Progress.Landings).ToDictionary();

        Assert.Equal(read, Records.Count(Progress.Landings));
        Assert.Null(Records.BestScore(4));
        Assert.Null(Records.EndlessBest());
        Assert.Null(Records.DailyBest(new DateOnly(2026, 12, 25)));
        Records.Add(Progress.Landings, 3);
        Assert.Equal(afterThree, Prefs.GetInt(Progress.Landings));
        Assert.Equal(others, Prefs.Snapshot().Where(kv => kv.Key != Progress.Landings).ToDictionary());
    }

    /// <summary>
    /// A day ending in "!" is stored with a damaged best. The streak is counted back from today, or
    /// from yesterday when today has no best yet, and stops at the first day without one: the 25th,
    /// 24th, 23rd and 21st give 3, because the 22nd is missing.
    /// </summary>
    public static TheoryData<string, string[], int> Streaks => new()
    {
        // Today, the days with a daily best, the streak.
        { "2026-12-25", [], 0 },
        { "2026-12-25", ["2026-12-25"], 1 },
        { "2026-12-25", ["2026-12-24"], 1 },                           // today's run still to play
        { "2026-12-25", ["2026-12-23"], 0 },                           // a day missed
        { "2026-12-25", ["2026-12-25", "2026-12-24", "2026-12-23", "2026-12-21"], 3 },
        { "2026-12-25", ["2026-12-24", "2026-12-23", "2026-12-22"], 3 },
        { "2027-01-02", ["2027-01-02", "2027-01-01", "2026-12-31", "2026-12-30"], 4 }, // across the year
        { "2028-03-01", ["2028-03-01", "2028-02-29", "2028-02-28"], 3 },            // a leap day
        { "2027-03-01", ["2027-03-01", "2027-02-28", "2027-02-27"], 3 },
        { "2026-12-25", ["2026-12-25", "2026-12-24!", "2026-12-23"], 1 },            // a damaged day breaks it
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_daily_streak_counts_days_in_a_row_up_to_today_or_yesterday(string today, string[] days, int streak)
    {
        // The "!" is cut off before the date is parsed and turns the stored best into -1; other
        // days get 1000.
        foreach (var d in days)
            Prefs.SetInt(Progress.DailyBestKey(DateOnly.Parse(d.TrimEnd('!'))), d.EndsWith('!') ? -1 : 1000);
        Assert.Equal(streak, Records.Streak(DateOnly.Parse(today)));
    }

    [Fact]
    public void The_last_thirty_days_run_oldest_first_to_today()
    {
        var today = new DateOnly(2027, 1, 10);
        Prefs.SetInt(Progress.DailyBestKey(today), 500);
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2027, 1, 9)), 400);
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2026, 12, 12)), 300);   // 29 days back: the first bar
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2026, 12, 11)), 200);   // 30 back: left out
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2027, 1, 11)), 100);    // tomorrow: left out
        Prefs.SetInt(Progress.DailyBestKey(new DateOnly(2026, 12, 31)), 0);     // a best of 0 is none

        // A day's place is 29 less the number of days back: 12 December is 29 days before 10
        // January and comes first, 9 January comes at 28, today at 29.
        var days = Records.LastDays(today);
        Assert.Equal(30, days.Length);
        Assert.Equal(300, days[0]);
        Assert.Equal(400, days[28]);
        Assert.Equal(500, days[29]);
        // Exactly three shows that the day too old, tomorrow and the best of 0 all left no value.
        Assert.Equal(3, days.Count(d => d is not null));
    }

    /// <summary>
    /// The time is rounded to tenths before it is split, so 59,960 ms becomes 1:00.0 and not
    /// 0:60.0. Hours appear only once there is one, and the minutes then take two digits. The
    /// largest int must come through without overflowing in the rounding.
    /// </summary>
    [Theory]
    [InlineData(50_100, "0:50.1")]
    [InlineData(13_617, "0:13.6")]
    [InlineData(59_960, "1:00.0")]
    [InlineData(62_449, "1:02.4")]
    [InlineData(3_723_400, "1:02:03.4")]
    [InlineData(int.MaxValue, "596:31:23.6")]
    public void A_level_time_reads_as_a_clock(int ms, string shown) => Assert.Equal(shown, Records.LevelTime(ms));

    /// <summary>
    /// The smaller unit is cut off, not rounded: 4123 s is 1 h 8 min 43 s and reads as 08 min. From
    /// an hour up the seconds are no longer shown.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(45, "45 s")]
    [InlineData(725, "12 min 05 s")]
    [InlineData(4123, "1 h 08 min")]
    [InlineData(int.MaxValue, "596523 h 14 min")]
    public void Time_played_reads_as_a_person_says_it(int seconds, string shown) => Assert.Equal(shown, Records.PlayTime(seconds));

    /// <summary>
    /// Reads the file directly, past Prefs, so the asserts see what was really written to disk. The
    /// store has to be one flat JSON object of whole numbers, or this throws.
    /// </summary>
    static Dictionary<string, int> Read(string store) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(store))!;

    /// <summary>
    /// Calls the command line inside the test's own process and catches both its streams, so a test
    /// can check the exit code, the printed line and the errors together.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
