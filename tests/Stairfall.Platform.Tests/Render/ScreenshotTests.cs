/*
 * Checks Screenshot.Write against a temporary folder made for each test and deleted afterwards.
 * The method returns null on success and a readable reason on failure.
 */
namespace Stairfall.Platform.Tests.Render;

public sealed class ScreenshotTests : IDisposable
{
    static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("shot-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void Picture_is_written_whole_with_its_missing_folders()
    {
        string path = Path.Combine(dir.FullName, "a", "b", "shot.png");

        Assert.Null(Screenshot.Write(path, Png));

        Assert.Equal(Png, File.ReadAllBytes(path));
        // The folder must hold the picture alone, so a leftover temporary file would fail here.
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("a directory")]
    public void Failure_says_why_and_leaves_nothing_behind(string where)
    {
        // Two ways to block the write: the target path is itself a folder, or its parent "file" is
        // an ordinary file and cannot hold anything.
        string path = where == "a directory"
            ? dir.CreateSubdirectory("shot.png").FullName
            : Path.Combine(dir.FullName, "file", "shot.png");
        if (where == "under a file") File.WriteAllText(Path.Combine(dir.FullName, "file"), "x");

        string? why = Screenshot.Write(path, Png);

        Assert.False(string.IsNullOrWhiteSpace(why));
        Assert.DoesNotContain(Directory.GetFiles(dir.FullName, "*.tmp", SearchOption.AllDirectories), _ => true);
    }
}
