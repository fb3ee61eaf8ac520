using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// The music in the window: an audio stream of the device whose callback renders the music on the
/// audio thread, ahead of the speaker. Each frame the main thread hands over where the game clock
/// stands (game time, time scale, the real moment); the audio thread follows it, ahead by the
/// device's latency and the player's offset, never going back in game time.
/// </summary>
internal static unsafe class MusicStream
{
    // Frames asked per callback: small, so the lead the music needs is small.
    const int BufferFrames = 1024;

    static AudioStream stream;
    static bool open;
    static readonly object gate = new();
    static readonly Stopwatch clock = Stopwatch.StartNew();

    // Handed over by the main thread (under the gate).
    static double postReal, postGame, postScale;
    static bool posted;

    // The audio thread's own.
    static double musicGame, lastCallback, callbackGap = BufferFrames / (double)MusicOut.Rate;
    static float[] render = new float[BufferFrames * 2];
    static long callbacks;
    static double slowest, longestGap, firstCallback;
    // The device's buffer as the callbacks fill it: the moment the sound handed over so far runs
    // out. A callback that comes after it, or renders longer than its block lasts, is an underrun.
    static double heardUntil, lowestLead = double.MaxValue;
    static long underruns;
    static bool sounded;

    /// <summary>Callbacks that came too late for the device or had to hand it silence.</summary>
    public static long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Whether the stream plays (a device and music).</summary>
    public static bool Open => open;

    /// <summary>
    /// The latency the music is rendered ahead by, in seconds: measured from the callbacks, and at least
    /// the sound server's buffer when the device goes through it.
    /// </summary>
    public static double Latency => Math.Max(2 * callbackGap + 0.01, DeviceLatency.ThroughServer ? DeviceLatency.Seconds + 0.004 : 0);

    /// <summary>Opens the stream once there is a device and music; called from the frame's end.</summary>
    internal static void Ensure()
    {
        if (open || MusicOut.Source is null || !Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)MusicOut.Rate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
        Log.Debug($"music stream: {MusicOut.Rate} Hz, {BufferFrames} frames a callback");
    }

    /// <summary>The main thread's word each frame: where the game clock stands now.</summary>
    internal static void Post(double gameTime, double timeScale)
    {
        if (!open) return;
        lock (gate)
        {
            postReal = clock.Elapsed.TotalSeconds;
            postGame = gameTime;
            postScale = timeScale;
            posted = true;
        }
        Raylib.SetAudioStreamVolume(stream, Audio.Muted ? 0f : MusicOut.Volume);
    }

    internal static void Close()
    {
        if (!open) return;
        open = false;
        double seconds = callbacks > 0 ? lastCallback - firstCallback : 0;
        Log.Info($"music stream: {Underruns} underruns in {seconds:0.0} s");
        Log.Debug($"music stream: {callbacks} callbacks, {callbackGap * 1000:0.0} ms apart (the longest gap {longestGap * 1000:0.0} ms), " +
                  $"rendered {Latency * 1000:0} ms ahead, {slowest * 1000:0.00} ms the slowest render, " +
                  $"{(lowestLead == double.MaxValue ? 0 : lowestLead * 1000):0.0} ms the lowest lead of the device");
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        lock (gate) posted = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        try { Render(output); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            output.Clear();
            if (sounded) Interlocked.Increment(ref underruns);
            Log.Debug($"music stream: {e.Message}");
        }
    }

    static void Render(Span<short> output)
    {
        int n = output.Length;
        double now = clock.Elapsed.TotalSeconds, lasts = n / (double)MusicOut.Rate;
        // The gap between callbacks is the buffer the device holds: the lead the music needs.
        if (callbacks > 0)
        {
            callbackGap += (Math.Clamp(now - lastCallback, 0.001, 0.2) - callbackGap) * 0.05;
            longestGap = Math.Max(longestGap, now - lastCallback);
        }
        else firstCallback = now;
        lastCallback = now;
        callbacks++;
        // The first second is the device filling up; after it, the sound handed over must last until
        // this block is made.
        bool counted = callbacks > 1 && now - firstCallback > 1 && sounded;
        double until = heardUntil;
        if (counted) lowestLead = Math.Min(lowestLead, until - now);
        double real, game, scale;
        bool have;
        lock (gate) { real = postReal; game = postGame; scale = postScale; have = posted; }
        var source = MusicOut.Source;
        if (!have || source is null)
        {
            output.Clear();
            if (sounded && source is not null) Interlocked.Increment(ref underruns);
            heardUntil = Math.Max(until, now) + lasts;
            return;
        }
        sounded = true;
        // Where the game clock will stand when the end of this block reaches the speaker; a stalled
        // main thread is followed for a quarter of a second, then the music waits for it.
        double ahead = Math.Clamp(now + Latency + MusicOut.OffsetSeconds + n / (double)MusicOut.Rate - real, 0, 0.25);
        double target = game + ahead * scale, nominal = scale / MusicOut.Rate;
        double perSample;
        if (Math.Abs(target - musicGame) > 1.0)
        {
            // A new clock (a level started over): jump to it.
            musicGame = target - n * nominal;
            perSample = nominal;
        }
        else if (nominal > 0)
            perSample = Math.Clamp((target - musicGame) / n, 0.5 * nominal, 1.5 * nominal);
        else perSample = Math.Max(0, (target - musicGame) / n);
        if (render.Length < n) render = new float[n];
        var block = render.AsSpan(0, n);
        block.Clear();
        source.Render(block, musicGame, perSample);
        musicGame += perSample * n;
        for (int i = 0; i < n; i++) output[i] = (short)MathF.Round(Math.Clamp(block[i], -1f, 1f) * 32767f);
        double done = clock.Elapsed.TotalSeconds;
        slowest = Math.Max(slowest, done - now);
        if (counted && done > until) Interlocked.Increment(ref underruns);
        heardUntil = Math.Max(until, done) + lasts;
    }
}
