using Raylib_cs;
using RlSound = Raylib_cs.Sound;

namespace Stairfall.Platform;

/// <summary>
/// Sound through the window library. Fragile: with no device every load comes back invalid and an
/// alias of an invalid sound takes the process down, so every call here first asks whether the
/// device is ready.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    // One uploaded sound per clip (one-shots play it directly); one alias of it per source, so
    // several sources can play the same clip over each other.
    readonly List<Sound> uploaded = new();
    readonly Dictionary<AudioSource, Voice> voices = new();

    sealed class Voice
    {
        public required Sound Clip;
        public RlSound Alias;
        public float Volume = -1;
    }

    // The effects' volume: each sound's own, so the music stream keeps a volume of its own.
    float effects = 1f;

    RaylibAudioDevice() { }

    static bool Ready => Raylib.IsAudioDeviceReady();

    /// <summary>Opens the device; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaLog.Route();
        DeviceLatency.Ask();
        if (!Ready) Raylib.InitAudioDevice();
        return Ready ? new RaylibAudioDevice() : null;
    }

    public void Play(AudioSource s)
    {
        if (!Ready || s.Clip is null) return;
        var v = VoiceFor(s, s.Clip);
        if (v is null) return;
        SetVolume(v, s.Volume);
        Raylib.SetSoundPitch(v.Alias, Math.Clamp(s.Pitch, 0.25f, 4f));
        Raylib.PlaySound(v.Alias); // restarts it when it is already playing
    }

    public void Stop(AudioSource s)
    {
        if (!Ready || !voices.TryGetValue(s, out var v)) return;
        Raylib.StopSound(v.Alias);
    }

    public void PlayOneShot(Sound s)
    {
        if (!Ready || Upload(s) is not { } snd) return;
        Raylib.SetSoundVolume(snd, effects);
        Raylib.PlaySound(snd);
    }

    public bool StillPlaying(AudioSource s)
    {
        if (!Ready || !voices.TryGetValue(s, out var v) || v.Clip != s.Clip) return false;
        return Raylib.IsSoundPlaying(v.Alias);
    }

    public void Sync(AudioSource s)
    {
        if (!Ready || !voices.TryGetValue(s, out var v)) return;
        SetVolume(v, s.Volume);
    }

    public void Release(AudioSource s)
    {
        if (!voices.Remove(s, out var v) || !Ready) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void StopAll()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) Raylib.StopSound(v.Alias);
        foreach (var s in uploaded) if (s.DeviceHandle is RlSound snd) Raylib.StopSound(snd);
    }

    public void SetMasterVolume(float volume)
    {
        effects = Math.Clamp(volume, 0f, 1f);
        foreach (var (s, v) in voices) { v.Volume = -1; SetVolume(v, s.Volume); }
    }

    public void Close()
    {
        if (Ready)
        {
            // Aliases share their sound's samples: they go first.
            foreach (var v in voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            foreach (var s in uploaded) if (s.DeviceHandle is RlSound snd) Raylib.UnloadSound(snd);
            MusicStream.Close();
            Raylib.CloseAudioDevice();
        }
        voices.Clear();
        foreach (var s in uploaded) s.DeviceHandle = null;
        uploaded.Clear();
    }

    Voice? VoiceFor(AudioSource s, Sound clip)
    {
        if (voices.TryGetValue(s, out var v))
        {
            if (v.Clip == clip) return v;
            // The source was given another clip: its old voice goes.
            Release(s);
        }
        if (Upload(clip) is not { } snd) return null;
        var alias = Raylib.LoadSoundAlias(snd);
        if (!Raylib.IsSoundValid(alias)) return null;
        v = new Voice { Clip = clip, Alias = alias };
        voices[s] = v;
        return v;
    }

    unsafe RlSound? Upload(Sound s)
    {
        if (s.DeviceHandle is RlSound have) return have;
        if (s.Samples.Length == 0) return null;
        RlSound snd;
        fixed (short* data = s.Samples)
        {
            // The library copies the samples, so they need to stay put only for this call.
            var wave = new Wave { SampleCount = (uint)s.Samples.Length, SampleRate = (uint)s.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            snd = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(snd)) return null;
        s.DeviceHandle = snd;
        uploaded.Add(s);
        return snd;
    }

    void SetVolume(Voice v, float volume)
    {
        if (!Ready) return;
        volume = Math.Clamp(volume, 0f, 1f) * effects;
        if (v.Volume == volume) return;
        v.Volume = volume;
        Raylib.SetSoundVolume(v.Alias, volume);
    }
}
