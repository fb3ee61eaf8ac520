using static Stairfall.PaintKit;

namespace Stairfall;

/// <summary>The feel of a theme's music, from its background.</summary>
public enum Mood { Bright, Night, Dark, Airy, Aqua, Menu }

/// <summary>
/// One level's track, drawn from its level number and its theme's mood: the key and scale, four bars
/// of chords, and a bar (four beats, one beat a row) of drums, bass, arpeggio and lead in sixteenths.
/// The same level always draws the same track.
/// </summary>
public sealed class TrackPlan
{
    public const int StepsPerBar = 16;

    public required Mood Mood { get; init; }
    /// <summary>The tonic in the bass register, in Hz.</summary>
    public required float RootHz { get; init; }
    /// <summary>Semitones of the scale's seven degrees above the tonic.</summary>
    public required int[] Scale { get; init; }
    /// <summary>Scale degree of each bar's chord, four bars.</summary>
    public required int[] Chords { get; init; }
    /// <summary>Drum hits of a bar, bit i = sixteenth i. The kick always has every beat.</summary>
    public required int Kick { get; init; }
    public required int Snare { get; init; }
    public required int Hat { get; init; }
    /// <summary>Bass of a bar: chord tone 0-2 (+3: an octave up), or -1 for none.</summary>
    public required sbyte[] Bass { get; init; }
    /// <summary>Arpeggio of a bar: chord tone 0-5 over two octaves, or -1.</summary>
    public required sbyte[] Arp { get; init; }
    /// <summary>Lead over two bars in eighths: scale degree above the tonic, or -1 for a rest.</summary>
    public required sbyte[] Lead { get; init; }
    /// <summary>How late the off sixteenths fall, in sixteenths.</summary>
    public required float Swing { get; init; }
    /// <summary>How bright the arpeggio and lead sound, 0 to 1.</summary>
    public required float Bright { get; init; }

    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
    static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    /// <summary>The mood of a background picture.</summary>
    public static Mood MoodOf(string background) => background switch
    {
        "morpine" or "sunset3" => Mood.Bright,
        "moonlight" or "moon" => Mood.Night,
        "koyu" or "volcano" => Mood.Dark,
        "background_turkuaz" => Mood.Aqua,
        _ => Mood.Airy,
    };

    /// <summary>The track of level <paramref name="level"/> with theme <paramref name="theme"/> (1 to 40).</summary>
    public static TrackPlan For(int level, int theme)
    {
        var mood = MoodOf(LevelThemes.Get(theme)?.Background ?? "");
        var rng = new Rng(0x9E37u * (uint)Math.Max(1, level) + 17u);
        // Keys from E (low) up to D#: the bass sits from 41 to 78 Hz.
        int key = (int)(rng.Next() * 12) % 12;
        float root = 41.2f * MathF.Pow(2f, key / 12f);
        int[][] progressions;
        int[] scale;
        int kick, snare, hat;
        float swing, bright;
        switch (mood)
        {
            case Mood.Bright:
                scale = rng.Next() < 0.7f ? Major : Mixolydian;
                progressions = [[0, 4, 5, 3], [0, 3, 4, 3], [5, 3, 0, 4], [0, 5, 3, 4]];
                kick = Beats | Bit(14) * Pick(ref rng, 0.5f); snare = Bit(4) | Bit(12); hat = Offbeats | Bit(3) * Pick(ref rng, 0.5f);
                swing = 0f; bright = 0.8f;
                break;
            case Mood.Night:
                scale = Minor;
                progressions = [[0, 5, 2, 6], [0, 3, 6, 2], [0, 5, 3, 4], [0, 6, 5, 6]];
                kick = Beats; snare = Bit(12); hat = Eighths;
                swing = 0.12f; bright = 0.45f;
                break;
            case Mood.Dark:
                scale = rng.Next() < 0.5f ? Phrygian : Minor;
                progressions = [[0, 5, 6, 0], [0, 1, 0, 6], [0, 3, 5, 4], [0, 6, 5, 1]];
                kick = Beats | Bit(7) | Bit(10) * Pick(ref rng, 0.5f); snare = Bit(4) | Bit(12); hat = Sixteenths;
                swing = 0f; bright = 0.35f;
                break;
            case Mood.Aqua:
                scale = Dorian;
                progressions = [[0, 3, 0, 6], [0, 3, 4, 6], [0, 6, 3, 3], [1, 4, 0, 0]];
                kick = Beats | Bit(6) * Pick(ref rng, 0.6f); snare = Bit(4) | Bit(12) | Bit(15) * Pick(ref rng, 0.4f); hat = Offbeats | Bit(7) | Bit(15);
                swing = 0.08f; bright = 0.6f;
                break;
            case Mood.Airy:
                scale = rng.Next() < 0.6f ? Lydian : Major;
                progressions = [[3, 0, 4, 5], [0, 1, 3, 0], [0, 4, 5, 3], [3, 4, 0, 0]];
                kick = Beats; snare = Bit(12); hat = Offbeats;
                swing = 0.05f; bright = 0.7f;
                break;
            default:
                return Menu();
        }
        var chords = progressions[(int)(rng.Next() * progressions.Length) % progressions.Length];
        return new TrackPlan
        {
            Mood = mood, RootHz = root, Scale = scale, Chords = chords,
            Kick = kick, Snare = snare, Hat = hat, Swing = swing, Bright = bright,
            Bass = BassLine(mood, ref rng), Arp = ArpLine(ref rng), Lead = LeadLine(ref rng),
        };
    }

    /// <summary>The calm loop of the menus, the level select and the shop.</summary>
    public static TrackPlan Menu() => new()
    {
        Mood = Mood.Menu, RootHz = 43.65f, Scale = Lydian, Chords = [0, 4, 5, 3],
        Kick = Bit(0) | Bit(10), Snare = 0, Hat = Offbeats, Swing = 0.1f, Bright = 0.4f,
        Bass = [0, -1, -1, -1, -1, -1, -1, -1, 0, -1, -1, -1, -1, -1, 2, -1],
        Arp = [0, -1, 2, -1, 4, -1, 3, -1, 5, -1, 4, -1, 2, -1, 1, -1],
        Lead = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1],
    };

    const int Beats = 0x1111, Offbeats = 0x4444, Eighths = 0x5555, Sixteenths = 0xFFFF;
    static int Bit(int step) => 1 << step;
    static int Pick(ref Rng rng, float chance) => rng.Next() < chance ? 1 : 0;

    static sbyte[] BassLine(Mood mood, ref Rng rng)
    {
        sbyte[][] lines =
        [
            [0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1],
            [0, -1, -1, 0, -1, -1, 3, -1, 0, -1, -1, 0, -1, -1, 2, -1],
            [0, -1, 3, -1, 0, -1, 3, -1, 0, -1, 3, -1, 0, -1, 2, 1],
            [0, -1, -1, -1, 2, -1, -1, -1, 0, -1, -1, -1, 1, -1, 2, -1],
            [-1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0, 3],
        ];
        int pick = mood switch
        {
            Mood.Dark => rng.Next() < 0.5f ? 0 : 2,
            Mood.Night => rng.Next() < 0.5f ? 3 : 1,
            Mood.Airy => 3,
            _ => (int)(rng.Next() * lines.Length) % lines.Length,
        };
        return lines[pick];
    }

    static sbyte[] ArpLine(ref Rng rng)
    {
        sbyte[][] shapes =
        [
            [0, 1, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1],
            [0, 2, 4, 2, 1, 3, 5, 3, 0, 2, 4, 2, 1, 3, 5, 3],
            [0, -1, 2, 1, 3, -1, 2, 4, 0, -1, 2, 1, 3, -1, 5, 4],
            [4, 2, 0, 2, 5, 3, 1, 3, 4, 2, 0, 2, 3, 2, 1, 0],
        ];
        return shapes[(int)(rng.Next() * shapes.Length) % shapes.Length];
    }

    static sbyte[] LeadLine(ref Rng rng)
    {
        // A walk on the scale, resting now and then, landing on the tonic or fifth at the end.
        var line = new sbyte[16];
        int deg = 7 + (int)(rng.Next() * 5);
        for (int i = 0; i < 16; i++)
        {
            if (i % 4 == 3 && rng.Next() < 0.5f) { line[i] = -1; continue; }
            float r = rng.Next();
            deg += r < 0.35f ? 1 : r < 0.7f ? -1 : r < 0.85f ? 2 : -2;
            deg = Math.Clamp(deg, 4, 13);
            line[i] = (sbyte)deg;
        }
        line[15] = -1;
        line[14] = (sbyte)(rng.Next() < 0.5f ? 7 : 11);
        return line;
    }

    /// <summary>Frequency of a scale degree (any whole number) above the tonic, octaves up.</summary>
    public float Degree(int degree, int octave = 0)
    {
        int o = Math.DivRem(degree, 7, out int d);
        if (d < 0) { d += 7; o--; }
        return RootHz * MathF.Pow(2f, (Scale[d] + 12 * (o + octave)) / 12f);
    }

    /// <summary>Tone <paramref name="tone"/> (0 root, 1 third, 2 fifth, on up) of bar <paramref name="bar"/>'s chord.</summary>
    public float ChordTone(int bar, int tone, int octave) => Degree(Chords[((bar % 4) + 4) % 4] + 2 * tone, octave);
}
