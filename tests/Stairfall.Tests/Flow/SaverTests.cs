using System.Text.Json;
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests.Flow;

/// <summary>The store, the settings and the replays are written by one saver, under one policy.</summary>
[Collection("Engine")]
public sealed class SaverTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-saver-").FullName;
    string Folder => Path.Combine(dir, "replays");
    string Settings => Path.Combine(dir, GameSettings.FileName);
    string Store => Path.Combine(dir, PrefStore.FileName);
    string LastRun => Path.Combine(Folder, "level-2-last.replay");

    public SaverTests()
    {
        ScreenKit.Reset();
        Rhythm.Apply();
        AdService.Reset();
        Catalogue.UseBuiltin();
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Saver.LookEvery = Saver.DefaultLook;
        Saver.Writing = null;
        ExitSignal.Reset();
        ScreenKit.Reset();
        Saver.FlushAll();
        Log.ClearRecent();
        Directory.Delete(dir, recursive: true);
    }

    // Something in the way of the file's next write, as a full disk would be for a moment.
    static string Block(string file)
    {
        if (Path.GetDirectoryName(file) is { } folder) Directory.CreateDirectory(folder);
        return Directory.CreateDirectory(AtomicFile.TempPath(file)).FullName;
    }

    // Two changes while the write fails, one warning; the next change that can be written is on disk.
    [Theory]
    [InlineData("settings")]
    [InlineData("replay")]
    public void A_failing_write_is_said_once_and_tried_again_at_the_next_change(string kind)
    {
        string file = kind == "settings" ? Settings : LastRun;
        string what = kind == "settings" ? "settings" : $"replay {file}";
        GameSettings.Open(dir, muteFlag: false);
        using var recorder = new RunRecorder(Folder, null);
        void Change(int n)
        {
            if (kind == "settings") GameSettings.Change(v => v with { EffectsVolume = n * 10 });
            else Autoplay.PlayLevel(2);
            Saver.FlushAll();
        }

        string blocker = Block(file);
        Change(1);
        Change(2);
        Assert.False(File.Exists(file));
        Assert.Equal(1, Log.Recent.Count(l => l.StartsWith($"warning: {what} could not be written")));

        Directory.Delete(blocker);
        Change(3);
        Assert.True(File.Exists(file));
        if (kind == "settings") Assert.Equal(30, JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("volume").GetInt32());
        else Assert.Contains("\"result\":\"finished\"", Replay.Load(file).Outcome);
        Assert.Contains($"info: {what}: written again; nothing was lost", Log.Recent);
        Assert.Equal(1, Log.Recent.Count(l => l.StartsWith("warning:")));
    }

    // With the saver's own look held off, nothing reaches the disk until the way out, and then all of it.
    [Fact]
    public void The_flush_at_the_way_out_writes_the_store_the_settings_and_the_replays()
    {
        Saver.LookEvery = Timeout.InfiniteTimeSpan;
        Prefs.Open(dir);
        GameSettings.Open(dir, muteFlag: false);
        using var recorder = new RunRecorder(Folder, null);

        GameSettings.Change(v => v with { Steering = 25 });
        var run = Autoplay.PlayLevel(2);
        Assert.True(run.Finished);
        Thread.Sleep(100);
        Assert.False(File.Exists(Store));
        Assert.False(File.Exists(Settings));
        Assert.False(File.Exists(LastRun));

        ExitSignal.Stop(15);   // what a terminate signal does first; quitting and a crash flush the same way

        Assert.Equal(Prefs.Snapshot(), JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Store))!);
        Assert.True(Prefs.GetInt("2levelyildizi") > 0);
        Assert.Equal(25, JsonDocument.Parse(File.ReadAllBytes(Settings)).RootElement.GetProperty("steering").GetInt32());
        Assert.Equal(Replay.RunPart(run.Json()), Replay.Load(LastRun).Outcome);
        Assert.True(File.Exists(Path.Combine(Folder, "level-2-best.replay")));
        Prefs.Close();
    }

    // The frame hands over; every file is written on the saver's one thread.
    [Fact]
    public void Every_file_is_written_on_the_savers_thread_never_the_frames()
    {
        var writes = new List<(string File, int Thread)>();
        Saver.Writing = file => { lock (writes) writes.Add((file, Environment.CurrentManagedThreadId)); };
        Prefs.Open(dir);
        GameSettings.Open(dir, muteFlag: false);
        using (var recorder = new RunRecorder(Folder, null))
        {
            GameSettings.Change(v => v with { EffectsVolume = 40 });
            Autoplay.PlayLevel(2);
        }
        Saver.FlushAll();
        Prefs.Close();

        List<(string File, int Thread)> seen;
        lock (writes) seen = writes.ToList();
        Assert.Equal(new[] { Store, Settings, LastRun, Path.Combine(Folder, "level-2-best.replay"), Path.Combine(Folder, "level-2-best.ghost") }.Order(),
            seen.Select(w => w.File).Distinct().Order());
        Assert.Single(seen.Select(w => w.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, seen[0].Thread);
    }
}
