/*
 * Pins down how progress is stored: the spelling of the numbered keys, the two first-opening
 * routines and the rule for unlocking levels. Both routines share the "firstopening" flag, so
 * whichever runs first shuts the other out, and Unlock has to cope with level keys that were not
 * written. The constructor opens an in-memory store for each test, so every case starts without
 * saved progress.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class ProgressTests
{
    public ProgressTests() => Prefs.OpenInMemory();

    [Fact]
    public void Key_families_put_the_number_where_each_reader_looks()
    {
        Assert.Equal("12levelyildizi", Progress.StarKey(12));
        Assert.Equal("0levelyildizi", Progress.StarKey(0));
        Assert.Equal("satinalindi12", Progress.BoughtKey(12));
        Assert.Equal("satinalindi0", Progress.BoughtKey(0));
    }

    [Fact]
    public void Ball_first_opening_runs_once_on_a_fresh_store()
    {
        Assert.True(Progress.BallFirstOpening());
        Assert.Equal(1, Prefs.GetInt("sonlevel"));
        Assert.Equal(1, Prefs.GetInt("firstopening"));
        Assert.Equal(1, Prefs.GetInt("aktiflevel"));

        // Values other than the defaults make a second set-up visible, as it would put both back
        // to 1.
        Prefs.SetInt("aktiflevel", 7);
        Prefs.SetInt("sonlevel", 9);
        Assert.False(Progress.BallFirstOpening());
        Assert.Equal(7, Prefs.GetInt("aktiflevel"));
        Assert.Equal(9, Prefs.GetInt("sonlevel"));
    }

    [Fact]
    public void Level_win_first_opening_leaves_the_levels_absent_and_wins_the_race()
    {
        Assert.True(Progress.LevelWinFirstOpening());
        Assert.False(Progress.BallFirstOpening());
        Assert.Equal(1, Prefs.GetInt("firstopening"));
        Assert.Equal(1, Prefs.GetInt("currentlevel"));
        // HasKey is needed here because a number read from an absent key would not prove that the
        // key is missing.
        Assert.False(Prefs.HasKey("sonlevel"));
        Assert.False(Prefs.HasKey("aktiflevel"));
    }

    [Theory]
    [InlineData(12, 12, 13, 13)] // the highest unlocked level opens the next
    [InlineData(5, 12, 6, 12)]   // an older level only moves the choice on
    [InlineData(49, 49, 50, 50)]
    [InlineData(50, 50, 50, 51)] // the last level unlocks 51 but stays chosen
    [InlineData(51, 51, 51, 52)]
    [InlineData(0, 0, 1, 1)]     // both absent after the level-win set-up
    public void Unlock_rule(int aktif, int son, int aktifAfter, int sonAfter)
    {
        // Zero stands for a key left unwritten. In that case both levels read as equal, so the
        // rule for the highest level applies and each goes to 1.
        if (aktif != 0) Prefs.SetInt("aktiflevel", aktif);
        if (son != 0) Prefs.SetInt("sonlevel", son);
        Progress.Unlock();
        Assert.Equal(aktifAfter, Prefs.GetInt("aktiflevel"));
        Assert.Equal(sonAfter, Prefs.GetInt("sonlevel"));
    }
}
