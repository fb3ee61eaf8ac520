namespace Stairfall.Platform;

/// <summary>A sound: mono 16-bit samples, registered under a name.</summary>
public sealed class Sound
{
    public Sound(string name, short[] samples, int sampleRate)
    {
        Name = name; SampleRate = sampleRate; Length = samples.Length;
        this.samples = new Lazy<short[]>(samples);
    }

    /// <summary>
    /// A sound of a known length whose samples are made on first use: a run with no audio device
    /// times its sounds by their length and never needs them.
    /// </summary>
    public Sound(string name, int length, Func<short[]> make, int sampleRate)
    {
        Name = name; SampleRate = sampleRate; Length = length;
        samples = new Lazy<short[]>(() =>
        {
            var made = make();
            if (made.Length != length) throw new InvalidOperationException($"sound '{name}' made {made.Length} samples, not the {length} it was given");
            return made;
        });
    }

    readonly Lazy<short[]> samples;
    public string Name { get; }
    public short[] Samples => samples.Value;
    /// <summary>Whether the samples are there, without making them.</summary>
    public bool Made => samples.IsValueCreated;
    /// <summary>The number of samples.</summary>
    public int Length { get; }
    public int SampleRate { get; }
    public float Seconds => Length / (float)SampleRate;
    // The device's copy of the samples, uploaded on first play.
    internal object? DeviceHandle;
}

/// <summary>Plays a sound from an object; loops if asked.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Playback speed and pitch, taken when it starts playing (the landing tunes its blip to the music).</summary>
    public float Pitch { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    /// <summary>Whether it is playing (tracked even when there is no audio device).</summary>
    public bool IsPlaying => Audio.IsPlaying(this);
    public void Play() => Audio.Play(this);
    public void Stop() => Audio.Stop(this);
    internal bool awoken;
    // Plays when it first comes to life active. A scene builder sets the clip after adding the
    // component, so while a scene (or a copied tree) is put together the play waits until it stands.
    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (!activeAndEnabled || awoken) return;
        if (Runtime.Current.Building) Audio.PlayWhenBuilt(this); // its flag may not be set yet
        else if (PlayOnAwake) { awoken = true; Play(); }
    }
    internal override void OnDead() => Audio.Forget(this);
    internal override void AfterCopy() => awoken = false;
}

/// <summary>Sounds by name, and the device behind them. Silent when there is no device.</summary>
public static partial class Audio
{
    // Sources playing, with the real time they started; kept without a device as well, so the game
    // (and its tests) see the same playing state with or without sound.
    static readonly Dictionary<AudioSource, double> playing = new();
    // The sounds that ended this frame, kept from frame to frame so that a frame's end makes nothing.
    static readonly List<AudioSource> finished = new(16);
    static readonly List<AudioSource> awaking = new();

    static Audio() => Scenes.SceneLoaded += _ => PlayAwoken();

    static bool muted;
    static float masterVolume = 1f;

    /// <summary>No sound at all (--mute, or sound switched off). Muting silences what is playing at once.</summary>
    public static bool Muted
    {
        get => muted;
        set
        {
            if (value && !muted) { Device?.StopAll(); AudioCapture.StopAll(); }
            // Loops still count as playing, so they come back on the next tick when sound returns.
            muted = value;
        }
    }

    /// <summary>The volume of everything, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Device?.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Every play asked for, by sound name (tests read it).</summary>
    public static List<string> PlayLog { get; } = new(512);

    public static bool IsPlaying(AudioSource s) => playing.ContainsKey(s);

    /// <summary>Registers a sound from mono 16-bit samples under a name, for loading by name.</summary>
    public static Sound Register(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        var snd = new Sound(name, samples, sampleRate);
        Resources.Register(name, snd);
        return snd;
    }

    public static void Play(AudioSource s)
    {
        if (s.Clip is null) return;
        playing[s] = GameTime.RealTime;
        Note(s.Clip.Name);
        if (Muted) return;
        Device?.Play(s);
        AudioCapture.Played(s, s.Clip, s.Volume, s.Loop);
    }

    public static void Stop(AudioSource s)
    {
        if (!playing.Remove(s)) return;
        Device?.Stop(s);
        AudioCapture.Stopped(s);
    }

    /// <summary>Plays a registered sound once, not tied to an object (UI clicks).</summary>
    public static void PlayOneShot(string name)
    {
        var snd = Resources.Load<Sound>(name);
        if (snd is null) return;
        Note(name);
        if (Muted) return;
        Device?.PlayOneShot(snd);
        AudioCapture.Played(null, snd, 1f, false);
    }

    static void Note(string name)
    {
        PlayLog.Add(name);
        // A long session must not grow the log without end (nor its list, made for the most it holds).
        if (PlayLog.Count > 500) PlayLog.RemoveRange(0, 250);
    }

    internal static void PlayWhenBuilt(AudioSource s) { if (!awaking.Contains(s)) awaking.Add(s); }

    // After a scene is built (or, for copies, by the end of the frame they were made in).
    static void PlayAwoken()
    {
        if (awaking.Count == 0) return;
        var batch = awaking.ToArray();
        awaking.Clear();
        foreach (var s in batch)
            if (!s.awoken && s.PlayOnAwake && s.IsLive && s.IsActiveAndEnabled) { s.awoken = true; Play(s); }
    }

    /// <summary>Marks finished sources as stopped and restarts finished loops (called once a frame).</summary>
    internal static void Tick()
    {
        PlayAwoken();
        if (Device is not null && MusicOut.Source is not null)
        {
            MusicStream.Ensure();
            MusicStream.Post(GameTime.Time, GameTime.TimeScale);
        }
        if (playing.Count == 0) return;
        bool silent = Device is null || Muted;
        finished.Clear();
        foreach (var (s, started) in playing)
        {
            if (!silent) Device!.Sync(s);
            if (s.Loop)
            {
                // The device plays a sound once; a loop is a finished sound started again.
                if (!silent && !Device!.StillPlaying(s)) Device.Play(s);
                continue;
            }
            // Without a device a sound counts as playing for its own length.
            bool over = silent ? GameTime.RealTime - started >= (s.Clip?.Seconds ?? 0) : !Device!.StillPlaying(s);
            if (over) finished.Add(s);
        }
        foreach (var s in finished) playing.Remove(s);
        finished.Clear();
    }

    /// <summary>Forgets playing state (tests, scene unload).</summary>
    public static void Reset()
    {
        playing.Clear();
        finished.Clear();
        awaking.Clear();
        PlayLog.Clear();
        Device?.StopAll();
        AudioCapture.StopAll();
    }

    /// <summary>
    /// True when the window asked for a sound device and the machine has none: the game runs silent
    /// whatever the sound setting says. Set by <see cref="OpenDevice"/>; a test sets it to stand for such a machine.
    /// </summary>
    public static bool NoDevice { get; set; }

    /// <summary>Opens the sound device (window start-up). Without one the game runs silent.</summary>
    public static void OpenDevice()
    {
        if (Device is not null) return;
        Device = RaylibAudioDevice.TryOpen();
        NoDevice = Device is null;
        if (Device is null) Log.Info("no audio device; the game runs silent");
        else Device.SetMasterVolume(masterVolume);
    }

    /// <summary>Releases every sound and closes the device.</summary>
    public static void CloseDevice()
    {
        var d = Device;
        Device = null;
        NoDevice = false;
        d?.Close();
    }

    // A source leaving the scene gives its voice back.
    internal static void Forget(AudioSource s)
    {
        Stop(s);
        Device?.Release(s);
    }

    /// <summary>The sound device, or null when silent.</summary>
    internal static IAudioDevice? Device { get; set; }

    /// <summary>Whether a sound device is open: without one no sound is ever heard, and none needs its samples.</summary>
    public static bool HasDevice => Device is not null;
}

/// <summary>A sound device (the window's, when audio works).</summary>
internal interface IAudioDevice
{
    /// <summary>Starts (or restarts) the source's clip at its volume.</summary>
    void Play(AudioSource s);
    void Stop(AudioSource s);
    void PlayOneShot(Sound s);
    bool StillPlaying(AudioSource s);
    /// <summary>Follows changes of a playing source (its volume).</summary>
    void Sync(AudioSource s);
    /// <summary>Frees what the device holds for a source that is gone.</summary>
    void Release(AudioSource s);
    void StopAll();
    /// <summary>The volume of everything the device plays, 0 to 1.</summary>
    void SetMasterVolume(float volume);
    void Close();
}
