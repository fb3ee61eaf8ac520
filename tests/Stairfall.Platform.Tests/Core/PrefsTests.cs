/*
 * Tests a store of named integers kept as JSON: its static front Prefs, the PrefStore instances
 * behind it, the whole-file writer AtomicFile, and the hand-written parser against the serializer.
 * Each test works in a temporary directory of its own. The usual path is to put something on disk,
 * open the store, look at the log and at NotSaved, change a value, flush, and read the file back
 * with OnDisk, which goes round the store. Many cases need Linux tools and return early elsewhere.
 * A test that sets the immutable flag on a lock file must clear it itself, while Dispose lifts the
 * one on the directory.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Stairfall.Platform.Tests.Core;

/// <summary>
/// Prefs and Log are static, so these tests cannot run beside others that use them; xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class PrefsTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a new name. The directory is not
    /// made here: a test that writes before it opens a store must create it first.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "stairfall-prefs-" + Guid.NewGuid().ToString("N"));
    string StoreFile => Path.Combine(dir, "prefs.json");

    public override void Dispose()
    {
        base.Dispose();
        // Entries cannot be removed from a read-only or immutable directory, so this has to come
        // before the delete.
        ReadOnlyDirectory.Lift(dir);
        // A test that returned at once, as the Linux ones do elsewhere, never made the directory.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Parses the file without the store, so a test sees what is really on disk and not what memory
    /// holds. It throws on a file cut short, which makes each call a check that the file is whole.
    /// </summary>
    static Dictionary<string, int> OnDisk(string file) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!;

    /// <summary>A store with some progress: 7 levels open, 15 stars.</summary>
    void SaveProgress()
    {
        // Ends with Close, so the values are on disk and the lock is free when the test goes on to
        // read, spoil or reopen the store.
        Prefs.Open(dir);
        Prefs.SetInt("sonlevel", 7);
        // Levels 1 to 3 get three stars and 4 to 6 get two: 9 + 6 = 15. Level 7 is open but has no
        // star key yet.
        for (int level = 1; level <= 6; level++) Prefs.SetInt(level + "levelyildizi", level <= 3 ? 3 : 2);
        Prefs.Close();
    }

    [Fact]
    public void Values_persist_across_opens_under_exact_keys()
    {
        Prefs.Open(dir);
        Assert.Equal(0, Prefs.GetInt("Gold"));
        Assert.Equal(3, Prefs.GetInt("Gold", 3));
        Prefs.SetInt("Gold", 120);
        Prefs.SetInt("LevelPlaying", -7);
        Prefs.SetInt("Max", int.MaxValue);
        Prefs.SetInt("Zero", 0);

        // Nothing here calls Flush, so leaving one store for another must itself write the pending
        // values, or the reopened store would be empty.
        Prefs.OpenInMemory();
        Prefs.Open(dir);
        Assert.Equal(120, Prefs.GetInt("Gold"));
        Assert.Equal(-7, Prefs.GetInt("LevelPlaying"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("Max"));
        // A stored zero and a missing key both read as 0; HasKey tells them apart.
        Assert.True(Prefs.HasKey("Zero"));
        // Keys are compared by exact case, so "gold" is a missing key and gives the default.
        Assert.Equal(0, Prefs.GetInt("gold"));
        Assert.False(Prefs.HasKey("gold"));

        Prefs.DeleteKey("Gold");
        Prefs.Open(dir);
        Assert.False(Prefs.HasKey("Gold"));
        Assert.Equal(0, CountLog("warning"));
    }

    [Fact]
    public void Every_flush_leaves_a_whole_store_and_no_temporary_file()
    {
        Prefs.Open(dir);
        for (int i = 0; i < 3; i++)
        {
            Prefs.SetInt("Level" + i, i);
            Assert.True(Prefs.Flush());
            // Pass i has set i + 1 different keys, so the count shows that each flush writes the
            // whole store and not just the last change.
            Assert.Equal(i + 1, OnDisk(StoreFile).Count);
            // The lock file stays for as long as the store is open, so it belongs in the list; a
            // temporary name would show up as a third entry.
            Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
    }

    [Fact]
    public void Changes_are_written_off_the_calling_thread_and_gathered_into_few_writes()
    {
        // The first flush puts Gold 1 on disk, the known state that the file must keep while later
        // writes are held up.
        Prefs.Open(dir);
        Prefs.SetInt("Gold", 1);
        Assert.True(Prefs.Flush());

        using var held = new ManualResetEventSlim(false);
        int writes = 0, writerThread = 0;
        // The hook runs on the writing thread just before a write. It notes the thread, counts the
        // write, and then blocks until the event is set, which stands for a slow disk.
        Prefs.Current.BeforeWrite = () => { writerThread = Environment.CurrentManagedThreadId; writes++; held.Wait(); };
        // With the disk held up, the changes still return at once and the file keeps its last good state.
        for (int gold = 2; gold <= 50; gold++) Prefs.SetInt("Gold", gold);
        Assert.Equal(50, Prefs.GetInt("Gold"));
        Assert.Equal(1, OnDisk(StoreFile)["Gold"]);
        // A flush with a time limit gives up and returns false when the write has not finished by
        // then.
        Assert.False(Prefs.Current.Flush(TimeSpan.FromMilliseconds(50)));

        held.Set();
        Assert.True(Prefs.Flush());
        // The hook has to go before the event is disposed at the end of the method, or a later
        // write would wait on a disposed event.
        Prefs.Current.BeforeWrite = null;
        Assert.Equal(50, OnDisk(StoreFile)["Gold"]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, writerThread);
        // 49 changes, Gold 2 to 50, must end in at most two writes.
        Assert.InRange(writes, 1, 2);   // the one held up, then everything that came meanwhile
    }

    [Fact]
    public void A_failed_write_is_tried_again_at_the_next_change_and_the_next_good_write_saves_everything()
    {
        Prefs.Open(dir);
        Prefs.SetInt("Gold", 1);
        Assert.True(Prefs.Flush());

        // Something in the way of the next write, as a full disk would be for a moment.
        string blocker = Directory.CreateDirectory(AtomicFile.TempPath(StoreFile)).FullName;
        // A directory sits at the temporary name, so the file for the new contents cannot be
        // created there. The write fails while memory already holds 2.
        Prefs.SetInt("Gold", 2);
        Assert.False(Prefs.Flush());
        // Another change makes the store try again. The directory is still there, so this flush
        // fails too, but without a second warning.
        Prefs.SetInt("3levelyildizi", 3);
        Assert.False(Prefs.Flush());
        Assert.Equal(1, OnDisk(StoreFile)["Gold"]);
        Assert.Equal(1, CountLog("warning"));   // said once, not at every change

        Directory.Delete(blocker);
        Prefs.SetInt("sonlevel", 4);
        Assert.True(Prefs.Flush());
        // The changes from both failed writes come along with the third, because a write saves all
        // values and not only the newest.
        Assert.Equal(new Dictionary<string, int> { ["Gold"] = 2, ["3levelyildizi"] = 3, ["sonlevel"] = 4 }, OnDisk(StoreFile));
        Assert.Contains(Log.Recent, l => l.StartsWith("info:") && l.Contains("written again"));
    }

    [Fact]
    public void A_second_store_on_the_same_file_plays_on_in_memory_and_neither_loses_the_others_progress()
    {
        Prefs.Open(dir);
        Prefs.SetInt("altinsayac", 10);
        Assert.True(Prefs.Flush());
        // An older build's fixed temporary name in the way does not stop this one's writes.
        Directory.CreateDirectory(StoreFile + ".tmp");

        // Prefs still holds the lock on this file, so the second store can load the values but not
        // save them.
        using (var second = PrefStore.Open(StoreFile))
        {
            // A null FilePath marks a store that lives in memory only, and NotSaved says why. The
            // first store must be untouched by the second one's opening.
            Assert.Null(second.FilePath);
            Assert.Null(Prefs.Current.NotSaved);
            Assert.Contains("Another Stairfall is open", second.NotSaved);
            Assert.Equal(10, second.GetInt("altinsayac"));
            var warning = Assert.Single(Log.Recent, l => l.StartsWith("warning:"));
            Assert.Contains("in use by another running Stairfall", warning);

            second.SetInt("altinsayac", 999);
            second.SetInt("9levelyildizi", 3);
            // A store in memory has nothing to write, so its flush counts as done.
            Assert.True(second.Flush());
            Prefs.SetInt("sonlevel", 7);
            Assert.True(Prefs.Flush());
        }
        // The second store's 999 and its ninth level are absent, and the first one's later change
        // is present.
        Assert.Equal(new Dictionary<string, int> { ["altinsayac"] = 10, ["sonlevel"] = 7 }, OnDisk(StoreFile));

        // Once the first lets go, the next start saves again.
        Prefs.Close();
        using var next = PrefStore.Open(StoreFile);
        Assert.Equal(StoreFile, next.FilePath);
        // Still the one warning from the second store: the third opening took the lock and added
        // none.
        Assert.Equal(1, CountLog("warning"));
    }

    [Fact]
    public void A_read_only_directory_still_loads_the_progress_and_plays_on_in_memory_saying_so_once()
    {
        SaveProgress();
        // Kept to compare at the end, byte for byte, that playing on in memory did not touch the
        // file.
        byte[] before = File.ReadAllBytes(StoreFile);
        if (!ReadOnlyDirectory.Make(dir)) return;   // no way to make a directory read-only here

        Prefs.Open(dir);
        Assert.Null(Prefs.FilePath);
        Assert.Equal(7, Prefs.GetInt("sonlevel"));
        // The same 9 + 6 stars that SaveProgress wrote, so the load was complete.
        Assert.Equal(15, Enumerable.Range(1, 6).Sum(l => Prefs.GetInt(l + "levelyildizi")));
        Prefs.SetInt("7levelyildizi", 1);
        Prefs.SetInt("sonlevel", 8);
        // True although nothing reaches the disk, since the store is in memory by now.
        Assert.True(Prefs.Flush());
        Assert.Equal(8, Prefs.GetInt("sonlevel"));

        var warning = Assert.Single(Log.Recent, l => l.StartsWith("warning:"));
        Assert.Contains("read-only", warning);
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void Leftovers_of_killed_runs_are_removed_at_start_and_a_live_writers_are_not()
    {
        SaveProgress();
        // Both hold JSON cut short with level 9, so a start that read one of them could not come
        // out at level 7. Linux process numbers go no higher than 4194304, one below the number
        // used here.
        string[] dead = [StoreFile + ".tmp", StoreFile + ".4194305.tmp"];   // the old fixed name; a process number above any
        foreach (var f in dead) File.WriteAllText(f, "{\"sonlevel\": 9");
        // Another live writer's file is left alone: process 1 always runs.
        string other1 = StoreFile + ".1.tmp";
        File.WriteAllText(other1, "{");
        // Opening does the cleaning. Whether a leftover goes depends on whether the process
        // numbered in its name is running.
        Prefs.Open(dir);
        Assert.All(dead, f => Assert.False(File.Exists(f)));
        Assert.True(File.Exists(other1));
        Assert.Equal(7, Prefs.GetInt("sonlevel"));
        Assert.Equal(0, CountLog("warning"));
    }

    /// <summary>
    /// Each text fails in its own way: cut off, empty, a list, a text value, a number past int, no
    /// JSON at all. The word null is a case apart, because the serializer returns null for it
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"Gold\": 9")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Gold\": \"lots\"}")]
    [InlineData("{\"Gold\": 1e20}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_store_is_moved_aside_with_one_warning_and_the_game_starts_fresh(string damaged)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, damaged);
        Prefs.Open(dir);
        Assert.Equal(1, CountLog("warning"));
        Assert.Empty(Prefs.Snapshot());
        // The damaged file was moved and not copied, and no new one is written until something
        // changes.
        Assert.False(File.Exists(StoreFile));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        Prefs.SetInt("Gold", 1);
        // Opening again writes the pending value first, then loads it from the new file, with no
        // further warning.
        Prefs.Open(dir);
        Assert.Equal(1, Prefs.GetInt("Gold"));
        Assert.Equal(1, CountLog("warning"));
    }

    [Fact]
    public void Every_damaged_copy_is_kept_even_within_one_second()
    {
        Directory.CreateDirectory(dir);
        string[] copies = ["{\"Gold\": 1", "{\"Gold\": 2", "{\"Gold\": 3"];
        // Three passes normally fit in one second, so the names of the moved files must differ by
        // more than that. A clash would lose a copy and leave fewer than three.
        foreach (var copy in copies)
        {
            File.WriteAllText(StoreFile, copy);
            Prefs.Open(dir);
            // Frees the lock, so the next pass opens the file as its only user and may move it.
            Prefs.Close();
        }
        // A directory listing has no promised order. The texts differ only in their digit, so
        // sorting puts them back in the order of the array.
        var kept = Directory.GetFiles(dir, "prefs.json.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(copies, kept);
    }

    /// <summary>
    /// Pairs each kind of thing put at the store's name, which the switch in the test builds, with
    /// words the warning must contain.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "directory", "is a directory" },
        { "pipe", "is a FIFO (named pipe), not a regular file" },
        { "device", "is a character device, not a regular file" },
        { "dangling link", "which does not exist" },
        { "link loop", "cannot be followed" },
        { "unreadable", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_store_that_is_no_file_is_moved_aside_and_says_what_is_wrong(string kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            // The inner directory makes it non-empty and is looked for later, to show that it was
            // moved with its contents.
            case "directory": Directory.CreateDirectory(Path.Combine(StoreFile, "inside")); break;
            case "pipe": Run("mkfifo", StoreFile); break;
            // Reading /dev/zero never comes to an end, so the store has to look at the kind before
            // it reads.
            case "device": File.CreateSymbolicLink(StoreFile, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(StoreFile, Path.Combine(dir, "gone.json")); break;
            // The link points at itself, so following it never arrives at a file.
            case "link loop": File.CreateSymbolicLink(StoreFile, StoreFile); break;
            // A link to the process's own memory: it opens, but even root cannot read it from the start.
            case "unreadable": File.CreateSymbolicLink(StoreFile, "/proc/self/mem"); break;
        }

        Prefs.Open(dir);
        var warning = Assert.Single(Log.Recent, l => l.StartsWith("warning:"));
        Assert.Contains(said, warning);
        Assert.Contains("moved to", warning);
        // Lists entries of every kind, since what was moved may be a directory, a pipe or a link.
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.damaged-*"));
        if (kind == "directory") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));

        // With the name free again, the first change makes a regular file there and saving goes on
        // as usual.
        Prefs.SetInt("Gold", 5);
        Assert.True(Prefs.Flush());
        Assert.Equal(5, OnDisk(StoreFile)["Gold"]);
    }

    [Fact]
    public void A_whole_file_write_never_takes_the_place_of_a_pipe()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        Run("mkfifo", StoreFile);
        // Moving a finished temporary file over the name would silently replace the pipe, so the
        // writer has to refuse with an error that names the kind.
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(StoreFile, "{}"u8));
        Assert.Contains("FIFO", e.Message);
        Assert.Equal(FileKind.Fifo, FileKinds.Entry(StoreFile));
        // The refused write leaves no temporary file beside the pipe.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    // The saver writes the store after each change all game long: once a file has been written, writing
    // it again makes nothing for the collector, and a link put at the name is replaced, not written through.
    [Fact]
    public void A_file_written_again_allocates_nothing_and_never_writes_through_a_link()
    {
        Directory.CreateDirectory(dir);
        // StoreFile builds a new string each time it is read, so the path is taken once here,
        // outside the counted stretch.
        string outside = Path.Combine(dir, "outside"), file = StoreFile;
        File.WriteAllText(outside, "someone's");
        // The first write may allocate; only writing again has to be free of it.
        AtomicFile.Write(StoreFile, "{}"u8);
        // A link waits at the temporary name, so the first write of the loop has to deal with it.
        // Writing through it would change the outside file.
        File.CreateSymbolicLink(AtomicFile.TempPath(StoreFile), outside);
        var contents = "{\"Gold\": 5}"u8.ToArray();
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) AtomicFile.Write(file, contents);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (OperatingSystem.IsLinux()) Assert.Equal(0, spent);
        Assert.Equal(5, OnDisk(StoreFile)["Gold"]);
        Assert.Equal("someone's", File.ReadAllText(outside));
        Assert.Equal(FileKind.Regular, FileKinds.Entry(StoreFile));
        Assert.False(File.Exists(AtomicFile.TempPath(StoreFile)));
    }

    // A lock file that cannot be used never stops a writable folder from saving, and is never followed.
    [Theory]
    [InlineData("link to a new file", "is a symbolic link")]
    [InlineData("link to a file", "is a symbolic link")]
    [InlineData("link loop", "is a symbolic link")]
    [InlineData("directory", "is a directory")]
    [InlineData("pipe", "is a FIFO (named pipe), not a regular file")]
    [InlineData("immutable", null)]
    public void A_lock_file_that_cannot_be_used_is_never_followed_and_the_store_still_saves(string kind, string? said)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        // The outside file is in a folder that exists, so following the link would really create
        // or open it. Only the "link to a file" case puts a file there beforehand.
        string lockFile = StoreFile + ".lock", outside = Path.Combine(dir, "elsewhere", "outside");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        switch (kind)
        {
            case "link to a new file": File.CreateSymbolicLink(lockFile, outside); break;
            case "link to a file": File.WriteAllText(outside, "someone's"); File.CreateSymbolicLink(lockFile, outside); break;
            case "link loop": File.CreateSymbolicLink(lockFile, lockFile); break;
            case "directory": Directory.CreateDirectory(Path.Combine(lockFile, "inside")); break;
            case "pipe": Run("mkfifo", lockFile); break;
            // Not even root opens it for writing; it can still be read, and locked so.
            case "immutable":
                File.WriteAllText(lockFile, "");
                // Setting the flag needs rights and a file system that supports it; without them
                // the case cannot be built.
                if (!Chattr("+i", lockFile)) return;
                break;
        }
        // The flag on the lock file has to come off here, because Dispose clears only the
        // directory's own and could not delete an immutable file. For the other kinds the call's
        // result does not matter.
        try
        {
            Prefs.Open(dir);
            Assert.Null(Prefs.Current.NotSaved);
            Assert.Equal(StoreFile, Prefs.FilePath);
            // The immutable file is usable as a lock, so it gives no warning. Every other kind is
            // replaced, with one warning that names it.
            if (said is null) Assert.Equal(0, CountLog("warning"));
            else Assert.Contains(said, Assert.Single(Log.Recent, l => l.StartsWith("warning:")));
            // Whatever was there before, a regular file now holds the name.
            Assert.Equal(FileKind.Regular, FileKinds.Entry(lockFile));
            // Either the outside file keeps its text, or it was never created, which shows the
            // link was not followed.
            if (kind == "link to a file") Assert.Equal("someone's", File.ReadAllText(outside));
            else Assert.False(File.Exists(outside));
            if (kind == "directory")
                Assert.True(Directory.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(dir, "prefs.json.lock.damaged-*")), "inside")));

            Prefs.SetInt("Gold", 5);
            Assert.True(Prefs.Flush());
            Assert.Equal(5, OnDisk(StoreFile)["Gold"]);
            // The fresh lock keeps a second game out as the old one did.
            using var second = PrefStore.Open(StoreFile);
            Assert.Contains("Another Stairfall is open", second.NotSaved);
        }
        finally { Chattr("-i", lockFile); }
    }

    [Fact]
    public void Two_starts_mending_one_lock_file_at_once_still_let_only_one_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        string lockFile = StoreFile + ".lock";
        // The two starts overlap differently each time, so many rounds give a bad order of steps a
        // chance to show.
        for (int round = 0; round < 40; round++)
        {
            // Delete does not mind a missing file, as in the first round. Later it removes the
            // lock that the round before put in place of the link.
            File.Delete(lockFile);
            File.CreateSymbolicLink(lockFile, lockFile);
            using var go = new Barrier(2);
            var stores = new PrefStore[2];
            // The barrier lets both threads go together, and each fills its own slot. The array is
            // read only after both have been joined.
            var starts = Enumerable.Range(0, 2).Select(i => new Thread(() => { go.SignalAndWait(); stores[i] = PrefStore.Open(StoreFile); })).ToArray();
            foreach (var t in starts) t.Start();
            foreach (var t in starts) t.Join();
            // Exactly one may have a path. Two would overwrite each other's progress, and none
            // would mean that neither saves.
            Assert.Single(stores, st => st.FilePath is not null);
            // Both must let go before the next round, or the old holder would keep the new starts
            // out.
            foreach (var st in stores) st.Dispose();
        }
    }

    [Fact]
    public void A_lock_file_that_cannot_be_taken_away_is_named_as_the_cause_not_the_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        SaveProgress();
        string lockFile = StoreFile + ".lock";
        File.Delete(lockFile);
        // An immutable directory cannot be renamed or removed, so the store can neither use it as
        // a lock nor move it aside.
        Directory.CreateDirectory(lockFile);
        if (!Chattr("+i", lockFile)) return;   // a directory even root cannot move
        try
        {
            Prefs.Open(dir);
            Assert.Null(Prefs.FilePath);
            Assert.Equal(7, Prefs.GetInt("sonlevel"));
            Assert.Contains("lock file", Prefs.Current.NotSaved);
            var warning = Assert.Single(Log.Recent, l => l.StartsWith("warning:"));
            Assert.Contains($"{lockFile} is a directory and could not be taken away", warning);
            // The folder itself is writable, so a message blaming it would send the player to the
            // wrong place.
            Assert.DoesNotContain("read-only", warning);
        }
        finally { Chattr("-i", lockFile); }
    }

    /// <summary>
    /// True only if chattr ran and exited with 0. A missing program gives false, so callers can
    /// skip a case instead of failing.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void An_unmakeable_directory_falls_back_to_memory_with_one_warning()
    {
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        // A regular file stands where the path needs a directory, so creating the directory fails,
        // even for root.
        Prefs.Open(Path.Combine(blocker, "stairfall"));
        Assert.Null(Prefs.FilePath);
        Assert.Equal(1, CountLog("warning"));

        Prefs.SetInt("Gold", 5);
        Assert.Equal(5, Prefs.GetInt("Gold"));
        Assert.True(Prefs.Flush());
        Assert.Equal(1, CountLog("warning"));
    }

    /// <summary>
    /// Unlike Chattr, this fails the test if the program is missing or reports an error, since the
    /// case depends on what it makes.
    /// </summary>
    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>Makes a directory read-only for this process, root included (where the file system allows).</summary>
internal static class ReadOnlyDirectory
{
    /// <summary>
    /// Returns true only once a trial write has failed. The mode bits are enough for an ordinary
    /// user, and the immutable flag is tried if they are not. On false the mode may already be
    /// changed, and Lift restores it.
    /// </summary>
    public static bool Make(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
            UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!Writable(dir)) return true;
        // Root writes past the mode; the immutable flag stops it too.
        Chattr("+i", dir);
        return !Writable(dir);
    }

    /// <summary>
    /// Clears the flag first, because the mode of an immutable directory cannot be changed. It may
    /// be called on a directory that was never locked or does not exist.
    /// </summary>
    public static void Lift(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        Chattr("-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Finds out by writing, because the mode bits do not tell what root may do.
    /// </summary>
    static bool Writable(string dir)
    {
        string probe = Path.Combine(dir, ".probe");
        try { File.WriteAllText(probe, ""); File.Delete(probe); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The exit code is ignored: Make checks the outcome with a trial write instead.
    /// </summary>
    static void Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }   // no chattr here
    }
}

public sealed class PlainStoreReadTests
{
    /// <summary>
    /// False means that ReadPlain returns null and leaves the text to the serializer, not that the
    /// text is invalid: an escaped or accented key is good JSON. The ends of the int range are read
    /// by hand, while one step past either is not.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"sonlevel\": 7,\n  \"1levelyildizi\": 3,\n  \"Gold\": -120\n}", true)]
    [InlineData("{}", true)]
    [InlineData(" \r\n{ \"a\" : -2147483648 , \"b\":2147483647,\"c\":0,\"d\":-0 }\n", true)]
    [InlineData("{\"a\":1,\"a\":2}", false)]
    [InlineData("{\"a\":2147483648}", false)]
    [InlineData("{\"a\":-2147483649}", false)]
    [InlineData("{\"a\":01}", false)]
    [InlineData("{\"a\":1e3}", false)]
    [InlineData("{\"a\":1.0}", false)]
    [InlineData("{\"a\":\"1\"}", false)]
    [InlineData("{\"a\\u0041\":1}", false)]
    [InlineData("{\"é\":1}", false)]
    [InlineData("{\"a\":1,}", false)]
    [InlineData("{\"a\":1} x", false)]
    [InlineData("{\"a\":1}{}", false)]
    [InlineData("{\"a\":1 /* c */}", false)]
    [InlineData("\uFEFF{\"a\":1}", false)]
    [InlineData("null", false)]
    [InlineData("[]", false)]
    [InlineData("{\"a\":}", false)]
    [InlineData("{\"a\" 1}", false)]
    [InlineData("{", false)]
    [InlineData("", false)]
    public void A_store_read_by_hand_holds_what_the_serializer_reads_or_goes_to_it(string text, bool plain)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);

        var read = PrefStore.ReadPlain(bytes);

        Assert.Equal(plain, read is not null);
        if (read is null) return;
        var serializer = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
        // Sorted by key on both sides, because a dictionary promises no order.
        Assert.Equal(serializer!.OrderBy(kv => kv.Key, StringComparer.Ordinal), read.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }
}
