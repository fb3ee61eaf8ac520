using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Where the ball was at every fixed step of one run, from the scene's first step: what the ghost of a
/// best run is drawn from. A run's replay gives the same run again, but only by playing it, and the game
/// plays one run at a time; so the ball's path is taken down while the run is played and kept beside
/// its best replay (<c>level-7-best.replay</c>, <c>level-7-best.ghost</c>).
/// <para>
/// The file: a few text lines (what it is, the SHA-256 of the replay it goes with, the fixed step, the
/// count of samples), the samples as three little-endian 16-bit numbers each (x, y, z in 1/128 of a
/// unit), then the SHA-256 of everything before it. A ghost whose replay is not the best beside it (a
/// best written while its ghost was not) is none.
/// </para>
/// </summary>
internal sealed class GhostTrack
{
    public const string Magic = "stairfall-ghost";
    public const int FormatVersion = 1;
    public const string Extension = ".ghost";

    /// <summary>1/128 of a unit: far finer than a pixel, and the pit and the finish wall stay inside 16 bits.</summary>
    const float Unit = 128f;
    /// <summary>About sixteen hours of game time at the game's step; a longer run's ghost ends there.</summary>
    public const int MaxSamples = 3_000_000;
    const long MaxFileBytes = MaxSamples * 6L + 1024;

    readonly short[] samples;

    GhostTrack(short[] samples, int count, float step)
    {
        this.samples = samples;
        Count = count;
        Step = step;
    }

    /// <summary>Samples: the first is where the ball stood before the first step, sample k where it stood after step k.</summary>
    public int Count { get; }

    /// <summary>The fixed step the run was played at, in game seconds.</summary>
    public float Step { get; }

    /// <summary>Where the ball was at sample i (0 to <see cref="Count"/> - 1).</summary>
    public Vector3 this[int i] => new(samples[i * 3] / Unit, samples[i * 3 + 1] / Unit, samples[i * 3 + 2] / Unit);

    /// <summary>A position as the track keeps it (the ghost's own rounding).</summary>
    public static Vector3 Kept(Vector3 p) => new(Round(p.X) / Unit, Round(p.Y) / Unit, Round(p.Z) / Unit);

    static short Round(float v) => (short)Math.Clamp(MathF.Round(v * Unit), short.MinValue, short.MaxValue);

    /// <summary>The ghost file beside a best replay: the same name, another extension.</summary>
    public static string PathFor(string bestReplay) => Path.ChangeExtension(bestReplay, Extension);

    /// <summary>Takes the ball's path down while a run is played: room made at the start, nothing allocated a step.</summary>
    public sealed class Recording(float step)
    {
        // Room for the longest level (about 6,800 steps) with some to spare, under the size the runtime
        // keeps apart for large arrays; a longer run grows it now and then.
        short[] samples = new short[8_192 * 3];
        int count;

        public int Count => count;

        public void Add(Vector3 p)
        {
            if (count >= MaxSamples) return;
            if ((count + 1) * 3 > samples.Length) Array.Resize(ref samples, Math.Min(samples.Length * 2, MaxSamples * 3));
            samples[count * 3] = Round(p.X);
            samples[count * 3 + 1] = Round(p.Y);
            samples[count * 3 + 2] = Round(p.Z);
            count++;
        }

        /// <summary>The path so far (a copy: the recording may go on).</summary>
        public GhostTrack Track() => new(samples[..(count * 3)], count, step);
    }

    // ---- the file ----------------------------------------------------------------------------------

    /// <summary>The file's bytes, for the replay whose bytes are given.</summary>
    public byte[] ToBytes(ReadOnlySpan<byte> replay)
    {
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{Magic} {FormatVersion}\nreplay {Hash(replay)}\nstep {Step:R}\nsamples {Count}\n"));
        var body = new byte[head.Length + Count * 6];
        head.CopyTo(body, 0);
        for (int i = 0; i < Count * 3; i++) BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(head.Length + i * 2), samples[i]);
        var end = Encoding.ASCII.GetBytes($"end {Hash(body)}\n");
        return [.. body, .. end];
    }

    static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(Sha256.HashData(bytes));

    /// <summary>
    /// The ghost of the best replay at this path, or null: no best, no ghost beside it (a best from before
    /// ghosts were kept), or one that cannot be used, said in one line of the log.
    /// </summary>
    public static GhostTrack? ForBest(string bestReplay)
    {
        string path = PathFor(bestReplay);
        var replay = SmallFile.Read(bestReplay, Replay.MaxFileBytes, out _);
        if (replay is null) return null;
        var bytes = SmallFile.Read(path, MaxFileBytes, out string? fault);
        if (bytes is null)
        {
            Log.Info(fault is null
                ? $"the best run {bestReplay} has no ghost (kept before ghosts were); the next best brings one"
                : $"ghost {path} {fault}; no ghost this run");
            return null;
        }
        try
        {
            var track = Parse(bytes, Hash(replay));
            if (track.Step != GameTime.FixedDeltaTime) throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"recorded at a fixed step of {track.Step:R} s"));
            return track;
        }
        catch (FormatException e)
        {
            Log.Warning($"ghost {path} cannot be used ({e.Message}); no ghost this run");
            return null;
        }
    }

    /// <summary>Reads a ghost file's bytes, made for the replay of the given hash; a fault is a <see cref="FormatException"/>.</summary>
    internal static GhostTrack Parse(byte[] bytes, string replayHash)
    {
        int at = 0;
        string[] Line(string what, int fields)
        {
            int n = bytes.AsSpan(at).IndexOf((byte)'\n');
            if (n < 0 || n > 200) throw new FormatException($"damaged ({what})");
            var parts = Encoding.ASCII.GetString(bytes, at, n).Split(' ');
            at += n + 1;
            if (parts.Length != fields) throw new FormatException($"damaged ({what})");
            return parts;
        }
        var head = Line("first line", 2);
        if (head[0] != Magic) throw new FormatException("not a ghost file");
        if (head[1] != FormatVersion.ToString(CultureInfo.InvariantCulture)) throw new FormatException($"written in ghost format {head[1]}");
        var replay = Line("replay", 2);
        if (replay[0] != "replay") throw new FormatException("damaged (replay)");
        var step = Line("step", 2);
        if (step[0] != "step" || !float.TryParse(step[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0))
            throw new FormatException("damaged (step)");
        var count = Line("samples", 2);
        if (count[0] != "samples" || !int.TryParse(count[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > MaxSamples)
            throw new FormatException("damaged (samples)");
        int end = at + n * 6;
        if (bytes.Length < end) throw new FormatException("cut short");
        string tail = Encoding.ASCII.GetString(bytes, end, bytes.Length - end);
        if (tail != $"end {Hash(bytes.AsSpan(0, end))}\n") throw new FormatException("damaged (checksum)");
        // Checked whole first: a ghost of an older best says so, not that it is damaged.
        if (replay[1] != replayHash) throw new FormatException("made for another run than the best beside it");
        var samples = new short[n * 3];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + i * 2));
        return new GhostTrack(samples, n, dt);
    }
}
