namespace Stairfall.Tests;

public sealed class LevelFileTests : IDisposable
{
    // A sound 14-row level: diamond on row 2, its all-blue run on rows 10-12, last row MMM.
    private const string Sound = "MOM MEM KOK OKK KOM MKO OKM MOK OKK MMM MMM MMM KOM MMM";

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("levelfile-");

    public void Dispose() => dir.Delete(recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string[] Out, string Err) Run(string path)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = LevelFile.Check(path, stdout, stderr);
        return (code, Lines(stdout.ToString()), stderr.ToString());
    }

    private static string[] Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();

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

    [Fact]
    public void More_than_two_diamond_rows_is_reported()
    {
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

    [Fact]
    public void File_with_no_level_line_is_not_sound()
    {
        var (code, output, _) = Run(Write("empty.txt", "\n\n"));

        Assert.Equal(1, code);
        Assert.Equal("no line of the form \"<n>: ROW ROW ...\"", output[0]);
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("")]
    public void Unreadable_file_is_one_line_on_stderr_and_exit_2(string name)
    {
        // "" names the temp folder itself: a folder cannot be read as a file either.
        string path = Path.Combine(dir.FullName, name);

        var (code, output, err) = Run(path);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(Lines(err));
        Assert.StartsWith($"levels check: cannot read {path}", err);
    }
}
