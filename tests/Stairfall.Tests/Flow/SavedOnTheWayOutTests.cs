using System.Text.Json;
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Flow;

/// <summary>However a run ends, its last changes of progress are in the file once it has ended.</summary>
[Collection("Engine")]
public sealed class SavedOnTheWayOutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-exit-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        ScreenKit.Reset();
        Directory.Delete(dir, recursive: true);
    }

    // Every way a run ends (quit, window closed, frame limit, a level range played) leaves the same way.
    [Fact]
    public void ARunLeavesItsProgressInTheFileAndLetsGoOfIt()
    {
        Log.Echo = false;
        int exit = Cli.Run(["--headless", "--frames", "3", "--level", "3", "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, exit);

        string file = Path.Combine(dir, PrefStore.FileName);
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!;
        Assert.Equal(3, saved["aktiflevel"]);
        using var next = PrefStore.Open(file);
        Assert.Equal(file, next.FilePath);
    }
}
