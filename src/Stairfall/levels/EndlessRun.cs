using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>What the play scene plays: a level, an endless run of a seed, or the run of a calendar day.</summary>
public enum RunMode { Level, Endless, Daily }

/// <summary>
/// The endless and daily runs: which run the play scene plays next (its seed, its day, a row limit),
/// how far the run has come, its one continue, and the bests it leaves in the store. A level run leaves
/// all of this alone.
/// </summary>
public static class EndlessRun
{
    /// <summary>Rows each theme lasts before the next one follows.</summary>
    public const int ThemeRows = 40;

    /// <summary>The time-scale step of a landing in an endless run: the slow step of the later levels.</summary>
    public const float RampStep = 0.0125f;

    /// <summary>Rows a headless endless run by the autoplay plays at most, unless told otherwise.</summary>
    public const int DefaultRowLimit = 1000;

    /// <summary>The most rows a run can be limited to (the autoplay's headless runs).</summary>
    public const int MaxRowLimit = 100_000;

    /// <summary>What the next play scene plays (and, while it plays, what it is playing).</summary>
    public static RunMode Mode;
    public static ulong Seed;
    /// <summary>The calendar day of a daily run.</summary>
    public static DateOnly Day;
    /// <summary>Rows after which the run ends by itself (0: none).</summary>
    public static int RowLimit;

    /// <summary>Rows of this run the ball has come through (the row it fell on not among them).</summary>
    public static int Rows;
    /// <summary>The run's score as it stands.</summary>
    public static int Score;
    /// <summary>The run has had its one continue: the next game over ends it.</summary>
    public static bool Continued;
    /// <summary>The run is over (a game over after its continue, the run given up, or the row limit).</summary>
    public static bool Over;
    /// <summary>The run reached its row limit.</summary>
    public static bool Limited;

    public static bool Active => Mode != RunMode.Level;

    /// <summary>The next play scene plays the endless run of a seed.</summary>
    public static void PlayEndless(ulong seed, int rowLimit = 0) => Set(RunMode.Endless, seed, default, rowLimit);

    /// <summary>The next play scene plays the run of a day.</summary>
    public static void PlayDaily(DateOnly day, int rowLimit = 0) => Set(RunMode.Daily, EndlessRows.DailySeed(day), day, rowLimit);

    /// <summary>The next play scene plays a level again.</summary>
    public static void PlayLevels() => Set(RunMode.Level, 0, default, 0);

    static void Set(RunMode mode, ulong seed, DateOnly day, int rowLimit)
    {
        Mode = mode;
        Seed = seed;
        Day = day;
        RowLimit = Math.Clamp(rowLimit, 0, MaxRowLimit);
        Begin();
    }

    /// <summary>A fresh start of the run (every load of the play scene).</summary>
    public static void Begin()
    {
        Rows = 0;
        Score = 0;
        Continued = false;
        Over = false;
        Limited = false;
    }

    /// <summary>A seed for a new endless run from the menu.</summary>
    public static ulong FreshSeed() => (ulong)Random.Shared.NextInt64(0, long.MaxValue);

    /// <summary>The local calendar day.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The theme of row n (from 1): the forty one after another, 40 rows each.</summary>
    public static int ThemeOf(int row) => (Math.Max(0, row - 1) / ThemeRows) % LevelThemes.Count + 1;

    /// <summary>The ball came through row n (from 1).</summary>
    public static void Reached(int row)
    {
        if (Over || row <= Rows) return;
        Rows = row;
        if (RowLimit > 0 && Rows >= RowLimit) { Limited = true; Over = true; }
    }

    /// <summary>The kept best of this run's kind: the endless best score, or the day's.</summary>
    public static int Best => Mode == RunMode.Daily ? Stored(Progress.DailyBestKey(Day)) : Stored(Progress.EndlessBestScore);

    /// <summary>The rows of the best endless run.</summary>
    public static int BestRows => Stored(Progress.EndlessBestRows);

    /// <summary>
    /// A best as kept: a value no run can leave (below 0, from a damaged store or a hand's edit) reads as
    /// none, and the next run's best writes over it; the rest of the store is untouched.
    /// </summary>
    static int Stored(string key) => Math.Max(0, Prefs.GetInt(key));

    /// <summary>Keeps the run's score and rows when they beat the best of its kind; true when they did.</summary>
    public static bool KeepBest(int score, int rows)
    {
        if (!Active || score <= 0 || score <= Best) return false;
        if (Mode == RunMode.Daily) Prefs.SetInt(Progress.DailyBestKey(Day), score);
        else
        {
            Prefs.SetInt(Progress.EndlessBestScore, score);
            Prefs.SetInt(Progress.EndlessBestRows, rows);
        }
        return true;
    }

    /// <summary>How the run is named in its replay's file names: "endless-SEED" or "daily-YYYY-MM-DD".</summary>
    public static string FileStem(RunMode mode, ulong seed, DateOnly day) => mode == RunMode.Daily
        ? "daily-" + DayText(day)
        : "endless-" + seed.ToString(CultureInfo.InvariantCulture);

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
