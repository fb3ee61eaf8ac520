namespace Stairfall.Platform;

/// <summary>A sound: mono 16-bit samples, registered under a name.</summary>
public sealed class Sound
{
    public Sound(string name, short[] samples, int sampleRate) { Name = name; Samples = samples; SampleRate = sampleRate; }
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;
    internal object? DeviceHandle;
}

/// <summary>Plays a sound from an object; loops if asked.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    /// <summary>Whether it is playing (tracked even when there is no audio device).</summary>
    public bool IsPlaying => Audio.IsPlaying(this);
    public void Play() => Audio.Play(this);
    public void Stop() => Audio.Stop(this);
    internal override void OnLive() { if (PlayOnAwake) Play(); }
    internal override void OnDead() => Audio.Stop(this);
}

/// <summary>Sounds by name, and the device behind them. Silent when there is no device.</summary>
public static partial class Audio
{
    static readonly Dictionary<AudioSource, double> playing = new();

    /// <summary>No sound at all (--mute).</summary>
    public static bool Muted { get; set; }

    /// <summary>Every play asked for, by sound name (tests read it).</summary>
    public static List<string> PlayLog { get; } = new();

    public static bool IsPlaying(AudioSource s) => playing.ContainsKey(s);

    public static void Play(AudioSource s)
    {
        if (s.Clip is null) return;
        playing[s] = GameTime.RealTime;
        if (Muted) { PlayLog.Add(s.Clip.Name); return; }
        PlayLog.Add(s.Clip.Name);
        if (PlayLog.Count > 500) PlayLog.RemoveRange(0, 250);
        Device?.Play(s);
    }

    public static void Stop(AudioSource s)
    {
        if (playing.Remove(s)) Device?.Stop(s);
    }

    /// <summary>Plays a registered sound once, not tied to an object (UI clicks).</summary>
    public static void PlayOneShot(string name)
    {
        var snd = Resources.Load<Sound>(name);
        if (snd is null) return;
        PlayLog.Add(name);
        if (!Muted) Device?.PlayOneShot(snd);
    }

    /// <summary>Marks finished one-shot sources as stopped (called once a frame).</summary>
    internal static void Tick()
    {
        if (playing.Count == 0) return;
        List<AudioSource>? done = null;
        foreach (var (s, started) in playing)
        {
            if (s.Loop) continue;
            // Without a device a sound counts as playing for its own length.
            bool over = Device is null || Muted ? GameTime.RealTime - started >= (s.Clip?.Seconds ?? 0) : !Device.StillPlaying(s);
            if (over) (done ??= new()).Add(s);
        }
        if (done is not null) foreach (var s in done) playing.Remove(s);
    }

    /// <summary>Forgets playing state (tests, scene unload).</summary>
    public static void Reset() { playing.Clear(); PlayLog.Clear(); }

    /// <summary>The sound device, or null when silent.</summary>
    internal static IAudioDevice? Device { get; set; }
}

/// <summary>A sound device (the window's, when audio works).</summary>
internal interface IAudioDevice
{
    void Play(AudioSource s);
    void Stop(AudioSource s);
    void PlayOneShot(Sound s);
    bool StillPlaying(AudioSource s);
    void Close();
}
