using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Win32.SafeHandles;

namespace Stairfall.Platform;

/// <summary>
/// A preference store: signed 32-bit integers under exact keys; an absent key reads 0. A store is kept
/// in a file, or in memory only. Changes never wait on the disk: the <see cref="Saver"/> picks them up
/// and replaces the file as a whole (<see cref="AtomicFile"/>) within milliseconds of a change, so a
/// kill loses only what changed in the last moments and never leaves a broken file. One process at a
/// time saves to a file: the store holds a lock beside it, and a second store on the same file plays
/// on in memory and says so.
/// </summary>
public sealed class PrefStore : IDisposable
{
    /// <summary>The store file's name in the data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>A file larger than this is no store of this game (a real one is a few kilobytes).</summary>
    const long MaxFileBytes = 16 << 20;

    readonly object gate = new();
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    string? path;
    SafeFileHandle? lockFile;
    Saver.File? saved;   // the file as the saver keeps it; null in memory
    // The saver's own: the store's contents are written into one buffer, again and again.
    readonly ArrayBufferWriter<byte> buffer = new(4096);
    Utf8JsonWriter? json;
    // Room for a whole game's keys from the start: a copy that grew as new keys came would allocate on the saver.
    readonly List<KeyValuePair<string, int>> copy = new(512);

    /// <summary>Runs on the saver's thread before each write (tests hold the saver back with it).</summary>
    internal Action? BeforeWrite;

    PrefStore() { }

    /// <summary>The file the store saves to, or null when it lives in memory only.</summary>
    public string? FilePath => path;

    /// <summary>
    /// Why a store opened from a file is not saving, in words for the player (the log has the details);
    /// null when it saves, and for a store made to live in memory.
    /// </summary>
    public string? NotSaved { get; private set; }

    /// <summary>A store that lives in memory only, optionally starting from given values (a replay never saves).</summary>
    public static PrefStore InMemory(IEnumerable<KeyValuePair<string, int>>? initial = null)
    {
        var store = new PrefStore();
        if (initial is not null) foreach (var (k, v) in initial) store.values[k] = v;
        return store;
    }

    /// <summary>
    /// Opens the store kept in a file (made with its directory when absent). Never throws: a damaged
    /// file is moved aside under a name of its own and the store starts empty; a directory that cannot
    /// be written, or a file another running game is saving to, leaves the store in memory with what
    /// the file held. Each such case is one warning in the log, saying what was found.
    /// </summary>
    public static PrefStore Open(string file)
    {
        var store = new PrefStore();
        file = Path.GetFullPath(file);
        string dir = Path.GetDirectoryName(file)!;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"data directory {dir} could not be made ({e.Message}); progress is kept in memory only");
            store.NotSaved = "The data folder cannot be made: progress here is not saved";
            return store;
        }

        // Whether the folder takes new files is asked first: a lock file that cannot be used is then
        // told apart from a folder that is read-only.
        string? unwritable = CanWrite(file);
        bool busy = false;
        string? lockProblem = null;
        var lockFile = unwritable is null ? TryLock(file + ".lock", out busy, out lockProblem) : null;
        if (lockFile is not null) AtomicFile.RemoveLeftovers(file);
        var (loaded, damage) = Read(file);

        if (lockFile is null)
        {
            // Nothing in the directory is touched: a damaged file stays where it is.
            string also = damage is null ? "" : $"; the store there {damage} and is left as it is";
            Log.Warning(busy
                ? $"preference store {file} is in use by another running Stairfall: this one starts from what it saved and keeps its own changes in memory only, unsaved{also}"
                : unwritable is not null
                    ? $"data directory {dir} is read-only ({unwritable}): progress is read from {file} and changes are kept in memory only{also}"
                    : $"{lockProblem}: progress is read from {file} and changes are kept in memory only{also}");
            if (loaded is not null) foreach (var (k, v) in loaded) store.values[k] = v;
            store.NotSaved = busy
                ? "Another Stairfall is open: progress here is not saved"
                : unwritable is not null
                    ? "The data folder is read-only: progress here is not saved"
                    : "The lock file in the data folder cannot be used: progress here is not saved";
            return store;
        }

        if (damage is not null)
        {
            if (!MoveAside(file, out string aside, out string? moveProblem))
            {
                lockFile!.Dispose();
                Log.Warning($"preference store {file} {damage} and could not be moved aside ({moveProblem}); it is left as it is and progress is kept in memory only");
                store.NotSaved = "The saved progress is damaged and cannot be moved aside: progress here is not saved";
                return store;
            }
            Log.Warning($"preference store {file} {damage}; it was moved to {aside} and the game starts fresh");
        }
        else if (loaded is not null) foreach (var (k, v) in loaded) store.values[k] = v;
        store.lockFile = lockFile;
        store.path = file;
        store.saved = Saver.Keep(file, $"preference store {file}", store.Contents);
        return store;
    }

    /// <summary>The value under a key; 0 when absent.</summary>
    public int GetInt(string key) { lock (gate) return values.TryGetValue(key, out var v) ? v : 0; }

    /// <summary>The value under a key, or a default when absent.</summary>
    public int GetInt(string key, int fallback) { lock (gate) return values.TryGetValue(key, out var v) ? v : fallback; }

    /// <summary>Whether a key is present.</summary>
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    /// <summary>Sets a key; the file follows within milliseconds, written off the calling thread.</summary>
    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out int old) && old == value) return;
            values[key] = value;
            Changed();
        }
    }

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key) { lock (gate) if (values.Remove(key)) Changed(); }

    /// <summary>Removes every key.</summary>
    public void DeleteAll() { lock (gate) { values.Clear(); Changed(); } }

    /// <summary>A copy of every key and value (tests, diagnostics, a replay's starting point).</summary>
    public IReadOnlyDictionary<string, int> Snapshot() { lock (gate) return new Dictionary<string, int>(values); }

    /// <summary>
    /// Waits until every change made so far is in the file, or the attempt to write it failed, or the
    /// timeout passed. True when the file holds every change (always true in memory).
    /// </summary>
    public bool Flush(TimeSpan? timeout = null) => saved?.Flush(timeout) ?? true;

    /// <summary>Writes what is pending, lets go of the file and its lock; the store then lives on in memory.</summary>
    public void Dispose()
    {
        if (saved is not { } file) return;
        // A write that failed has said so already.
        if (!file.Close(TimeSpan.FromSeconds(10)) && !file.Failing)
            Log.Warning($"preference store {path} could not be written on the way out; the last changes are lost");
        lock (gate)
        {
            saved = null;
            path = null;
        }
        lockFile?.Dispose();
        lockFile = null;
    }

    // Under the gate: one count up, which the saver sees at its next look.
    void Changed() => saved?.Changed();

    // On the saver's thread: every value as it stands now.
    ReadOnlyMemory<byte> Contents()
    {
        BeforeWrite?.Invoke();
        buffer.ResetWrittenCount();
        json ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        json.Reset(buffer);
        // Copied under the gate, written out of it: a change on the frame never waits on the writing.
        copy.Clear();
        lock (gate) foreach (var kv in values) copy.Add(kv);
        json.WriteStartObject();
        foreach (var (k, value) in copy) json.WriteNumber(k, value);
        json.WriteEndObject();
        json.Flush();
        return buffer.WrittenMemory;
    }

    /// <summary>
    /// Takes the lock beside the store; null when another process holds it (busy) or it cannot be had.
    /// A lock file is never followed through a link. One that cannot be used (a link, a directory, a
    /// pipe, a file this user cannot open) is taken away, under the directory's own lock so that two
    /// starts never take away each other's fresh one, and a fresh one is made.
    /// </summary>
    static SafeFileHandle? TryLock(string lockPath, out bool busy, out string? problem)
    {
        busy = false;
        problem = null;
        if (!Posix.CanLockWithoutFollowing) return TryLockPortably(lockPath, out busy, out problem);
        string? mended = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            switch (Posix.TryLock(lockPath, create: true, out var held, out string? unusable))
            {
                case Posix.LockTry.Held:
                    // Replaced between the open and the lock: this one keeps no one out; again.
                    if (!Posix.StillAt(held!, lockPath)) { held!.Dispose(); continue; }
                    if (mended is not null) Log.Warning($"lock file {lockPath} {mended}; it was taken away and a fresh one made");
                    return held;
                case Posix.LockTry.Busy:
                    busy = true;
                    return null;
                default:
                    if (!Mend(lockPath, out string? why))
                    {
                        problem = $"the lock file {lockPath} {unusable} and could not be taken away ({why})";
                        return null;
                    }
                    mended ??= unusable;
                    break;
            }
        }
        problem = $"the lock file {lockPath} kept changing while it was being taken";
        return null;
    }

    /// <summary>Takes away what stands at the lock file's name, if it still cannot be used as one.</summary>
    static bool Mend(string lockPath, out string? why)
    {
        why = null;
        string dir = Path.GetDirectoryName(lockPath)!;
        using var turn = Posix.LockDirectory(dir, TimeSpan.FromSeconds(2));
        if (turn is null) { why = "another start is mending it"; return false; }
        // Looked at again in turn: another start may have mended it meanwhile, and a lock file someone
        // holds is never taken away.
        var now = Posix.TryLock(lockPath, create: false, out var held, out _);
        held?.Dispose();
        if (now != Posix.LockTry.Unusable) return true;
        try
        {
            // A directory may hold something of someone's: it is kept under a name of its own. Anything
            // else there (a link, a pipe, a file left by another user) is only a name, and goes.
            if (FileKinds.Entry(lockPath) == FileKind.Directory)
            {
                string aside = $"{lockPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
                for (int n = 2; Directory.Exists(aside) || File.Exists(aside); n++) aside = $"{lockPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
                Directory.Move(lockPath, aside);
            }
            else File.Delete(lockPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Where the system offers no way to open without following a link: a link at the name goes first.</summary>
    static SafeFileHandle? TryLockPortably(string lockPath, out bool busy, out string? problem)
    {
        busy = false;
        problem = null;
        try
        {
            if (new FileInfo(lockPath).LinkTarget is not null) File.Delete(lockPath);
            // An exclusive share is an advisory lock on the file, let go of by the system when the process
            // ends however it ends: a killed game never leaves the directory locked.
            return File.OpenHandle(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is 11 or 35 && File.Exists(lockPath))
        {
            busy = true;   // EWOULDBLOCK: another process holds the lock
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the lock file {lockPath} cannot be used ({e.Message})";
            return null;
        }
    }

    /// <summary>Null when a file can be made beside the store, else what stops it.</summary>
    static string? CanWrite(string file)
    {
        string probe = AtomicFile.TempPath(file);
        try
        {
            File.Delete(probe);
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The values in the file (null when there is none), or what is wrong with it.</summary>
    static (Dictionary<string, int>? Values, string? Damage) Read(string file)
    {
        var info = new FileInfo(file);
        if (info.LinkTarget is { } target)
        {
            FileSystemInfo? final;
            // A link that leads back to itself, or through too many others, is named as such.
            try { final = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException e) { return (null, $"is a link to {target} that cannot be followed ({e.Message})"); }
            if (final is null || !final.Exists && !Directory.Exists(final.FullName))
                return (null, $"is a link to {target}, which does not exist");
            if (Directory.Exists(file)) return (null, $"is a link to a directory ({target})");
        }
        else if (Directory.Exists(file)) return (null, "is a directory, not a file");
        else if (!info.Exists) return (null, null);

        // A pipe, a device or a file far too large to be a store is named for what it is, never read through.
        if (SmallFile.Read(file, MaxFileBytes, out string? fault) is not { } bytes) return (null, fault);
        try
        {
            var loaded = ReadPlain(bytes) ?? JsonSerializer.Deserialize(bytes, StoreJson.Default.DictionaryStringInt32);
            return loaded is null ? (null, "is damaged (it holds no values)") : (new Dictionary<string, int>(loaded, StringComparer.Ordinal), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return (null, $"is damaged ({e.Message})");
        }
    }

    /// <summary>
    /// The store as the game writes it, one object of whole numbers with no name twice, read token by token;
    /// null for anything else, which the serializer reads (and names what is wrong with it).
    /// </summary>
    internal static Dictionary<string, int>? ReadPlain(byte[] bytes)
    {
        // Read by hand, not by the JSON library: loading it costs a start several milliseconds. Names of
        // plain printable ASCII without escapes, numbers of digits alone; anything else is not plain.
        int i = 0;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!Next(bytes, ref i, (byte)'{')) return null;
        Blank(bytes, ref i);
        if (i < bytes.Length && bytes[i] == '}') { i++; return End(bytes, i) ? values : null; }
        while (true)
        {
            Blank(bytes, ref i);
            if (i >= bytes.Length || bytes[i] != '"') return null;
            int start = ++i;
            while (i < bytes.Length && bytes[i] is >= 0x20 and < 0x7f and not (byte)'"' and not (byte)'\\') i++;
            if (i >= bytes.Length || bytes[i] != '"') return null;
            string key = System.Text.Encoding.ASCII.GetString(bytes, start, i - start);
            i++;
            if (!Next(bytes, ref i, (byte)':')) return null;
            Blank(bytes, ref i);
            bool negative = i < bytes.Length && bytes[i] == '-';
            if (negative) i++;
            int digitsAt = i;
            long n = 0;
            while (i < bytes.Length && bytes[i] is >= (byte)'0' and <= (byte)'9' && i - digitsAt < 11) n = n * 10 + (bytes[i++] - '0');
            int digits = i - digitsAt;
            // JSON numbers have no leading zeros; a longer run of digits than an int holds is not plain.
            if (digits == 0 || digits > 10 || (digits > 1 && bytes[digitsAt] == '0')) return null;
            if (i < bytes.Length && bytes[i] is >= (byte)'0' and <= (byte)'9') return null;
            if (negative) n = -n;
            if (n is < int.MinValue or > int.MaxValue) return null;
            if (!values.TryAdd(key, (int)n)) return null;
            Blank(bytes, ref i);
            if (i >= bytes.Length) return null;
            if (bytes[i] == ',') { i++; continue; }
            if (bytes[i] != '}') return null;
            return End(bytes, i + 1) ? values : null;
        }

        static void Blank(byte[] b, ref int i)
        {
            while (i < b.Length && b[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
        }

        static bool Next(byte[] b, ref int i, byte c)
        {
            Blank(b, ref i);
            if (i >= b.Length || b[i] != c) return false;
            i++;
            return true;
        }

        static bool End(byte[] b, int i)
        {
            Blank(b, ref i);
            return i == b.Length;
        }
    }

    /// <summary>Moves a damaged store (a file, link or directory) to a name no earlier copy has; never overwrites.</summary>
    static bool MoveAside(string file, out string aside, out string? problem)
    {
        string stem = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        bool isDirectory = new FileInfo(file).LinkTarget is null && Directory.Exists(file);
        problem = null;
        for (int n = 1; n <= 1000; n++)
        {
            aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null) continue;
            try
            {
                if (isDirectory) Directory.Move(file, aside);
                else File.Move(file, aside, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside)) { }   // taken meanwhile: the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return false;
            }
        }
        aside = stem;
        problem ??= "every name for it is taken";
        return false;
    }
}

// The store's form read by code made at build time: the serializer's own look at the type by reflection
// costs a start some tens of milliseconds.
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class StoreJson : JsonSerializerContext;
