/*
 * Checks level files given by the player: how they are parsed and refused, where their progress is
 * stored, how the level select and the play flow treat levels they leave out, and how their runs
 * replay. Some tests go through Cli.Run with a file on disk, the others install a catalogue
 * directly with Catalogue.UseCustom. The catalogue, the preferences and level1design.levelpattern
 * are static, so Dispose puts them back after each test. Tests that depend on the last rows played
 * set levelpattern themselves.
 */
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Replays;

[Collection("Engine")]
public sealed class CustomLevelsTests : IDisposable
{
    // Level 1: a diamond on row 2 and its all-blue run on rows 10-12; level 3: no diamond.
    const string One = "MOM MEM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM MMM";
    /// <summary>
    /// Rows are parted by single spaces, so Split(' ') yields the same row array that the catalogue
    /// is given: 14 rows for One, 17 for this.
    /// </summary>
    const string Three = "MOM OKK AKM KOK MKO OKM KAM OKK KOM MOK OKM AKK OMK KOK MKA MOK MMM";

    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("levels-");

    public void Dispose()
    {
        // The log is closed before the directory is deleted, because an open file inside it can
        // make the recursive delete fail.
        Log.CloseFile();
        Catalogue.UseBuiltin();
        Prefs.OpenInMemory();
        level1design.levelpattern = null;
        dir.Delete(recursive: true);
    }

    string Write(string text)
    {
        string path = Path.Combine(dir.FullName, "mine.levels");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Asserts nothing itself, as refused runs use it too and check the exit code and the error
    /// text.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_level_file_plays_its_own_rows_and_keeps_its_progress_apart()
    {
        // The extra spaces after "3:" are deliberate: the hash computed below from the bare rows
        // must still name the store.
        string file = Write($"1: {One}\n3:   {Three}\n");
        string real = Path.Combine(dir.FullName, "prefs.json");
        File.WriteAllText(real, "{\"sonlevel\": 9, \"altinsayac\": 300}");
        byte[] before = File.ReadAllBytes(real);

        var (code, stdout, stderr) = Run("--levels", file, "--headless", "--autoplay", "--level", "3", "--data-dir", dir.FullName);

        Assert.True(code == 0, stderr);
        // 17 rows and 12 centre dots: 1700 + 3000 - 100.
        Assert.StartsWith("{\"level\":3,\"result\":\"finished\",\"score\":", stdout);
        Assert.Contains("\"max\":4600,", stdout);
        // The player's ordinary store lies in the same data directory and must come through byte
        // for byte.
        Assert.Equal(before, File.ReadAllBytes(real));
        // The catalogue's own store is named after its content, whatever the file's spacing.
        string hash = Catalogue.HashOf(new Dictionary<int, string[]> { [1] = One.Split(' '), [3] = Three.Split(' ') });
        string own = Path.Combine(dir.FullName, "levels-" + hash, "prefs.json");
        Assert.True(File.Exists(own));
        Assert.Contains("\"3levelyildizi\"", File.ReadAllText(own));
    }

    [Theory]
    [InlineData("1: MOM KKK KOK OKK KOM MKO OKM MMM\n\n4: MOM\n", new[] { "line 1: level 1: row 2 \"KKK\"", "line 3: level 4: has 1 rows" })]
    [InlineData($"1: {One}\nseven: MOM\n", new[] { "line 2: not of the form" })]
    [InlineData($"1: {One}\n1: {One}\n", new[] { "line 2: level 1: given again (first on line 1)" })]
    public void A_broken_level_file_is_refused_with_its_line_numbers(string text, string[] problems)
    {
        string file = Write(text);
        var (code, stdout, stderr) = Run("--levels", file, "--headless", "--autoplay", "--level", "1", "--data-dir", dir.FullName);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        foreach (var p in problems) Assert.Contains($"stairfall: --levels {file}: {p}", stderr);
        // No store directory may be made for a file that is refused.
        Assert.Empty(dir.GetDirectories());
    }

    [Fact]
    public void A_level_file_with_thousands_of_problems_shows_the_first_hundred_and_counts_the_rest()
    {
        string file = Write($"1: {One}\n" + string.Concat(Enumerable.Repeat("1: MOM KKK KOK OKK KOM MKO OKM MMM\n", 5000)));

        var (code, stdout, stderr) = Run("--levels", file, "--headless", "--autoplay", "--level", "1", "--data-dir", dir.FullName);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two extra lines are the count of what was left out and the summary.
        Assert.Equal(LevelFile.ShownProblems + 2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"stairfall: --levels {file}: ", l));
        Assert.EndsWith("line 101: level 1: given again (first on line 1)", lines[99]);
        Assert.EndsWith(": ... and 4900 more problems", lines[100]);
        Assert.EndsWith(": 1 levels, 14 rows, 5000 problems", lines[101]);
    }

    [Fact]
    public void A_level_the_file_does_not_give_cannot_be_asked_for()
    {
        string file = Write($"1: {One}\n3: {Three}\n");
        // The range 1-3 has both ends in the file, so only the gap at level 2 can cause the
        // refusal.
        var (code, _, stderr) = Run("--levels", file, "--headless", "--autoplay", "--level", "1-3", "--data-dir", dir.FullName);
        Assert.Equal(2, code);
        Assert.Contains("does not give level 2", stderr);
    }

    [Fact]
    public void Levels_missing_from_the_file_are_locked_in_the_level_select()
    {
        ScreenKit.Reset();
        Catalogue.UseCustom(new Dictionary<int, string[]> { [1] = One.Split(' '), [3] = Three.Split(' ') });
        Prefs.SetInt(Progress.SonLevel, 4);
        ScreenKit.Open("SelectLevel");
        var levels = SelectLevelScene.Current!.Select.Levels;
        // The list starts at zero, so level n is at n - 1. Either sign is enough to count as
        // locked: a button that does not react, or child 7 showing.
        bool Locked(int n) => !levels[n - 1].GetComponent<UiButton>()!.Interactable || levels[n - 1].GetChild(7).ActiveSelf;
        Assert.False(Locked(1));
        // Level 2 is below the stored SonLevel of 4 and still locked, so progress alone does not
        // open a level.
        Assert.True(Locked(2));
        Assert.False(Locked(3));
        Assert.True(Locked(4));
        Assert.True(Locked(5));
    }

    [Fact]
    public void A_missing_level_asked_for_by_the_flow_plays_the_rows_last_played()
    {
        Prefs.OpenInMemory();
        level1design.levelpattern = null;
        Catalogue.UseCustom(new Dictionary<int, string[]> { [1] = One.Split(' '), [3] = Three.Split(' ') });
        Assert.Equal(One.Split(' '), level1design.Chosen().Rows);
        Prefs.SetInt(Progress.AktifLevel, 3);
        // Stores the rows as the last played, so the request for level 2 below must return level
        // 3's rows and not fall back to level 1's.
        level1design.levelpattern = level1design.Chosen().Rows;
        Prefs.SetInt(Progress.AktifLevel, 2);
        Assert.Equal(Three.Split(' '), level1design.Chosen().Rows);
        // With nothing played yet: below the last level the first the file gives, past it the last.
        level1design.levelpattern = null;
        // AktifLevel is still 2 here, below the file's last level 3, so the first level's rows are
        // expected.
        Assert.Equal(One.Split(' '), level1design.Chosen().Rows);
        Prefs.SetInt(Progress.AktifLevel, 7);
        Assert.Equal(Three.Split(' '), level1design.Chosen().Rows);
    }

    [Fact]
    public void A_run_on_a_level_of_ones_own_replays_without_the_file()
    {
        ScreenKit.Reset();
        Rhythm.Apply();
        Catalogue.UseCustom(new Dictionary<int, string[]> { [3] = Three.Split(' ') });
        string live;
        Replay recorded;
        using (var recorder = new RunRecorder(null, null))
        {
            live = Autoplay.PlayLevel(3).Json();
            // The recorder has to be open while the level plays, and ended before LastRun is read.
            recorder.End();
            // Going through text and back tests what a saved replay would hold, not the object in
            // memory.
            recorded = Replay.Parse(recorder.LastRun!.ToText());
        }
        // Compared while the custom catalogue is still in use, because Catalogue.Hash is read from
        // the current one.
        Assert.Equal("custom " + Catalogue.Hash, recorded.Catalogue);

        ScreenKit.Reset();
        // With the built-in levels back, the replay can match only if it carries the custom rows
        // itself.
        Catalogue.UseBuiltin();
        Assert.Equal(Replay.RunPart(live), Replay.RunPart(ReplayRun.Headless(recorded).Json()));
    }
}
