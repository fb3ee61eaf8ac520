using Stairfall.Platform;
using Stairfall.Tests.Ball;

namespace Stairfall.Tests.Music;

/// <summary>
/// A level played headless by the autoplay with its mix written to a WAV, and what the game did meanwhile:
/// the landings on the game clock and, frame by frame, where that clock stood against the samples.
/// </summary>
internal sealed class HeardRun : IDisposable
{
    public readonly string File = Path.Combine(Path.GetTempPath(), $"stairfall-music-{Guid.NewGuid():N}.wav");
    /// <summary>Each frame: its last sample, its samples, its game time, the time scale it ran at, super mode at its end.</summary>
    public readonly List<(long End, int Count, double GameStart, double GameEnd, float Scale, bool Super)> Frames = new();
    public readonly List<double> Landings = new();
    public short[] Samples = [];
    public PlayScene.Refs Play = null!;

    /// <summary>Plays the level (taking super mode when asked) until it finishes or fails; effects silent unless asked.</summary>
    public static HeardRun Level(int level, bool takesSuper = false, bool effects = false, Action<HeardRun, int>? everyFrame = null, int budget = 9000, Action? setUp = null)
    {
        BallKit.Reset();
        setUp?.Invoke();
        if (!effects) GameSettings.Change(s => s with { EffectsVolume = 0 });
        var run = new HeardRun();
        AudioCapture.Begin(run.File);
        Soundtrack.Install();
        Engine.FrameEnded += run.Frame;
        try
        {
            run.Play = BallKit.LoadPlay(level, Autoplay.Driver(takesSuper));
            var watch = run.Play.Ball.AddComponent<LandingWatch>();
            watch.Ball = run.Play.Ziplama;
            watch.Into = run.Landings;
            var z = run.Play.Ziplama;
            // On to two real seconds after the finish, so the ending is in the file.
            // A failed run waits for what the test does about it, ten seconds at most.
            int after = 0, failed = 0;
            for (int frames = 1; frames <= budget && failed < 600 && after < 120; frames++)
            {
                Engine.Step();
                everyFrame?.Invoke(run, frames);
                if (z.Finished) after++;
                failed = z.Failed ? failed + 1 : 0;
            }
        }
        finally
        {
            Engine.FrameEnded -= run.Frame;
            AudioCapture.End();
        }
        run.Samples = Wav.Read(run.File);
        return run;
    }

    void Frame() => Frames.Add((AudioCapture.Samples, (int)Math.Round(GameTime.UnscaledDeltaTime * MusicOut.Rate), GameTime.Time - GameTime.ScaledFrameDelta,
        GameTime.Time, GameTime.UnscaledDeltaTime > 0 ? GameTime.ScaledFrameDelta / GameTime.UnscaledDeltaTime : 0f, Parcalanma.supermi));

    /// <summary>The sample at which the game clock stood at game time t (in the frame that covered it).</summary>
    public double SampleAt(double t)
    {
        foreach (var f in Frames)
            if (f.GameEnd > f.GameStart && t > f.GameStart - 1e-9 && t <= f.GameEnd + 1e-9)
                return f.End - f.Count + (t - f.GameStart) / (f.GameEnd - f.GameStart) * f.Count;
        return double.NaN;
    }

    public void Dispose() { try { System.IO.File.Delete(File); } catch (IOException) { } }

    /// <summary>Notes each landing's fixed step on the game clock (the ball's count goes up in the step before).</summary>
    sealed class LandingWatch : Behaviour
    {
        public Ziplama Ball = null!;
        public List<double> Into = null!;
        int seen;
        protected override void FixedUpdate()
        {
            if (Ball.Landings == seen) return;
            seen = Ball.Landings;
            Into.Add(GameTime.FixedTime - GameTime.FixedDeltaTime);
        }
    }
}

/// <summary>Reading and measuring a mono 16-bit WAV.</summary>
internal static class Wav
{
    public static short[] Read(string path)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        var s = new short[data / 2];
        Buffer.BlockCopy(bytes, 44, s, 0, data);
        return s;
    }

    /// <summary>The signal below about 150 Hz, where the kick and the bass are.</summary>
    public static float[] Low(short[] s) => Low(Array.ConvertAll(s, x => x / 32768f));

    // Two one-pole low-passes; the kick's shape goes through the same, so their delays cancel.
    static float[] Low(float[] s)
    {
        var o = new float[s.Length];
        float a = 1f - MathF.Exp(-2f * MathF.PI * 150f / 48000f), l1 = 0, l2 = 0;
        for (int i = 0; i < s.Length; i++) { l1 += (s[i] - l1) * a; l2 += (l1 - l2) * a; o[i] = l2; }
        return o;
    }

    // The kick's first 20 ms: a sine starting at zero whose pitch falls from about 154 Hz toward 48 Hz.
    static readonly float[] kick = MakeKick();
    static float[] MakeKick()
    {
        var k = new float[960];
        double phase = 0, drop = 1;
        for (int i = 0; i < k.Length; i++)
        {
            drop *= 0.99915;
            phase += 48 * (1 + 2.2 * drop) / 48000.0;
            k[i] = (float)(Math.Sin(2 * Math.PI * phase) * Math.Min(1, i / 29.0));
        }
        return Low(k);
    }

    /// <summary>
    /// Where a kick starts within ±25 ms of sample <paramref name="at"/>: the lag that best matches the
    /// kick's shape (normalised correlation). NaN when nothing there looks like one.
    /// </summary>
    public static double Onset(float[] low, double at)
    {
        int from = (int)at - 1200, to = (int)at + 1200;
        double best = 0.3, bestLag = double.NaN;
        for (int lag = Math.Max(0, from); lag <= to && lag + kick.Length <= low.Length; lag++)
        {
            double dot = 0, energy = 1e-12;
            for (int i = 0; i < kick.Length; i++) { float x = low[lag + i]; dot += x * kick[i]; energy += x * x; }
            double score = dot / Math.Sqrt(energy * KickEnergy);
            if (score > best) { best = score; bestLag = lag; }
        }
        return bestLag;
    }

    static readonly double KickEnergy = kick.Sum(x => (double)x * x);

    public static double PeakDb(ReadOnlySpan<short> s)
    {
        int peak = 1;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs((int)x));
        return 20 * Math.Log10(peak / 32768.0);
    }

    public static double RmsDb(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return 10 * Math.Log10(Math.Max(1e-12, sum / Math.Max(1, s.Length) / (32768.0 * 32768.0)));
    }
}
