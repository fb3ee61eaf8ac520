using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The player's records as the store keeps them: counts over every run (runs, landings, centre dots,
/// seconds of play), each level's best score and best time, the best endless run and the daily bests.
/// Each is a whole number under a key of its own; a store from before the records has none of them and
/// reads as no records yet. A value no run writes (below zero, a best of 0) reads as no record, the way
/// the screens read a star count or skin number out of range: it stays in the store untouched until a
/// run puts a real value over it, and nothing else is lost.
/// </summary>
public static class Records
{
    /// <summary>The level select and the counting keep bests for the levels with buttons.</summary>
    public const int Levels = LevelPatterns.LevelCount;

    /// <summary>Days the records card shows the daily bests of, today included.</summary>
    public const int DailyDays = 30;

    /// <summary>A count (runs, landings, ...), 0 when absent or damaged.</summary>
    public static int Count(string key) => Math.Max(0, Prefs.GetInt(key));

    /// <summary>Adds to a count; a damaged count starts again from 0, and the sum stays at the largest value rather than wrap.</summary>
    public static void Add(string key, int amount)
    {
        if (amount <= 0) return;
        long sum = (long)Count(key) + amount;
        Prefs.SetInt(key, (int)Math.Min(sum, int.MaxValue));
    }

    /// <summary>A best kept under a key: a positive value, or null when there is none.</summary>
    public static int? Best(string key) => Prefs.GetInt(key) is > 0 and var v ? v : null;

    /// <summary>Keeps a score under a key when it beats the kept one (or nothing is kept); true when it did.</summary>
    public static bool KeepHigher(string key, int value)
    {
        if (value <= 0 || Best(key) is { } kept && kept >= value) return false;
        Prefs.SetInt(key, value);
        return true;
    }

    /// <summary>Keeps a time under a key when it is shorter than the kept one (or nothing is kept); true when it did.</summary>
    public static bool KeepLower(string key, int value)
    {
        if (value <= 0 || Best(key) is { } kept && kept <= value) return false;
        Prefs.SetInt(key, value);
        return true;
    }

    /// <summary>A level's best score, or null.</summary>
    public static int? BestScore(int level) => Best(Progress.BestScoreKey(level));

    /// <summary>A level's best finishing time in milliseconds, or null.</summary>
    public static int? BestTimeMs(int level) => Best(Progress.BestTimeKey(level));

    /// <summary>The best endless run's score and rows, or null before one.</summary>
    public static (int Score, int Rows)? EndlessBest() =>
        Best(Progress.EndlessBestScore) is { } score ? (score, Count(Progress.EndlessBestRows)) : null;

    /// <summary>A calendar day's best daily score, or null when that day has none.</summary>
    public static int? DailyBest(DateOnly day) => Best(Progress.DailyBestKey(day));

    /// <summary>The day's date on this machine: the daily run follows the local calendar.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>
    /// Days in a row with a daily best, up to today, or up to yesterday while today's run is still to
    /// play; 0 when neither has one.
    /// </summary>
    public static int Streak(DateOnly today)
    {
        var day = DailyBest(today) is null ? today.AddDays(-1) : today;
        int streak = 0;
        // The store is finite, so a missing day always comes; the first day of the calendar ends it too.
        while (DailyBest(day) is not null)
        {
            streak++;
            if (day == DateOnly.MinValue) break;
            day = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>The daily bests of the last days, oldest first, today last; null for a day without one.</summary>
    public static int?[] LastDays(DateOnly today, int days = DailyDays)
    {
        var bests = new int?[days];
        for (int i = 0; i < days; i++)
        {
            int back = days - 1 - i;
            if (today.DayNumber - back < DateOnly.MinValue.DayNumber) continue;
            bests[i] = DailyBest(today.AddDays(-back));
        }
        return bests;
    }

    /// <summary>Whether the store holds any record at all (the card says so when not).</summary>
    public static bool Any()
    {
        if (Count(Progress.RunsPlayed) > 0 || EndlessBest() is not null) return true;
        for (int level = 1; level <= Levels; level++)
            if (BestScore(level) is not null || BestTimeMs(level) is not null) return true;
        return false;
    }

    /// <summary>A level's time as a clock reads it: "0:50.1", "12:03.4", past an hour "1:02:03.4".</summary>
    public static string LevelTime(int ms)
    {
        long tenths = (Math.Max(0, ms) + 50L) / 100;
        long seconds = tenths / 10, minutes = seconds / 60, hours = minutes / 60;
        var c = CultureInfo.InvariantCulture;
        string rest = (seconds % 60).ToString("00", c) + "." + (tenths % 10).ToString(c);
        return hours > 0
            ? hours.ToString(c) + ":" + (minutes % 60).ToString("00", c) + ":" + rest
            : minutes.ToString(c) + ":" + rest;
    }

    /// <summary>Time played as a person says it: "45 s", "12 min 05 s", "3 h 08 min".</summary>
    public static string PlayTime(long seconds)
    {
        seconds = Math.Max(0, seconds);
        var c = CultureInfo.InvariantCulture;
        if (seconds < 60) return seconds.ToString(c) + " s";
        if (seconds < 3600) return (seconds / 60).ToString(c) + " min " + (seconds % 60).ToString("00", c) + " s";
        return (seconds / 3600).ToString(c) + " h " + (seconds / 60 % 60).ToString("00", c) + " min";
    }
}
