using System.Runtime.InteropServices;

namespace Stairfall.Platform;

/// <summary>
/// The one thread that writes the game's files: the preference store, the settings, the replays. The
/// frame only hands over what is to be written (a store's change is a count going up; settings and
/// replays are handed as a snapshot the saver turns into bytes), and the saver replaces each file as a
/// whole (<see cref="AtomicFile"/>) within milliseconds.
/// <para>
/// One policy for every file: a write that fails is said once in the log and tried again at the next
/// change of that file (or at a flush), never in a loop; the next write that succeeds saves everything
/// since. One flush at the way out (quit, window closed, end of a headless run, a crash, Ctrl-C, a
/// terminate signal) writes everything still pending before the process ends.
/// </para>
/// </summary>
public static class Saver
{
    /// <summary>
    /// How often the saver looks for changes. A change never wakes it (waking a thread costs the frame
    /// microseconds; a look costs the saver nothing that matters), so a change waits for the next look
    /// or for the write under way, then for its own write: what a kill can lose stays far below 100 ms,
    /// and the changes of one frame (stars, unlock, level at a finish) mostly go in one write. Tests set
    /// it to <see cref="Timeout.InfiniteTimeSpan"/>, so that only a flush or a wait writes.
    /// </summary>
    public static TimeSpan LookEvery { get; set; } = DefaultLook;

    /// <summary>The look of a running game.</summary>
    public static readonly TimeSpan DefaultLook = TimeSpan.FromMilliseconds(10);

    /// <summary>Runs on the saver's thread just before each file is written, with its path (tests watch or hold the saver with it).</summary>
    public static Action<string>? Writing { get; set; }

    static readonly object gate = new();
    // Every file the saver has been given, by full path: a file that failed stays, to be said once.
    static readonly Dictionary<string, File> files = new(StringComparer.Ordinal);
    static Thread? thread;

    /// <summary>
    /// A file the saver keeps written. Its contents come from <c>take</c>, called on the saver's thread
    /// when the file is due (a store's values as they stand then); <see cref="File.Changed"/> makes it
    /// due and costs the caller one atomic count.
    /// </summary>
    public sealed class File
    {
        internal readonly string Path, What;
        internal Func<ReadOnlyMemory<byte>>? Take;
        internal Func<string?>? Refuse;
        internal bool MakeFolder;
        internal long Asked;            // changes handed over; read without the gate by the saver
        internal long Attempted, Done;  // the count last tried, and the count the file holds
        internal long FlushAsked, FlushServed;
        internal string? Problem;       // why the last attempt failed, null when it did not
        internal bool Kept;             // read from a source (the store), not handed over
        internal bool Failing, Swept, Busy, Closed;   // Busy: a write of it is under way

        internal File(string path, string what) { Path = path; What = what; }

        /// <summary>The contents changed: written at the saver's next look. Safe from any thread.</summary>
        public void Changed() => Interlocked.Increment(ref Asked);

        /// <summary>
        /// Waits until every change handed over so far is in the file, or the attempt to write it
        /// failed (a failed write is tried once more), or the timeout passed. True when the file holds them.
        /// </summary>
        public bool Flush(TimeSpan? timeout = null) => FlushFiles([this], timeout);

        /// <summary>Writes what is pending, then forgets the file: nothing is written to it again.</summary>
        public bool Close(TimeSpan timeout)
        {
            bool written = Flush(timeout);
            lock (gate)
            {
                Closed = true;
                // A write under way is let finish: nothing of this file is written after Close returns.
                var until = DateTime.UtcNow + timeout;
                while (Busy && DateTime.UtcNow < until) Monitor.Wait(gate, TimeSpan.FromMilliseconds(50));
                if (files.TryGetValue(Path, out var f) && ReferenceEquals(f, this)) files.Remove(Path);
            }
            return written;
        }
    }

    /// <summary>The outcome of one write handed to the saver.</summary>
    public sealed class Saving
    {
        readonly File file;
        readonly long count;

        internal Saving(File file, long count) { this.file = file; this.count = count; }

        /// <summary>
        /// Waits until the write was tried (hurrying the saver), or the timeout passed. True when the
        /// file holds this write or a later one.
        /// </summary>
        public bool Wait(TimeSpan? timeout = null)
        {
            var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromDays(1));
            lock (gate)
            {
                if (file.Attempted < count) file.FlushAsked++;
                while (file.Attempted < count)
                {
                    Monitor.PulseAll(gate);
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) break;
                }
                return file.Done >= count;
            }
        }

        /// <summary>Whether the write was made (this one or a later one), without waiting: null while it is still to be tried.</summary>
        public bool? Result { get { lock (gate) return file.Done >= count ? true : file.Attempted >= count ? false : null; } }

        /// <summary>Why the write failed, once <see cref="Wait"/> returned false; null otherwise.</summary>
        public string? Problem { get { lock (gate) return file.Done >= count ? null : file.Problem; } }
    }

    /// <summary>
    /// Keeps a file written from a source the saver reads when the file is due (the preference store).
    /// <c>what</c> names it in the log ("preference store /…/prefs.json").
    /// </summary>
    public static File Keep(string path, string what, Func<ReadOnlyMemory<byte>> take)
    {
        lock (gate)
        {
            var file = Entry(Full(path), what);
            file.Take = take;
            file.Kept = true;
            return file;
        }
    }

    /// <summary>
    /// Hands over the next contents of a file, made on the saver's thread (<c>contents</c> reads a snapshot
    /// the caller no longer changes). A later write of the same file replaces one not yet written.
    /// <c>makeFolder</c> makes the folder it goes in; <c>refuse</c>, asked just before the write, names
    /// a reason to leave the name as it is (null: write).
    /// </summary>
    public static Saving Write(string path, string what, Func<byte[]> contents, bool makeFolder = false, Func<string?>? refuse = null)
    {
        lock (gate)
        {
            var file = Entry(Full(path), what);
            file.Take = () => contents();
            file.MakeFolder = makeFolder;
            file.Refuse = refuse;
            return new Saving(file, Interlocked.Increment(ref file.Asked));
        }
    }

    // A name the system cannot take is kept as given: its write fails and says why.
    static string Full(string path)
    {
        try { return System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return path; }
    }

    // Under the gate.
    static File Entry(string path, string what)
    {
        if (!files.TryGetValue(path, out var file) || file.Closed)
        {
            // A file closed and kept again (a store opened anew) starts with what was said of it.
            var next = new File(path, what) { Failing = file?.Failing ?? false, Swept = file?.Swept ?? false };
            files[path] = file = next;
        }
        if (thread is null)
        {
            thread = new Thread(Run) { IsBackground = true, Name = "saver" };
            thread.Start();
            ExitHooks.Register();
        }
        return file;
    }

    /// <summary>
    /// Writes everything pending out (the process is ending), failed writes tried once more; true when
    /// every file holds its last change. Said in the log for a file that could not be written.
    /// </summary>
    public static bool FlushAll(TimeSpan? timeout = null)
    {
        // The saver's own thread cannot wait for itself (a crash on it).
        if (Thread.CurrentThread == thread) return false;
        File[] all;
        lock (gate) all = files.Values.ToArray();
        bool written = FlushFiles(all, timeout ?? TimeSpan.FromSeconds(10));
        if (!written)
            foreach (var f in all)
                lock (gate)
                    // A file that failed has said so already.
                    if (f.Done < Volatile.Read(ref f.Asked) && !f.Closed && !f.Failing)
                        Log.Warning($"{f.What} could not be written on the way out; its last changes are lost");
        return written;
    }

    static bool FlushFiles(File[] list, TimeSpan? timeout)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromDays(1));
        lock (gate)
        {
            var waits = new List<(File File, long Target, long Ticket)>();
            foreach (var f in list)
            {
                if (f.Closed) continue;
                long target = Volatile.Read(ref f.Asked);
                if (f.Done >= target) continue;
                waits.Add((f, target, ++f.FlushAsked));
            }
            if (waits.Count == 0) return true;
            Monitor.PulseAll(gate);
            foreach (var (f, target, ticket) in waits)
                while (f.Done < target && f.FlushServed < ticket && !f.Closed)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) break;
                }
            return waits.All(w => w.File.Done >= w.Target);
        }
    }

    // A test's long look: only a flush or a wait writes.
    static bool Timed => LookEvery != Timeout.InfiniteTimeSpan;

    // Under the gate: a change not yet tried, or a flush asked for.
    static bool Due(File f) => !f.Closed && (f.FlushAsked > f.FlushServed || Timed && Volatile.Read(ref f.Asked) > f.Attempted);

    static void Run()
    {
        var due = new List<File>();
        while (true)
        {
            lock (gate)
            {
                while (true)
                {
                    due.Clear();
                    foreach (var f in files.Values) if (Due(f)) due.Add(f);
                    if (due.Count > 0) break;
                    // A flush or a wait pulses the gate and cuts the look short.
                    Monitor.Wait(gate, Timed ? LookEvery : Timeout.InfiniteTimeSpan);
                }
                // The store first: its timing is what a kill can lose.
                due.Sort((a, b) => b.Kept.CompareTo(a.Kept));
            }
            foreach (var f in due) Save(f);
        }
    }

    static void Save(File f)
    {
        long count, serving;
        Func<ReadOnlyMemory<byte>>? take;
        Func<string?>? refuse;
        lock (gate)
        {
            if (!Due(f)) return;
            count = Volatile.Read(ref f.Asked);
            serving = f.FlushAsked;
            if (f.Done >= count)
            {
                // A flush that came after the write it waited for: nothing left to write.
                f.FlushServed = serving;
                Monitor.PulseAll(gate);
                return;
            }
            take = f.Take;
            refuse = f.Refuse;
            f.Busy = true;
        }

        string? problem = null;
        try
        {
            if (f.MakeFolder && System.IO.Path.GetDirectoryName(f.Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            if (!f.Swept)
            {
                AtomicFile.RemoveLeftovers(f.Path);   // a write cut short by a kill
                f.Swept = true;
            }
            problem = refuse?.Invoke();
            if (problem is null && take is not null)
            {
                var bytes = take();
                Writing?.Invoke(f.Path);
                AtomicFile.Write(f.Path, bytes.Span);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }

        // Said before the result is published, so that whoever waits on it finds it in the log.
        if (problem is not null && !f.Failing)
            Log.Warning($"{f.What} could not be written ({problem}); kept in memory, it is tried again at the next change");
        else if (problem is null && f.Failing)
            Log.Info($"{f.What}: written again; nothing was lost");
        lock (gate)
        {
            f.Failing = problem is not null;
            f.Problem = problem;
            f.Attempted = Math.Max(f.Attempted, count);
            if (problem is null) f.Done = Math.Max(f.Done, count);
            f.FlushServed = serving;
            f.Busy = false;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The ways out of the process that still run code: a normal end, a crash, Ctrl-C, a terminate signal.</summary>
    static class ExitHooks
    {
        static readonly object Once = new();
        static List<PosixSignalRegistration>? signals;

        public static void Register()
        {
            lock (Once)
            {
                if (signals is not null) return;
                signals = new();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll(TimeSpan.FromSeconds(5));
                AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushAll(TimeSpan.FromSeconds(5));
                if (OperatingSystem.IsWindows()) return;
                foreach (var (signal, number) in new[] { (PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2), (PosixSignal.SIGQUIT, 3), (PosixSignal.SIGTERM, 15) })
                    signals.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, number)));
            }
        }

        // Play stops and everything pending is written out; then the game leaves by its own way out
        // (the run under way kept, the window remembered), or, if it has not within a moment, the
        // process ends here. A second signal ends it at once.
        static void OnSignal(PosixSignalContext context, int number)
        {
            if (ExitSignal.Received)
            {
                FlushAll(TimeSpan.FromSeconds(5));
                return;
            }
            context.Cancel = true;
            ExitSignal.Stop(number);
            new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(3));
                FlushAll(TimeSpan.FromSeconds(5));
                Environment.Exit(128 + number);
            }) { IsBackground = true, Name = "exit after signal" }.Start();
        }
    }
}
