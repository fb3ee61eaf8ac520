using System.Globalization;
using System.Text;

namespace Stairfall;

/// <summary>
/// Rows without end from a seed: the same seed gives the same rows on every machine and runtime
/// (a generator of its own and whole-number weights only, nothing that rounds differently anywhere).
/// Every row keeps the row rules of a level, each E row is followed eight rows on by its all-blue run,
/// the red tiles grow with the distance, and every row can be reached: see <see cref="MaxLaneChange"/>.
/// </summary>
public sealed class EndlessRows
{
    /// <summary>
    /// Lanes the ball can change between two rows, whatever the control and the speed. The classic keys
    /// are the slowest: 10 units a game second, 12.2 in a beat, so one lane (7.85) lands near the
    /// tile's centre while two (15.7) come down near the far tile's edge, beside the tile between.
    /// Rows come in game time, so that holds at the top speed as at the start. The lane keys cross two
    /// lanes in half a beat, and the autoplay's fastest drag (at the default steering factor) does a lane
    /// in about four 60-fps frames, two in under 11 of the 19 frames a beat lasts at the top speed.
    /// </summary>
    public const int MaxLaneChange = 1;

    /// <summary>How far the classic keys glide in one beat.</summary>
    public const float KeysReachPerBeat = Ziplama.KeyGlideSpeed * level1design.Beat;

    /// <summary>Rows until the danger is at its height.</summary>
    public const int RampRows = 600;

    /// <summary>The danger at its height, and the unit of <see cref="Danger"/>.</summary>
    public const int FullDanger = 1000;

    /// <summary>A run opens as most levels do.</summary>
    public const string FirstRow = "MOM";

    /// <summary>No E row before this row, and at least this many rows between two.</summary>
    public const int FirstDiamondRow = 12, DiamondGap = 20;

    /// <summary>Once allowed, a row is an E row one time in this many.</summary>
    public const int DiamondChance = 14;

    /// <summary>The greatest row count the command line prints.</summary>
    public const int MaxPrintedRows = 100_000;

    // Every row the rules allow, outside the all-blue runs, in a fixed order: the E rows (red-free, no
    // gold: the diamond is the row's prize) apart, the rest by their number of red tiles.
    static readonly string[] diamondRows;
    static readonly string[][] byReds = new string[3][];
    static readonly int[] weightOf;
    static readonly Dictionary<string, int> indexOf = new(StringComparer.Ordinal);

    static EndlessRows()
    {
        var all = new List<string>();
        foreach (char a in LevelRules.Letters)
            foreach (char b in LevelRules.Letters)
                foreach (char c in LevelRules.Letters)
                {
                    string row = new([a, b, c]);
                    if (row != LevelRules.AllBlue && LevelRules.CheckStretch([row]).Count == 0) all.Add(row);
                }
        all.Sort(StringComparer.Ordinal);
        diamondRows = [.. all.Where(r => r.Contains('E') && !r.Contains('K') && !r.Contains('A'))];
        for (int k = 0; k < 3; k++)
            byReds[k] = [.. all.Where(r => !r.Contains('E') && Reds(r) == k)];
        weightOf = new int[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            indexOf[all[i]] = i;
            weightOf[i] = Weight(all[i]);
        }
    }

    // Not readonly: a readonly field of a struct would draw every number from a fresh copy.
    Pcg32 random;
    string? before, last;
    // Lanes (bits 0 to 2) of the last row the ball can be on.
    int reach = 0b010;
    int lastDiamond = int.MinValue / 2;
    int runFrom = -1;

    public EndlessRows(ulong seed) => random = new Pcg32(seed);

    /// <summary>Rows drawn so far; the next row is row Count + 1.</summary>
    public int Count { get; private set; }

    /// <summary>The danger of row n (from 1): 0 at the start, rising evenly to <see cref="FullDanger"/> at <see cref="RampRows"/>.</summary>
    public static int Danger(int row) => (int)Math.Min(FullDanger, (long)Math.Max(0, row - 1) * FullDanger / RampRows);

    /// <summary>The next row.</summary>
    public string Next()
    {
        int i = Count; // zero-based index of the row being drawn
        string row;
        if (i == 0) row = FirstRow;
        else if (runFrom >= 0 && i >= runFrom && i < runFrom + LevelRules.RunLength) row = LevelRules.AllBlue;
        else if (i >= FirstDiamondRow && i - lastDiamond >= DiamondGap && random.Below(DiamondChance) == 0)
            row = Draw(diamondRows) ?? DrawByDanger(i + 1);
        else row = DrawByDanger(i + 1);

        if (row.Contains('E'))
        {
            lastDiamond = i;
            runFrom = i + LevelRules.DiamondToRun;
        }
        reach = ReachAfter(reach, row);
        before = last;
        last = row;
        Count++;
        return row;
    }

    /// <summary>The first rows of a seed's run.</summary>
    public static List<string> First(ulong seed, int count)
    {
        var rows = new EndlessRows(seed);
        var list = new List<string>(count);
        for (int i = 0; i < count; i++) list.Add(rows.Next());
        return list;
    }

    /// <summary>
    /// The seed of a calendar day: the same for everyone, on every machine, that day. A hash of the
    /// date's ISO text of its own (FNV-1a, then a full mix), not the runtime's, which changes per process.
    /// </summary>
    public static ulong DailySeed(DateOnly day)
    {
        ulong h = 0xcbf29ce484222325;
        foreach (byte b in Encoding.ASCII.GetBytes("stairfall daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))
        {
            h ^= b;
            h = unchecked(h * 0x100000001b3);
        }
        return Mix(h);
    }

    /// <summary>The lanes (bits 0 to 2) the ball can be on in a row, coming from the lanes <paramref name="from"/> of the row before.</summary>
    public static int ReachAfter(int from, string row)
    {
        int safe = SafeLanes(row), to = 0;
        for (int lane = 0; lane < 3; lane++)
            if ((safe & 1 << lane) != 0 && (Near(lane) & from) != 0) to |= 1 << lane;
        return to;
    }

    /// <summary>Whether every lane the ball can be on before the row leads on to a safe tile of it.</summary>
    public static bool Fair(int from, string row)
    {
        int safe = SafeLanes(row);
        for (int lane = 0; lane < 3; lane++)
            if ((from & 1 << lane) != 0 && (Near(lane) & safe) == 0) return false;
        return true;
    }

    /// <summary>The lanes of a row (bits 0 to 2, left first) that are not red.</summary>
    public static int SafeLanes(string row)
    {
        int safe = 0;
        for (int lane = 0; lane < 3 && lane < row.Length; lane++)
            if (row[lane] != 'K') safe |= 1 << lane;
        return safe;
    }

    // The lanes within reach of a lane.
    static int Near(int lane)
    {
        int near = 0;
        for (int l = Math.Max(0, lane - MaxLaneChange); l <= Math.Min(2, lane + MaxLaneChange); l++) near |= 1 << l;
        return near;
    }

    // The number of red tiles comes first, weighed by the danger; then a row of that many, by its letters.
    string DrawByDanger(int n)
    {
        int d = Danger(n);
        Span<int> redWeight =
        [
            300 - 250 * d / FullDanger,
            600 - 300 * d / FullDanger,
            100 + 550 * d / FullDanger,
        ];
        // A red count no fair row has this time is left out; a red-free row is always fair.
        for (int k = 0; k < 3; k++)
            if (Total(byReds[k]) == 0) redWeight[k] = 0;
        int pick = (int)random.Below((uint)(redWeight[0] + redWeight[1] + redWeight[2]));
        int reds = 0;
        while (pick >= redWeight[reds]) pick -= redWeight[reds++];
        return Draw(byReds[reds])!;
    }

    // One of the rows that are fair after the last and would not make it three of a kind, by weight;
    // null when there is none.
    string? Draw(string[] rows)
    {
        int total = Total(rows);
        if (total == 0) return null;
        int pick = (int)random.Below((uint)total);
        foreach (string r in rows)
        {
            if (!Allowed(r)) continue;
            int w = weightOf[indexOf[r]];
            if (pick < w) return r;
            pick -= w;
        }
        return null;
    }

    int Total(string[] rows)
    {
        int total = 0;
        foreach (string r in rows)
            if (Allowed(r)) total += weightOf[indexOf[r]];
        return total;
    }

    bool Allowed(string row) => Fair(reach, row) && !(row == last && row == before);

    // Centre dots are the common good tile, plain blue half as common, gold a tenth (a row holds gold
    // about as often as in the shipped levels); two dots or two gold in one row are rare, and the
    // diamond mostly stands in the middle lane.
    static int Weight(string row)
    {
        if (row.Contains('E')) return row == "MEM" ? 10 : 1;
        int o = 0, a = 0, w = 1;
        foreach (char c in row)
        {
            switch (c)
            {
                case 'O': o++; w *= 10; break;
                case 'M': w *= 5; break;
                case 'A': a++; break;
            }
        }
        return o > 1 || a > 1 ? 1 : w;
    }

    static int Reds(string row) => row.Count(c => c == 'K');

    // The finaliser of SplitMix64: every bit of the input moves every bit of the output.
    static ulong Mix(ulong z)
    {
        z = unchecked((z ^ (z >> 30)) * 0xbf58476d1ce4e5b9);
        z = unchecked((z ^ (z >> 27)) * 0x94d049bb133111eb);
        return z ^ (z >> 31);
    }

    /// <summary>A small permuted congruential generator (32-bit output, 64-bit state), written out so it never changes.</summary>
    internal struct Pcg32
    {
        const ulong Multiplier = 6364136223846793005;
        const ulong Stream = 0xda3e39cb94b95bdb;
        ulong state;

        public Pcg32(ulong seed)
        {
            state = 0;
            NextUInt();
            state = unchecked(state + seed);
            NextUInt();
        }

        public uint NextUInt()
        {
            ulong old = state;
            state = unchecked(old * Multiplier + (Stream | 1));
            uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
            int rot = (int)(old >> 59);
            return (xorshifted >> rot) | (xorshifted << (-rot & 31));
        }

        /// <summary>Evenly below bound (1 or more): the draws that would favour the low numbers are thrown back.</summary>
        public uint Below(uint bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (true)
            {
                uint r = NextUInt();
                if (r >= threshold) return r % bound;
            }
        }
    }
}
