using System.Text.Json;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class PrefsTests : EngineTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "stairfall-prefs-" + Guid.NewGuid().ToString("N"));
    string StoreFile => Path.Combine(dir, "prefs.json");

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ValuesPersistAcrossOpensUnderExactKeys()
    {
        Prefs.Open(dir);
        Assert.Equal(0, Prefs.GetInt("Gold"));
        Assert.Equal(3, Prefs.GetInt("Gold", 3));
        Prefs.SetInt("Gold", 120);
        Prefs.SetInt("LevelPlaying", -7);
        Prefs.SetInt("Max", int.MaxValue);

        Prefs.OpenInMemory();
        Prefs.Open(dir);
        Assert.Equal(120, Prefs.GetInt("Gold"));
        Assert.Equal(-7, Prefs.GetInt("LevelPlaying"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("Max"));
        Assert.Equal(0, Prefs.GetInt("gold"));
        Assert.False(Prefs.HasKey("gold"));

        Prefs.DeleteKey("Gold");
        Prefs.Open(dir);
        Assert.False(Prefs.HasKey("Gold"));
        Assert.Equal(0, CountLog("warning"));
    }

    [Fact]
    public void EverySetLeavesAWholeStoreAndNoTemporaryFile()
    {
        Prefs.Open(dir);
        for (int i = 0; i < 3; i++)
        {
            Prefs.SetInt("Level" + i, i);
            using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
            Assert.Equal(i + 1, doc.RootElement.EnumerateObject().Count());
            Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
    }

    [Fact]
    public void AWriteCutOffMidwayLeavesTheEarlierGoodState()
    {
        Prefs.Open(dir);
        Prefs.SetInt("Gold", 50);
        File.WriteAllText(StoreFile + ".tmp", "{\"Gold\": 9"); // a crash while writing the next state

        Prefs.Open(dir);
        Assert.Equal(50, Prefs.GetInt("Gold"));
        Assert.Equal(0, CountLog("warning"));
        Prefs.SetInt("Gold", 60);
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Prefs.Open(dir);
        Assert.Equal(60, Prefs.GetInt("Gold"));
    }

    [Theory]
    [InlineData("{\"Gold\": 9")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Gold\": \"lots\"}")]
    [InlineData("{\"Gold\": 1e20}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedStoreIsMovedAsideWithOneWarningAndTheGameStartsFresh(string damaged)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, damaged);
        Prefs.Open(dir);
        Assert.Equal(1, CountLog("warning"));
        Assert.Empty(Prefs.Snapshot());
        Assert.False(File.Exists(StoreFile));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        Prefs.SetInt("Gold", 1);
        Prefs.Open(dir);
        Assert.Equal(1, Prefs.GetInt("Gold"));
        Assert.Equal(1, CountLog("warning"));
    }

    [Fact]
    public void AnUnwritableDirectoryFallsBackToMemoryWithOneWarning()
    {
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        Prefs.Open(Path.Combine(blocker, "stairfall"));
        Assert.Null(Prefs.FilePath);
        Assert.Equal(1, CountLog("warning"));

        Prefs.SetInt("Gold", 5);
        Assert.Equal(5, Prefs.GetInt("Gold"));
        Assert.Equal(1, CountLog("warning"));
    }
}
