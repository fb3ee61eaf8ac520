namespace Stairfall.Platform;

/// <summary>
/// <c>--audio-out</c>: the whole mix of a headless run, music and effects, rendered a frame at a time
/// against the frame's own clock and written as a 48 kHz 16-bit mono WAV. Nothing here reads a
/// device or the wall clock, so the same run writes the same bytes.
/// </summary>
public static class AudioCapture
{
    const int MaxVoices = 32;

    /// <summary>Peak of the written mix: the soft ceiling keeps it below −1 dBFS.</summary>
    public const float Ceiling = 0.885f;

    struct Voice
    {
        public Sound Clip;
        public AudioSource? Source;
        public double Position, Step;
        public double StartGame;   // game time of the play when it came from a fixed step, else NaN
        public float Volume;
        public bool Loop;
    }

    static readonly Voice[] voices = new Voice[MaxVoices];
    static int voiceCount;
    static WavFile? file;
    const int Block = 4096;
    static readonly float[] music = new float[Block], fx = new float[Block];
    static double realCarry;

    /// <summary>Whether a file is being written.</summary>
    public static bool Active => file is not null;

    /// <summary>Samples written so far.</summary>
    public static long Samples => file?.Samples ?? 0;

    /// <summary>
    /// Real seconds the file goes on for after the run's last frame, the game standing still: a run
    /// that ends at its finish has an ending to sound out. Set by the game; 0 cuts the file at the last frame.
    /// </summary>
    public static double TailSeconds
    {
        get => tailSeconds;
        set => tailSeconds = double.IsFinite(value) ? Math.Clamp(value, 0, 10) : 0;
    }
    static double tailSeconds;

    /// <summary>Starts writing the mix of every frame from now on to <paramref name="path"/>.</summary>
    public static void Begin(string path)
    {
        End();
        file = new WavFile(path, MusicOut.Rate);
        voiceCount = 0;
        realCarry = 0;
        tailSeconds = 0;
        Engine.FrameEnded += OnFrame;
    }

    /// <summary>Finishes the file (its header takes the length). Safe to call when nothing is written.</summary>
    public static void End()
    {
        if (file is null) return;
        Engine.FrameEnded -= OnFrame;
        var f = file;
        try
        {
            // The tail: the music and the effects ring on while the clock stands at the last frame.
            int tail = (int)Math.Round(tailSeconds * MusicOut.Rate);
            if (tail > 0) Mix(tail, GameTime.Time, 0);
        }
        finally
        {
            file = null;
            f.Dispose();
            for (int i = 0; i < voiceCount; i++) voices[i] = default;
            voiceCount = 0;
            realCarry = 0;
            tailSeconds = 0;
        }
    }

    internal static void Played(AudioSource? source, Sound clip, float volume, bool loop)
    {
        if (file is null) return;
        if (source is not null)
            for (int i = 0; i < voiceCount; i++)
                if (voices[i].Source == source) { Remove(i); break; }
        if (voiceCount == MaxVoices) Remove(0);
        voices[voiceCount++] = new Voice
        {
            Clip = clip, Source = source, Volume = volume, Loop = loop,
            Step = clip.SampleRate / (double)MusicOut.Rate * (source?.Pitch ?? 1f),
            StartGame = GameTime.InFixedStep ? GameTime.FixedTime : double.NaN,
        };
    }

    internal static void Stopped(AudioSource source)
    {
        for (int i = 0; i < voiceCount; i++)
            if (voices[i].Source == source) { Remove(i); return; }
    }

    internal static void StopAll() => voiceCount = 0;

    static void Remove(int i)
    {
        voices[i] = voices[--voiceCount];
        voices[voiceCount] = default;
    }

    // After every frame: the frame's real length in samples, its game time spread over them.
    static void OnFrame()
    {
        if (file is null) return;
        realCarry += GameTime.UnscaledDeltaTime * (double)MusicOut.Rate;
        int total = (int)realCarry;
        realCarry -= total;
        if (total <= 0) return;
        double gameEnd = GameTime.Time, perSample = GameTime.ScaledFrameDelta / total;
        Mix(total, gameEnd - GameTime.ScaledFrameDelta, perSample);
    }

    // Writes `total` samples of the mix, sample i standing for game time gameStart + i × perSample.
    static void Mix(int total, double gameStart, double perSample)
    {
        if (file is null) return;
        bool muted = Audio.Muted;
        float mv = muted ? 0f : MusicOut.Volume, ev = muted ? 0f : Audio.MasterVolume;
        for (int done = 0; done < total;)
        {
            int n = Math.Min(Block, total - done);
            var m = music.AsSpan(0, n);
            var e = fx.AsSpan(0, n);
            m.Clear();
            e.Clear();
            double g0 = gameStart + done * perSample;
            MusicOut.Source?.Render(m, g0, perSample);
            MixEffects(e, g0, perSample);
            for (int i = 0; i < n; i++) m[i] = SoftCeiling(m[i] * mv + e[i] * ev);
            file.Write(m);
            done += n;
        }
    }

    static void MixEffects(Span<float> into, double gameStart, double perSample)
    {
        for (int v = 0; v < voiceCount; v++)
        {
            ref var voice = ref voices[v];
            if (voice.Source is { } src) voice.Volume = src.Volume;
            int first = 0;
            if (!double.IsNaN(voice.StartGame))
            {
                // A play from a fixed step starts where that step stands in the frame.
                if (perSample > 0) first = (int)Math.Clamp(Math.Round((voice.StartGame - gameStart) / perSample), 0, into.Length);
                voice.StartGame = double.NaN;
            }
            var s = voice.Clip.Samples;
            float vol = Math.Clamp(voice.Volume, 0f, 1f) / 32768f;
            double pos = voice.Position, step = voice.Step;
            for (int i = first; i < into.Length; i++)
            {
                int k = (int)pos;
                if (k + 1 >= s.Length)
                {
                    if (!voice.Loop) { pos = s.Length; break; }
                    pos -= s.Length - 1;
                    k = (int)pos;
                }
                float f = (float)(pos - k);
                into[i] += (s[k] + (s[k + 1] - s[k]) * f) * vol;
                pos += step;
            }
            voice.Position = pos;
        }
        for (int v = voiceCount - 1; v >= 0; v--)
            if (!voices[v].Loop && voices[v].Position >= voices[v].Clip.Samples.Length - 1) Remove(v);
    }

    /// <summary>Straight up to 0.7, then bent smoothly so that nothing ever passes <see cref="Ceiling"/>.</summary>
    public static float SoftCeiling(float x)
    {
        const float knee = 0.7f, room = Ceiling - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float y = knee + room * MathF.Tanh((a - knee) / room);
        return x < 0 ? -y : y;
    }
}

/// <summary>A 16-bit mono WAV written as it goes; the header takes the length when it is closed.</summary>
public sealed class WavFile : IDisposable
{
    readonly FileStream stream;
    readonly byte[] block = new byte[8192];
    readonly int rate;

    public long Samples { get; private set; }

    public WavFile(string path, int sampleRate)
    {
        rate = sampleRate;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        stream.Write(Header(0));
    }

    byte[] Header(long samples)
    {
        var h = new byte[44];
        uint data = (uint)Math.Min(samples * 2, uint.MaxValue - 36);
        void U32(int at, uint v) => BitConverter.TryWriteBytes(h.AsSpan(at), v);
        void U16(int at, ushort v) => BitConverter.TryWriteBytes(h.AsSpan(at), v);
        "RIFF"u8.CopyTo(h); U32(4, 36 + data); "WAVE"u8.CopyTo(h.AsSpan(8)); "fmt "u8.CopyTo(h.AsSpan(12));
        U32(16, 16); U16(20, 1); U16(22, 1); U32(24, (uint)rate); U32(28, (uint)rate * 2); U16(32, 2); U16(34, 16);
        "data"u8.CopyTo(h.AsSpan(36)); U32(40, data);
        return h;
    }

    /// <summary>Writes samples of −1..1 (rounded, clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        int at = 0;
        foreach (float x in samples)
        {
            short v = (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
            block[at++] = (byte)v;
            block[at++] = (byte)(v >> 8);
            if (at == block.Length) { stream.Write(block, 0, at); at = 0; }
        }
        if (at > 0) stream.Write(block, 0, at);
        Samples += samples.Length;
    }

    public void Dispose()
    {
        if (stream is null || !stream.CanWrite) return;
        stream.Position = 0;
        stream.Write(Header(Samples));
        stream.Dispose();
    }
}
