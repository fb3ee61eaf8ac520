using System.Text;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The levels the play scene plays: the shipped catalogue, or a level file of the player's own
/// (<c>--levels FILE</c>) that has passed the same check as <c>stairfall levels check</c>. A level the file
/// does not give is locked; asked for anyway (by Play or the next-level control), it plays what a
/// level past the last one plays: the rows last played, else the nearest level the file has.
/// </summary>
public static class Catalogue
{
    [RunState("catalogue")] static SortedDictionary<int, List<string>>? custom;

    /// <summary>Hex digits of a catalogue's hash.</summary>
    public const int HashLength = 16;

    /// <summary>True while a level file of the player's own is played.</summary>
    public static bool IsCustom => custom is not null;

    /// <summary>The hash of the custom catalogue's content; null for the shipped one.</summary>
    [field: RunState("catalogue")] public static string? Hash { get; private set; }

    /// <summary>Back to the shipped levels.</summary>
    public static void UseBuiltin() { custom = null; Hash = null; }

    /// <summary>Plays these levels (numbers 1 to 50, each list at least one row) instead of the shipped ones.</summary>
    public static void UseCustom(IReadOnlyDictionary<int, string[]> levels)
    {
        custom = new SortedDictionary<int, List<string>>();
        foreach (var (n, rows) in levels) custom[n] = [.. rows];
        Hash = HashOf(levels);
    }

    /// <summary>Whether the catalogue has level n.</summary>
    public static bool Has(int n) => custom is null ? n >= 1 && n <= LevelPatterns.LevelCount : custom.ContainsKey(n);

    /// <summary>The list to play for level n, or null when the catalogue does not have it.</summary>
    public static List<string>? Find(int n)
    {
        if (custom is null) return n >= 1 && n <= LevelPatterns.LevelCount ? LevelPatterns.Get(n) : null;
        return custom.GetValueOrDefault(n);
    }

    /// <summary>What a level the catalogue lacks plays when no rows were played before: past the last level the last one, else the first.</summary>
    public static List<string> Fallback(int n)
    {
        if (custom is null || custom.Count == 0) return LevelPatterns.Get(n > LevelPatterns.LevelCount ? LevelPatterns.LevelCount : 1);
        return n > custom.Keys.Max() ? custom[custom.Keys.Max()] : custom[custom.Keys.Min()];
    }

    /// <summary>
    /// A short hash of the levels (number and rows, whatever the spacing or order of the file), which
    /// names the folder where the catalogue's own progress is kept.
    /// </summary>
    public static string HashOf(IReadOnlyDictionary<int, string[]> levels)
    {
        var sb = new StringBuilder();
        foreach (var (n, rows) in levels.OrderBy(p => p.Key)) sb.Append(n).Append(": ").AppendJoin(' ', rows).Append('\n');
        return Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..HashLength];
    }

    /// <summary>Whether a text is a catalogue hash as <see cref="HashOf"/> writes it.</summary>
    public static bool IsHash(string s) => s.Length == HashLength && s.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Reads a level file through the check of <c>stairfall levels check</c>. Returns the levels, or null
    /// after writing its problems (with their lines, as the check shows them) to <paramref name="stderr"/>.
    /// </summary>
    internal static SortedDictionary<int, string[]>? Read(string path, TextWriter stderr)
    {
        // Problems go out as they are found (the first hundred, then a count), never gathered up.
        string prefix = $"stairfall: --levels {LevelRules.Shown(path, max: 1000)}: ";
        int code = LevelFile.Check(path, line => stderr.WriteLine(prefix + line), stderr, out var levels, out string summary);
        if (code == 2) return null;
        if (code != 0)
        {
            stderr.WriteLine(prefix + summary);
            return null;
        }
        return levels;
    }
}
