/*
 * Checks the rules for level rows and the checker that applies them to a whole file, down to the
 * wording of the messages. Rows go straight to LevelRules, as a complete level or as a stretch of
 * an endless run, while files are written to a temporary directory by Write and checked by Run.
 * Exit code 0 means sound, 1 means problems listed on standard output, and 2 means a file that
 * could not be read, with the reason on standard error. A change to a message therefore has to be
 * made here as well.
 */
using System.Text;

namespace Stairfall.Tests;

public sealed class LevelFileTests : IDisposable
{
    // A sound 14-row level: diamond on row 2, its all-blue run on rows 10-12, last row MMM.
    private const string Sound = "MOM MEM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM MMM";

    /// <summary>
    /// Made anew for each test case, as xUnit creates one instance of the class per case.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("levelfile-");

    public void Dispose() => dir.Delete(recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Collects all that a check gives back. Standard output comes as lines, standard error as raw
    /// text, so that a test can require it to be wholly empty.
    /// </summary>
    private static (int Code, string[] Out, string Err) Run(string path)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = LevelFile.Check(path, stdout, stderr);
        return (code, Lines(stdout.ToString()), stderr.ToString());
    }

    /// <summary>
    /// Drops carriage returns and empty lines, so the expected lines hold whichever line ending the
    /// writer uses.
    /// </summary>
    private static string[] Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// Each faulty case breaks one rule only, since the whole list of problems must equal the one
    /// message. Rows count from 1, and an E on row n calls for MMM on rows n+8 to n+10: in Sound,
    /// row 2 leads to rows 10-12. A run at rows 2-4 would need its E before row 1, so that message
    /// names no row. The last row depends on the level: level 4 ends in MMM and level 2 in KOM,
    /// which is why Sound fails as level 2.
    /// </summary>
    [Theory]
    [InlineData(4, Sound, null)]
    [InlineData(4, "MOM AKA KOK OKK KOM MKO OKM MOK", "last row 8 is \"MOK\", not \"MMM\"")]
    [InlineData(4, "MOM KKK KOK OKK KOM MKO OKM MMM", "row 2 \"KKK\" has no tile that is not red")]
    [InlineData(4, "MOM MXM KOK OKK KOM MKO OKM MMM", "row 2 \"MXM\" has letter 'X', not one of A, E, K, M, O")]
    [InlineData(4, "MOM MO KOK OKK KOM MKO OKM MMM", "row 2 \"MO\" has 2 letters, not 3")]
    [InlineData(4, "MOM AAK KOK OKK KOM MKO OKM MMM", "row 2 \"AAK\" holds 2 A; only \"AKA\" may hold two")]
    [InlineData(4, "MOM OOO KOK OKK KOM MKO OKM MMM", "row 2 \"OOO\" holds 3 O; a row holds at most two")]
    [InlineData(4, "MOM KOK MMM OKK KOM MKO OKM MMM", "row 3 is \"MMM\" outside an all-blue run of three")]
    [InlineData(4, "MOM KOK MMM MMM KOM MKO OKM MMM", "rows 3-4: 2 \"MMM\" rows in a row; an all-blue run is exactly 3")]
    [InlineData(4, "MOM MEM KOK OKK KOM MKO OKM MOK OKK KOM MMM", "row 2 \"MEM\" holds an E but rows 10-12 are not an all-blue run")]
    [InlineData(4, "MOM EEM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM MMM", "row 2 \"EEM\" holds 2 E; a row holds at most one")]
    [InlineData(4, "MOM KOM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM MMM", "all-blue run at rows 10-12 has no E row eight rows before it (row 2)")]
    [InlineData(4, "MOM MMM MMM MMM KOM MKO OKM MMM", "all-blue run at rows 2-4 has no E row eight rows before it")]
    [InlineData(4, "MOM KOM MMM", "has 3 rows; a level needs at least 7")]
    [InlineData(2, Sound, "last row 14 is \"MMM\", not \"KOM\"")]
    [InlineData(2, "MOM KMO MKO OKM KOK OMK AKK KOM", null)]
    public void Rules_of_one_level(int level, string rows, string? problem)
    {
        var problems = LevelRules.CheckLevel(level, rows.Split(' '));

        if (problem == null)
            Assert.Empty(problems);
        else
            Assert.Equal([problem], problems);
    }

    /// <summary>
    /// A stretch may stop anywhere, so it has no least length and no fixed last row, and a pattern
    /// cut off by its end is no problem. With an E on row 2, a stretch ending in MMM on row 10
    /// passes because rows 11 and 12 are still to come, whereas KOM on row 10 already breaks the
    /// run. Four MMM rows are too many whatever follows.
    /// </summary>
    [Theory]
    [InlineData("MOM KOM", null)]
    [InlineData("MOM MEM KOK MEM OKK KOM MKO OKM MOK", null)]
    [InlineData("MOM MEM KOK OKK KOM MKO OKM MOK OKK MMM", null)]
    [InlineData("MOM MEM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM", null)]
    [InlineData("MOM KOK MMM MMM MMM MMM", "rows 3-6: 4 \"MMM\" rows in a row; an all-blue run is exactly 3")]
    [InlineData("MOM MEM KOK OKK KOM MKO OKM MOK OKK KOM", "row 2 \"MEM\" holds an E but rows 10-12 are not an all-blue run")]
    [InlineData("MOM KOM KOK OKK KOM MKO OKM MOK OKK MMM", "all-blue run at rows 10-12 has no E row eight rows before it (row 2)")]
    [InlineData("MOM KOK MMM OKK", "row 3 is \"MMM\" outside an all-blue run of three")]
    [InlineData("MOM KKK", "row 2 \"KKK\" has no tile that is not red")]
    [InlineData("MOM AAK", "row 2 \"AAK\" holds 2 A; only \"AKA\" may hold two")]
    public void Rules_of_a_stretch_of_an_endless_run(string rows, string? problem)
    {
        var problems = LevelRules.CheckStretch(rows.Split(' '));

        if (problem == null)
            Assert.Empty(problems);
        else
            Assert.Equal([problem], problems);
    }

    [Fact]
    public void More_than_two_diamond_rows_is_reported()
    {
        // The E rows are 2, 3 and 4. The nine MMM rows in succession break the run rule too, so
        // the test looks for its message among others instead of comparing the whole list.
        string rows = "MOM MEM MEM MEM KOM MKO OKM MOK OKK MMM MMM MMM MMM MMM MMM MMM MMM MMM KOK MMM";

        Assert.Contains("has 3 E rows; a level has at most 2", LevelRules.CheckLevel(4, rows.Split(' ')));
    }

    [Fact]
    public void Broken_file_reports_line_and_level_of_each_problem()
    {
        string path = Write("broken.txt", string.Join('\n',
            $"1: {Sound}",
            "",
            "4: MOM KKK KOK OKK KOM MKO OKM MMM",
            "this line is no level",
            "2:   MOM KMO MKO OKM KOK OMK AKK MMM",
            $"1: {Sound}",
            $"51: {Sound}",
            "x: MOM"));

        var (code, output, err) = Run(path);

        // The summary counts levels 1, 4 and 2 with 14 + 8 + 8 = 30 rows. Faulty levels are
        // included, but the repeated level 1 and the out-of-range level 51 are not.
        Assert.Equal(1, code);
        Assert.Equal("", err);
        Assert.Equal(
        [
            "line 3: level 4: row 2 \"KKK\" has no tile that is not red",
            "line 4: not of the form \"<n>: ROW ROW ...\"",
            "line 5: level 2: last row 8 is \"MMM\", not \"KOM\"",
            "line 6: level 1: given again (first on line 1)",
            "line 7: level 51 is not one of 1 to 50",
            "line 8: not of the form \"<n>: ROW ROW ...\"",
            $"levels check: {path}: 3 levels, 30 rows, 6 problems",
        ], output);
    }

    /// <summary>
    /// Takes the built-in levels through print and check, so the printed form must be one that the
    /// checker reads, and every built-in level must keep the rules.
    /// </summary>
    [Fact]
    public void Printed_catalogue_checks_sound()
    {
        var text = new StringWriter();
        LevelFile.Print(text);
        string[] lines = Lines(text.ToString());

        Assert.Equal(50, lines.Length);
        for (int n = 1; n <= 50; n++)
            Assert.Equal($"{n}: {string.Join(' ', LevelPatterns.Get(n))}", lines[n - 1]);

        string path = Write("catalogue.txt", text.ToString());
        var (code, output, err) = Run(path);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal([$"levels check: {path}: 50 levels, 3530 rows, sound"], output);
    }

    /// <summary>
    /// The message names the last line of the file: 2 for two line ends, and 1 for an empty file,
    /// which has no line at all.
    /// </summary>
    [Theory]
    [InlineData("\n\n", 2)]
    [InlineData("", 1)]
    public void File_with_no_level_line_is_not_sound(string text, int line)
    {
        var (code, output, _) = Run(Write("empty.txt", text));

        Assert.Equal(1, code);
        Assert.Equal($"line {line}: end of the file, and no line of the form \"<n>: ROW ROW ...\"", output[0]);
    }

    /// <summary>
    /// Nothing was checked, so standard output stays empty, without even the summary line.
    /// </summary>
    [Fact]
    public void Missing_file_is_one_line_on_stderr_and_exit_2()
    {
        string path = Path.Combine(dir.FullName, "missing.txt");

        var (code, output, err) = Run(path);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(Lines(err));
        Assert.StartsWith($"levels check: cannot read {path}", err);
    }

    /// <summary>
    /// Reading a FIFO with no writer, or a device that never ends, would not return. The check
    /// therefore runs on another thread with a limit of ten seconds, and a hang becomes a
    /// TimeoutException that fails the test instead of stalling it.
    /// </summary>
    [Theory]
    [InlineData("directory", "is a directory, not a level file")]
    [InlineData("fifo", "is a FIFO (named pipe), not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    public async Task What_is_not_a_regular_file_is_refused_unread(string what, string message)
    {
        // FIFOs made by mkfifo and /dev/zero are not found on every system; elsewhere the case
        // ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "directory" => dir.FullName,
            "fifo" => Path.Combine(dir.FullName, "pipe"),
            _ => what,
        };
        // The pipe must exist before the check looks at it, so the test waits for mkfifo to
        // finish.
        if (what == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            await mk.WaitForExitAsync();
        }

        // A FIFO without a writer would block the read: the check must return at once.
        var (code, output, err) = await Task.Run(() => Run(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal([$"levels check: {path} {message}"], Lines(err));
    }

    [Fact]
    public void Line_over_the_limit_is_reported_and_skipped_and_the_rest_is_checked()
    {
        // With the limit set to 64 bytes, the sound line fits at 58: a prefix of 3, 14 rows of 3
        // letters and 13 blanks. The last line is one byte too long and has no line end, so the
        // limit must also hold at the end of the file.
        string path = Write("long.txt", $"{new string('M', 100)}\r\n1: {Sound}\r\n{new string('K', 65)}");

        var stdout = new StringWriter();
        int code = LevelFile.Check(path, stdout, new StringWriter(), maxLineBytes: 64);

        Assert.Equal(1, code);
        Assert.Equal(
        [
            "line 1: longer than 64 bytes; not read",
            "line 3: longer than 64 bytes; not read",
            $"levels check: {path}: 1 levels, 14 rows, 2 problems",
        ], Lines(stdout.ToString()));
    }

    /// <summary>
    /// Covers both sides of the limit: 100 problems are all shown, 101 add "1 more problem" in the
    /// singular, and 2500 leave 2400 to the count.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(2500, 2400)]
    public void Past_the_first_hundred_problems_only_a_count_is_printed(int bad, int more)
    {
        // One sound level, then one bad line after another.
        string path = Write("many.txt", $"1: {Sound}\n" + string.Concat(Enumerable.Repeat("no level\n", bad)));

        var (code, output, err) = Run(path);

        Assert.Equal(1, code);
        Assert.Equal("", err);
        var expected = Enumerable.Range(2, Math.Min(bad, LevelFile.ShownProblems))
            .Select(n => $"line {n}: not of the form \"<n>: ROW ROW ...\"").ToList();
        if (more > 0) expected.Add(more == 1 ? "... and 1 more problem" : $"... and {more} more problems");
        // The summary gives the full number of problems, not just those shown.
        expected.Add($"levels check: {path}: 1 levels, 14 rows, {bad} problems");
        Assert.Equal(expected, output);
    }

    /// <summary>
    /// A number outside 1 to 50 is named as it was written, even one too large for an int, while a
    /// plus sign or a lone minus makes the line malformed.
    /// </summary>
    [Theory]
    [InlineData("-1", "level -1 is not one of 1 to 50")]
    [InlineData("0", "level 0 is not one of 1 to 50")]
    [InlineData("99999999999", "level 99999999999 is not one of 1 to 50")]
    [InlineData("+3", "not of the form \"<n>: ROW ROW ...\"")]
    [InlineData("-", "not of the form \"<n>: ROW ROW ...\"")]
    public void Level_number_out_of_range_or_malformed(string head, string problem)
    {
        var (code, output, _) = Run(Write("n.txt", $"{head}: {Sound}\n"));

        Assert.Equal(1, code);
        Assert.Equal($"line 1: {problem}", output[0]);
    }

    [Fact]
    public void Letters_outside_the_alphabet_are_shown_escaped_and_whole()
    {
        // An escape sequence, two bytes that are not UTF-8, a zero-width space, a combining accent
        // and a letter outside the plane of most characters.
        byte[] row = [.. "M\u001b[2J"u8, 0xFF, 0xC3, .. "\u200B\u0301\U0001F600"u8];
        byte[] text = [0xEF, 0xBB, 0xBF, .. "3: MOM "u8, .. row, .. " KOK OKK KOM MKO OKM MMM\n"u8];
        string path = Path.Combine(dir.FullName, "odd.txt");
        File.WriteAllBytes(path, text);

        var (code, output, _) = Run(path);

        Assert.Equal(1, code);
        // Ten letters are counted: M, the escape, [, 2, J, the two stray bytes, the zero-width
        // space, the accent and the emoji. 0xC3 would open a two-byte character, but the byte
        // after it cannot continue one, so it stands alone. The emoji is shown as it is, being
        // visible, and counts as one letter although it takes two chars.
        const string Shown = "M\\x1B[2J\\xFF\\xC3\\u200B\\u0301\U0001F600";
        Assert.Contains($"line 1: level 3: row 2 \"{Shown}\" has 10 letters, not 3", output);
        Assert.Contains($"line 1: level 3: row 2 \"{Shown}\" has letter '\\xFF', not one of A, E, K, M, O", output);
        Assert.Contains($"line 1: level 3: row 2 \"{Shown}\" has letter '\U0001F600', not one of A, E, K, M, O", output);
        // Goes by runes so that the emoji's surrogate pair is one character. Half a pair would
        // come out as the replacement character, so this also catches a letter cut in two.
        Assert.All(output, l => Assert.DoesNotContain(l.EnumerateRunes(), r => Rune.IsControl(r) || r == Rune.ReplacementChar));
    }
}
