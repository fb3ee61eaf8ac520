using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Every key the game keeps in the preference store, and the few rules that several screens share:
/// the first-opening set-ups and the unlock after a finished level.
/// </summary>
public static class Progress
{
    /// <summary>1 once a first-opening set-up has run.</summary>
    public const string FirstOpening = "firstopening";
    /// <summary>Highest unlocked level.</summary>
    public const string SonLevel = "sonlevel";
    /// <summary>The level the play scene plays.</summary>
    public const string AktifLevel = "aktiflevel";
    /// <summary>The player's gold.</summary>
    public const string AltinSayac = "altinsayac";
    /// <summary>Gold picked up in the current run, not yet credited.</summary>
    public const string BuBolumkiAltinSayisi = "bubolumkialtinsayisi";
    /// <summary>The equipped shop item, also the ball's skin child.</summary>
    public const string Equipped = "equipped";
    /// <summary>0 while the play scene waits for its first tap, 1 after.</summary>
    public const string Baslatici = "baslatici";
    /// <summary>A scene-list position kept by the level-win stepper.</summary>
    public const string CurrentLevel = "currentlevel";

    /// <summary>The word after the level number in a star key.</summary>
    public const string StarWord = "levelyildizi";
    /// <summary>The word before the item number in an ownership key.</summary>
    public const string BoughtWord = "satinalindi";

    /// <summary>
    /// Adds gold under a key and returns the new value. The store keeps 32-bit numbers: a sum past
    /// the largest stays at the largest instead of wrapping round to a large debt.
    /// </summary>
    public static int AddGold(string key, int amount)
    {
        long sum = (long)Prefs.GetInt(key) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        Prefs.SetInt(key, value);
        return value;
    }

    /// <summary>Runs started (a level, an endless or a daily run), for the records card.</summary>
    public const string RunsPlayed = "runsplayed";
    /// <summary>Landings on a tile over every run.</summary>
    public const string Landings = "landings";
    /// <summary>Centre dots picked up over every run.</summary>
    public const string CentreDots = "centredots";
    /// <summary>Whole seconds of play over every run, on the real clock while game time runs.</summary>
    public const string PlaySeconds = "playseconds";
    /// <summary>The best endless run's score and rows.</summary>
    public const string EndlessBestScore = "endlessbestscore", EndlessBestRows = "endlessbestrows";

    /// <summary>The key of a level's best score ("12bestscore").</summary>
    public static string BestScoreKey(int level) => level.ToString(CultureInfo.InvariantCulture) + "bestscore";

    /// <summary>The key of a level's best finishing time in milliseconds ("12besttimems").</summary>
    public static string BestTimeKey(int level) => level.ToString(CultureInfo.InvariantCulture) + "besttimems";

    /// <summary>The key of a calendar day's best daily score ("daily20261225best").</summary>
    public static string DailyBestKey(DateOnly day) => "daily" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "best";

    /// <summary>The key of a level's stars: the number first, then the word ("12levelyildizi").</summary>
    public static string StarKey(int level) => level.ToString(CultureInfo.InvariantCulture) + StarWord;

    /// <summary>The key of a shop item's ownership: the word first ("satinalindi12").</summary>
    public static string BoughtKey(int item) => BoughtWord + item.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The ball's first-opening set-up: on a fresh store, level 1 is unlocked and chosen.
    /// True when it ran.
    /// </summary>
    public static bool BallFirstOpening()
    {
        if (Prefs.GetInt(FirstOpening) != 0) return false;
        Prefs.SetInt(SonLevel, 1);
        Prefs.SetInt(FirstOpening, 1);
        Prefs.SetInt(AktifLevel, 1);
        return true;
    }

    /// <summary>
    /// The level-win stepper's first-opening set-up. It leaves the levels absent (they read 0, which
    /// every reader treats as level 1). True when it ran.
    /// </summary>
    public static bool LevelWinFirstOpening()
    {
        if (Prefs.GetInt(FirstOpening) != 0) return false;
        Prefs.SetInt(FirstOpening, 1);
        Prefs.SetInt(CurrentLevel, 1);
        return true;
    }

    /// <summary>
    /// After a finished level: finishing the highest unlocked level unlocks the next one, and the next
    /// run plays the following level, never past 50.
    /// </summary>
    public static void Unlock()
    {
        if (Prefs.GetInt(AktifLevel) == Prefs.GetInt(SonLevel))
            Prefs.SetInt(SonLevel, Prefs.GetInt(SonLevel) + 1);
        if (Prefs.GetInt(AktifLevel) <= 49)
            Prefs.SetInt(AktifLevel, Prefs.GetInt(AktifLevel) + 1);
    }

    /// <summary>Stars stored for a level (0 when none).</summary>
    public static int Stars(int level) => Prefs.GetInt(StarKey(level));

    /// <summary>Whether a shop item is owned.</summary>
    public static bool Bought(int item) => Prefs.GetInt(BoughtKey(item)) == 1;
}
