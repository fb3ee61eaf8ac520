using System.Text.Json;

namespace Stairfall.Platform;

/// <summary>
/// The preference store: signed 32-bit integers under exact keys; an absent key reads 0. Every set is
/// written through to the store file at once and atomically (temporary file, flush, rename), so a crash
/// never loses the earlier good state.
/// </summary>
public static class Prefs
{
    static readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    static string? path;

    /// <summary>The store file, or null when the store lives in memory only.</summary>
    public static string? FilePath => path;

    /// <summary>Opens the store in a directory; a damaged file is moved aside, an unwritable directory falls back to memory.</summary>
    public static void Open(string directory)
    {
        values.Clear();
        path = null;
        string file = Path.Combine(directory, "prefs.json");
        try
        {
            Directory.CreateDirectory(directory);
            string probe = Path.Combine(directory, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"data directory {directory} is not writable ({e.Message}); progress is kept in memory only");
            return;
        }
        path = file;
        if (!File.Exists(file)) return;
        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file));
            if (loaded is null) throw new JsonException("empty store");
            foreach (var (k, v) in loaded) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            string aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(file, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            Log.Warning($"preference store {file} was damaged and was moved to {aside}; starting fresh");
            values.Clear();
        }
    }

    /// <summary>Keeps the store in memory only (tests).</summary>
    public static void OpenInMemory() { values.Clear(); path = null; }

    /// <summary>The value under a key; 0 when absent.</summary>
    public static int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    /// <summary>The value under a key, or a default when absent.</summary>
    public static int GetInt(string key, int fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Whether a key is present.</summary>
    public static bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Sets a key and writes the store through.</summary>
    public static void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() { values.Clear(); Save(); }

    /// <summary>A copy of every key and value (tests, diagnostics).</summary>
    public static IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    static void Save()
    {
        if (path is null) return;
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, values, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preference store could not be written ({e.Message}); keeping it in memory");
            path = null;
        }
    }
}
