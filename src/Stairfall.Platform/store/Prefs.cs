namespace Stairfall.Platform;

/// <summary>
/// The game's preference store: signed 32-bit integers under exact keys; an absent key reads 0. It is
/// one <see cref="PrefStore"/> at a time, kept in the data directory's prefs.json, in another file, or
/// in memory only. Changes are saved off the frame; <see cref="Close"/> (or the end of the process)
/// writes out what is still pending.
/// </summary>
public static class Prefs
{
    [RunState("store")] static volatile PrefStore current = PrefStore.InMemory();

    /// <summary>The store in use.</summary>
    public static PrefStore Current => current;

    /// <summary>The store file, or null when the store lives in memory only.</summary>
    public static string? FilePath => current.FilePath;

    /// <summary>Opens the store in a directory (its prefs.json); see <see cref="PrefStore.Open"/> for what is done with faults.</summary>
    public static void Open(string directory) => OpenFile(Path.Combine(directory, PrefStore.FileName));

    /// <summary>Opens the store kept in a given file (a level catalogue of the player's own keeps its own).</summary>
    public static void OpenFile(string file)
    {
        // The old store lets go of its lock first: it may be the same file.
        current.Dispose();
        current = PrefStore.Open(file);
    }

    /// <summary>Keeps the store in memory only, optionally starting from given values (tests, a replay).</summary>
    public static void OpenInMemory(IEnumerable<KeyValuePair<string, int>>? initial = null)
    {
        current.Dispose();
        current = PrefStore.InMemory(initial);
    }

    /// <summary>Writes out what is pending and lets go of the file; the values stay readable in memory.</summary>
    public static void Close() => current.Dispose();

    /// <summary>Waits until every change is in the file (tests; the way out). True when it is.</summary>
    public static bool Flush() => current.Flush();

    /// <summary>The value under a key; 0 when absent.</summary>
    public static int GetInt(string key) => current.GetInt(key);

    /// <summary>The value under a key, or a default when absent.</summary>
    public static int GetInt(string key, int fallback) => current.GetInt(key, fallback);

    /// <summary>Whether a key is present.</summary>
    public static bool HasKey(string key) => current.HasKey(key);

    /// <summary>Sets a key; it is saved a few milliseconds later, off the frame.</summary>
    public static void SetInt(string key, int value) => current.SetInt(key, value);

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key) => current.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => current.DeleteAll();

    /// <summary>A copy of every key and value (tests, diagnostics).</summary>
    public static IReadOnlyDictionary<string, int> Snapshot() => current.Snapshot();
}
