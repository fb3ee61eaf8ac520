/*
 * Plays endless and daily runs from start to finish through the autoplay, the command line, the
 * recorder and the menu, and holds what was played against what the seed prints. A test first sets
 * the run up in the static EndlessRun and then plays it, so the set-up call has to come before the
 * play call. Engine, preferences and run state are static too: the constructor resets them for
 * each test, and tests that replay a run reset them again in between. Replays and command line
 * data go into a temporary directory that Dispose removes.
 */
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Levels;

/// <summary>Endless and daily runs played headless in the real play scene, as the window plays them.</summary>
[Collection("Engine")]
public sealed class EndlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// directory.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("endless-");

    public EndlessRunTests() => Reset();

    public void Dispose()
    {
        // The log is closed and pending saves are flushed before the directory goes, because the
        // headless daily test hands this directory over as its data directory.
        Log.CloseFile();
        Saver.FlushAll();
        GameStatics.Reset();
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// The game-over test repeats these two calls in the same order instead of calling this, as it
    /// needs the input object that ScreenKit.Reset returns.
    /// </summary>
    static void Reset()
    {
        ScreenKit.Reset();
        Rhythm.Apply();
    }

    /// <summary>
    /// Turns a tile's name into its row letter, so that rows laid in the scene can be compared as
    /// text with printed ones. A tile name missing here throws in the lookup and fails the test.
    /// </summary>
    static readonly Dictionary<string, char> LetterOf = new()
    {
        ["mavi"] = 'M', ["kirmizi"] = 'K', ["altin"] = 'A', ["ortanoktali"] = 'O', ["elmas"] = 'E', ["saat"] = 'S', ["super"] = 'X',
    };

    /// <summary>The rows the command line prints for a seed.</summary>
    static string[] Printed(ulong seed, int rows)
    {
        var o = new StringWriter();
        Assert.Equal(0, Cli.Run(["endless", "--seed", seed.ToString(), "--rows", rows.ToString()], o, new StringWriter()));
        // The command prints one line such as "1: MOM KOM"; cutting the three characters of the
        // prefix and splitting on blanks leaves ["MOM", "KOM"].
        return o.ToString().Trim()["1: ".Length..].Split(' ');
    }

    /// <summary>
    /// Plays the run set in <see cref="EndlessRun"/> by the autoplay, taking down the rows the builder
    /// lays (by their tiles) and each landing's row and lane.
    /// </summary>
    static (LevelRun Run, List<string> Laid, List<(int Row, int Lane)> Landed, int Theme) Play()
    {
        var laid = new List<string>();
        var landed = new List<(int, int)>();
        SceneObject? last = null;
        int theme = 0;
        // Runs at the end of each frame. It returns at once while there is no play scene, so it
        // can be attached before the run loads one.
        void Watch()
        {
            if (PlayScene.Current is not { } refs) return;
            var builder = refs.Builder;
            // Several rows may have been laid since the last frame, so this loops until it has
            // caught up. Rows count from 1: with 3 rows noted and 5 placed, it reads rows 4 and 5.
            while (laid.Count < builder.EndlessPlaced)
                laid.Add(new string([.. builder.TilesOf(laid.Count + 1).Select(t => LetterOf[t!.Name])]));
            theme = builder.k;
            // LastLanded keeps its value between landings. Comparing references counts a landing
            // once, however many frames the tile stays the last one.
            if (refs.Ziplama.LastLanded is { } tile && !ReferenceEquals(tile, last))
            {
                last = tile;
                // A dot is a child object of its tile, so row and lane are taken from the parent.
                var t = tile.Tag == "ortanokta" ? tile.Parent! : tile;
                landed.Add((builder.RowOf(t), LaneGlide.LaneOf(t.Transform.Position.X)));
            }
        }
        Engine.FrameEnded += Watch;
        // The tuple is evaluated from left to right: the whole run is played first, and only then
        // is theme read, which gives its value from the last watched frame. Moving theme ahead of
        // the call would return 0. The finally detaches the watcher even when the run throws,
        // since the event is static and would go on calling it in later tests.
        try { return (Autoplay.PlayEndless(), laid, landed, theme); }
        finally { Engine.FrameEnded -= Watch; }
    }

    [Fact]
    public void The_autoplay_comes_through_300_rows_on_nine_seeds_of_ten_on_the_rows_the_seed_prints()
    {
        int survived = 0;
        for (ulong seed = 1; seed <= 10; seed++)
        {
            // Each seed starts from clean statics, so one seed's run cannot colour the next.
            Reset();
            EndlessRun.PlayEndless(seed, rowLimit: 300);
            var (run, laid, landed, theme) = Play();

            if (run.Rows >= 300) survived++;
            // The rows played are the rows printed, one a beat, never more than a row in flight ahead.
            var printed = Printed(seed, laid.Count);
            Assert.Equal(printed, laid);
            // For a run that ends at 300 rows, 300 to 316 laid rows pass.
            Assert.InRange(laid.Count, run.Rows, run.Rows + 16);
            // Every row the ball was given had a safe tile within a lane of the tile it came from, whenever
            // it came from a tile the rows lead to (a jump of two lanes for a dot is the pilot's own risk).
            var reach = new int[printed.Length + 1];
            // Each entry is a set of lanes held as bits, bit 0 for lane 0 up to bit 2 for lane 2.
            // Entry 0 is the start, where the ball is in the middle lane, hence 0b010.
            reach[0] = 0b010;
            // Entry n is the set for row n, whose letters are at printed[n - 1], because the array
            // counts from 0.
            for (int n = 1; n <= printed.Length; n++) reach[n] = EndlessRows.ReachAfter(reach[n - 1], printed[n - 1]);
            // Since printed counts from 0, printed[row] is the row after the one landed on: a ball
            // on row 5 in lane 0 is checked against lanes 0 and 1 of row 6. The last laid row is
            // left out, having no next row to look at, and row 0 is no laid row.
            foreach (var (row, lane) in landed.Where(l => l.Row > 0 && l.Row < laid.Count && (reach[l.Row] & 1 << l.Lane) != 0))
                Assert.True(Enumerable.Range(lane - 1, 3).Any(l => l is >= 0 and <= 2 && printed[row][l] != 'K'),
                    $"seed {seed}: from lane {lane} of row {row} nothing safe within a lane in \"{printed[row]}\"");
            // Keeps the filter above from emptying the check: after 300 rows, at least 271
            // landings must be on tiles that the rows lead to.
            Assert.True(landed.Count(l => l.Row > 0 && (reach[l.Row] & 1 << l.Lane) != 0) > run.Rows * 9 / 10);
            // Landing after landing, row after row: no row was passed by.
            Assert.Equal(Enumerable.Range(1, run.Rows), landed.Select(l => l.Row).Where(n => n > 0).Distinct().Take(run.Rows));
            // The themes follow one another every 40 rows, from the first.
            Assert.Equal(EndlessRun.ThemeOf(laid.Count), theme);
            // With 40 rows to a theme, seven themes end at row 280, so row 300 lies in the eighth.
            Assert.Equal(8, EndlessRun.ThemeOf(300));
            Assert.Contains("\"mode\":\"endless\"", run.Json());
        }
        Assert.True(survived >= 9, $"{survived} of 10 seeds came through 300 rows");
    }

    /// <summary>
    /// Plays one seed three ways: recorded, again by the autoplay, and from the saved replay. All
    /// three must give the same run part of the result line.
    /// </summary>
    [Fact]
    public void A_seed_plays_the_same_run_again_and_its_replay_plays_back_to_the_same_line()
    {
        string folder = Path.Combine(dir.FullName, "replays");
        string first;
        // The recorder has to exist before the run starts, and End comes before its list of
        // written files is read.
        using (var recorder = new RunRecorder(folder, null))
        {
            EndlessRun.PlayEndless(5, rowLimit: 120);
            first = Autoplay.PlayEndless().Json();
            recorder.End();
            // The last, the best and the best's ghost.
            Assert.Equal(3, recorder.Written.Count);
        }
        // The result is "limit" because the run stopped at its row limit and not by a game over.
        Assert.Contains("\"seed\":5,\"result\":\"limit\",\"rows\":120,", first);

        Reset();
        EndlessRun.PlayEndless(5, rowLimit: 120);
        Assert.Equal(Replay.RunPart(first), Replay.RunPart(Autoplay.PlayEndless().Json()));

        Assert.True(File.Exists(Path.Combine(folder, "endless-last.replay")));
        var best = Replay.Load(RunRecorder.BestFile(folder, RunMode.Endless, 0, 5, default));
        Assert.Equal((RunMode.Endless, 5UL, 120), (best.Mode, best.RunSeed, best.RowLimit));
        // The replay must rebuild the run from its file alone, so what the second run left in the
        // statics is cleared first.
        Reset();
        Assert.Equal(Replay.RunPart(first), Replay.RunPart(ReplayRun.Headless(best).Json()));

        // A mode line this game never writes is damage, like any other.
        string text = best.ToText().Replace("mode endless 5 120", "mode endless five 120");
        var wrong = Assert.Throws<ReplayException>(() => Replay.Parse(text[..text.LastIndexOf("end ", StringComparison.Ordinal)] + "end x\n"));
        Assert.Contains("damaged", wrong.Message);
    }

    [Fact]
    public void The_run_of_a_day_plays_the_days_seed_and_keeps_its_replay_under_the_date()
    {
        var day = new DateOnly(2026, 12, 25);
        string folder = Path.Combine(dir.FullName, "replays");
        string line;
        using (var recorder = new RunRecorder(folder, null))
        {
            EndlessRun.PlayDaily(day, rowLimit: 40);
            line = Autoplay.PlayEndless().Json();
            recorder.End();
            _ = recorder.Written;
        }
        Assert.StartsWith($"{{\"mode\":\"daily\",\"day\":\"2026-12-25\",\"seed\":{EndlessRows.DailySeed(day)},\"result\":\"limit\",\"rows\":40,", line);
        var best = Replay.Load(Path.Combine(folder, "daily-2026-12-25-best.replay"));
        Assert.True(File.Exists(Path.Combine(folder, "daily-last.replay")));
        Assert.Equal((RunMode.Daily, day), (best.Mode, best.Day));
        // The replay holds as many rows as were laid, which may exceed the limit of 40, so the
        // seed is asked for that same number.
        Assert.Equal(EndlessRows.First(EndlessRows.DailySeed(day), best.Rows.Count), best.Rows);
    }

    [Fact]
    public void A_game_over_after_the_one_continue_ends_the_run_on_its_card_with_the_best_kept()
    {
        // A ball that never steers stays in the middle lane until a red tile comes there.
        var input = ScreenKit.Reset();
        Rhythm.Apply();
        // Presses the button only while the Baslatici preference is 0, which sets the run going
        // and then leaves the ball unsteered.
        input.EveryFrame = s => { if (Prefs.GetInt(Progress.Baslatici) == 0) s.PressPrimaryButton(); };
        Progress.BallFirstOpening();
        // Gives the player gold to pay for the continue; the last assertion starts its sum from
        // this 500.
        Prefs.SetInt(Progress.AltinSayac, 500);
        // No row limit is given, so that a game over is what ends the run.
        EndlessRun.PlayEndless(3);
        Engine.LoadFirstScene(PlayScene.SceneName);
        var ball = PlayScene.Current!.Ziplama;
        var panels = PlayScene.Panels!;

        // Steps the engine until the condition holds, for at most 36,000 frames or ten minutes at
        // 60 a second, and returns false when that runs out. The condition is tested before each
        // frame, so one that already holds costs no frame.
        bool Until(Func<bool> done)
        {
            for (int i = 0; i < 60 * 600; i++)
            {
                if (done()) return true;
                Engine.Frame(1.0 / 60.0);
            }
            return false;
        }

        Assert.True(Until(() => ball.Failed));
        Assert.True(panels.Offer.ActiveSelf);
        // The first failure only offers the continue; the run is not over while that offer stands.
        Assert.False(EndlessRun.Over);
        int rowsAtFirst = EndlessRun.Rows;
        panels.Continue.paygold();
        // Waits for the failure to clear first. Without this, the next wait would be met at once
        // by the first failure.
        Assert.True(Until(() => !ball.Failed));
        Assert.True(Until(() => ball.Failed || EndlessRun.Over));

        // The wait can end on ball.Failed alone, so one more frame is run before Over and the card
        // are checked.
        Engine.Frame(1.0 / 60.0);
        Assert.True(EndlessRun.Over);
        Assert.False(panels.Offer.ActiveSelf);
        Assert.True(panels.RunOver.Shown);
        Assert.True(EndlessRun.Rows >= rowsAtFirst);
        Assert.Equal((ball.score, EndlessRun.Rows), (Prefs.GetInt(Progress.EndlessBestScore), Prefs.GetInt(Progress.EndlessBestRows)));
        Assert.Contains("Seed 3", panels.RunOver.lines[4].Text);
        // The gold picked up is the player's at the run's end, less the continue.
        Assert.Equal(500 - PayorRestart.Price + Prefs.GetInt(Progress.BuBolumkiAltinSayisi), Prefs.GetInt(Progress.AltinSayac));
    }

    [Fact]
    public void Bests_are_kept_by_kind_and_a_damaged_one_reads_as_none_leaving_the_rest()
    {
        var day = new DateOnly(2026, 12, 24);
        Prefs.SetInt(Progress.AltinSayac, 99);
        Prefs.SetInt(Progress.EndlessBestScore, -40);   // no run leaves this
        Prefs.SetInt(Progress.DailyBestKey(day), 5000);

        EndlessRun.PlayEndless(8);
        Assert.Equal(0, EndlessRun.Best);
        Assert.True(EndlessRun.KeepBest(1200, 12));
        // The score alone decides: 1100 loses to 1200 although it came with 40 rows against 12,
        // and the stored pair stays as it was.
        Assert.False(EndlessRun.KeepBest(1100, 40));
        Assert.Equal((1200, 12), (Prefs.GetInt(Progress.EndlessBestScore), Prefs.GetInt(Progress.EndlessBestRows)));

        EndlessRun.PlayDaily(day);
        // The day's own best of 5000 is what counts here; 4000 would have beaten the endless best
        // of 1200.
        Assert.False(EndlessRun.KeepBest(4000, 30));
        Assert.True(EndlessRun.KeepBest(6000, 30));
        Assert.Equal(6000, Prefs.GetInt(Progress.DailyBestKey(day)));
        Assert.Equal((1200, 12, 99), (Prefs.GetInt(Progress.EndlessBestScore), Prefs.GetInt(Progress.EndlessBestRows), Prefs.GetInt(Progress.AltinSayac)));

        // A level leaves them alone.
        EndlessRun.PlayLevels();
        Assert.False(EndlessRun.KeepBest(9000, 90));
    }

    /// <summary>
    /// Both runs share one process and one data directory, so the second also shows that whatever
    /// the first left behind does not change the line.
    /// </summary>
    [Fact]
    public void A_headless_daily_run_prints_the_same_line_every_time()
    {
        string Run()
        {
            var o = new StringWriter();
            Assert.Equal(0, Cli.Run(["--headless", "--autoplay", "--daily", "2026-12-25", "--rows", "30", "--data-dir", dir.FullName], o, new StringWriter()));
            return o.ToString().Trim();
        }
        string line = Run();
        Assert.Contains($"\"day\":\"2026-12-25\",\"seed\":{EndlessRows.DailySeed(new DateOnly(2026, 12, 25))},\"result\":\"limit\",\"rows\":30,", line);
        Assert.Equal(Replay.RunPart(line), Replay.RunPart(Run()));
    }

    [Fact]
    public void The_menu_starts_an_endless_run_by_the_keys_and_the_days_run_by_the_mouse()
    {
        var input = ScreenKit.Reset();
        Progress.BallFirstOpening();
        ScreenKit.Open(MainMenuScene.SceneName);
        var menu = MainMenuScene.Current!;
        // Goes down at most six times and stops as soon as the focus is on the button; the
        // assertion after the loop fails if it was never reached.
        for (int i = 0; i < 6 && UiFocus.Current != menu.Endless; i++)
        {
            input.PressKeys(NavKeys.Down);
            Engine.Step(2);
        }
        Assert.Same(menu.Endless, UiFocus.Current);
        input.PressKeys(NavKeys.Submit);
        Engine.Step(2);
        Assert.Equal((PlayScene.SceneName, RunMode.Endless), (Scenes.ActiveName, EndlessRun.Mode));
        Assert.Equal("Endless", PlayScene.Current!.LevelLabel.level_text_string);

        ScreenKit.Open(MainMenuScene.SceneName);
        // Opening the menu puts the mode back from Endless to Level, so the daily run below is
        // started from a fresh state.
        Assert.Equal(RunMode.Level, EndlessRun.Mode);
        ScreenKit.Click(input, MainMenuScene.Current!.Daily.Object);
        Engine.Step(2);
        Assert.Equal((PlayScene.SceneName, RunMode.Daily, EndlessRun.Today()), (Scenes.ActiveName, EndlessRun.Mode, EndlessRun.Day));
        Assert.Equal(EndlessRows.DailySeed(EndlessRun.Today()), EndlessRun.Seed);
    }

    /// <summary>
    /// The first string of each case is the expected message and the rest are the options. The test
    /// adds --headless and --autoplay itself, so the options named in the case are what is refused.
    /// </summary>
    [Theory]
    [InlineData("--endless and --daily are two runs", "--endless", "--daily", "2026-12-25")]
    [InlineData("--seed goes with --endless", "--seed", "3")]
    [InlineData("--rows goes with --endless or --daily", "--rows", "5")]
    [InlineData("--seed wants a whole number", "--endless", "--seed", "x1")]
    [InlineData("--daily wants a date YYYY-MM-DD", "--daily", "25-12-2026")]
    [InlineData("--rows wants 1 to 100000", "--endless", "--rows", "0")]
    [InlineData("without --level, --levels or --scene", "--endless", "--level", "3")]
    public void Run_options_that_do_not_go_together_exit_2_with_the_reason(string message, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Cli.Run([.. args, "--headless", "--autoplay", "--data-dir", dir.FullName], o, e));
        Assert.Contains(message, e.ToString());
        // The reason goes to the error stream; nothing may reach standard output, where a run
        // would print its result line.
        Assert.Equal("", o.ToString());
    }
}
