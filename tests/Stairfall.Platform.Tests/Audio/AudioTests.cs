/*
 * Checks how sources, one-shots and the sound registry behave without a real device, with
 * Engine.Step moving time on frame by frame. LoadSource builds a scene with one speaker, and the
 * tests then read IsPlaying and Audio.PlayLog. The muting test attaches a NotingDevice to see what
 * would be sounding. Mute, volume and device are static on Audio, so a test that changes them puts
 * them back in a finally block.
 */
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Sounds; // not ".Audio": that name would hide the Audio class from every test

// Headless: no device, and the playing state still follows each clip's own length.
[Collection("Engine")]
public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// The build callback runs inside Load, so src is set by the time it is returned. The clip is
    /// silence at 8000 samples a second: 0.5 s gives 4000 samples.
    /// </summary>
    static AudioSource LoadSource(float seconds, bool loop = false, bool playOnAwake = false)
    {
        var clip = Audio.Register("tone" + seconds, new short[(int)(8000 * seconds)], 8000);
        AudioSource? src = null;
        Load(() =>
        {
            src = new SceneObject("Speaker").AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = loop;
            src.PlayOnAwake = playOnAwake;
        });
        return src!;
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]   // muted counts the same
    [InlineData(1.2f, false)]
    public void A_clip_plays_for_its_own_length(float seconds, bool muted)
    {
        var src = LoadSource(seconds);
        Audio.Muted = muted;
        try
        {
            src.Play();
            // At 60 frames a second, 0.5 s is 30 frames: still playing after 27, stopped after 32.
            // The margin on both sides allows for a frame or two of rounding at the start or end.
            int frames = (int)(seconds * 60);
            Engine.Step(frames - 3);
            Assert.True(src.IsPlaying);
            Engine.Step(5);
            Assert.False(src.IsPlaying);
            Assert.Equal(["tone" + seconds], Audio.PlayLog);
        }
        finally { Audio.Muted = false; }
    }

    [Fact]
    public void A_play_again_starts_the_length_over()
    {
        // The clip lasts 30 frames, so at frame 40 it would have ended had the second Play not
        // restarted its count.
        var src = LoadSource(0.5f);
        src.Play();
        Engine.Step(20);
        src.Play();
        Engine.Step(20); // 40 frames after the first play, 20 after the second
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_until_stopped()
    {
        // One pass is 6 frames, so the 60 frames below cover ten passes, and only Stop ends it.
        var src = LoadSource(0.1f, loop: true);
        src.Play();
        Engine.Step(60);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    public enum Arrival { BuiltWithTheScene, CopiedFromATemplate, ActivatedLater }

    [Theory]
    [InlineData(Arrival.BuiltWithTheScene)]
    [InlineData(Arrival.CopiedFromATemplate)]
    [InlineData(Arrival.ActivatedLater)]
    public void Play_on_awake_starts_when_the_source_comes_to_life_and_destroy_stops(Arrival arrival)
    {
        // Two seconds long, so it cannot run out during the test and the silence at the end must
        // come from Destroy.
        var clip = Audio.Register("hum", new short[16000], 8000);
        SceneObject? holder = null;
        Load(() =>
        {
            // Set after adding, as a scene builder does.
            var template = arrival == Arrival.CopiedFromATemplate ? SceneObject.Template("Hum") : new SceneObject("Hum");
            var src = template.AddComponent<AudioSource>();
            src.Clip = clip;
            src.PlayOnAwake = true;
            if (arrival == Arrival.ActivatedLater) template.SetActive(false);
            holder = template;
        });
        // Until here holder is the template itself; from now on it is the live copy, which gets
        // one frame before it is checked.
        if (arrival == Arrival.CopiedFromATemplate) { holder = SceneObject.Instantiate(holder!); Engine.Step(); }
        var live = holder!.GetComponent<AudioSource>()!;
        Assert.Equal(arrival != Arrival.ActivatedLater, live.IsPlaying);
        if (arrival == Arrival.ActivatedLater)
        {
            holder.SetActive(true);
            Assert.True(live.IsPlaying);
        }
        // Exactly one entry: the source started once, and in the copied case the template did not
        // play as well.
        Assert.Equal(["hum"], Audio.PlayLog);

        SceneObject.Destroy(holder);
        Assert.False(live.IsPlaying);
    }

    [Fact]
    public void A_one_shot_is_logged_by_name_and_a_missing_one_is_not()
    {
        Audio.Register("click", new short[100], 8000);
        Audio.PlayOneShot("click");
        // An unknown name must not throw, and it leaves no entry in the log.
        Audio.PlayOneShot("no such sound");
        Assert.Equal(["click"], Audio.PlayLog);
    }

    [Fact]
    public void Register_makes_it_loadable_by_name()
    {
        var snd = Audio.Register("beep", new short[4410], 44100);
        Assert.Same(snd, Resources.Load<Sound>("beep"));
        Assert.Equal(0.1f, snd.Seconds, 5);
    }

    /// <summary>A device that notes what it is asked to do.</summary>
    sealed class NotingDevice : IAudioDevice
    {
        /// <summary>
        /// Sources asked to play and not stopped since. Nothing here ends by itself, so a source
        /// leaves the set only through Stop, Release or StopAll.
        /// </summary>
        public readonly HashSet<AudioSource> Sounding = new();
        /// <summary>
        /// Starts at a value the test never sets, so reading 0.4 proves SetMasterVolume was called.
        /// </summary>
        public float Master = -1;
        public int StopAlls;
        public void Play(AudioSource s) => Sounding.Add(s);
        public void Stop(AudioSource s) => Sounding.Remove(s);
        public void PlayOneShot(Sound s) { }
        public bool StillPlaying(AudioSource s) => Sounding.Contains(s);
        public void Sync(AudioSource s) { }
        public void Release(AudioSource s) => Sounding.Remove(s);
        public void StopAll() { StopAlls++; Sounding.Clear(); }
        public void SetMasterVolume(float volume) => Master = volume;
        public void Close() { }
    }

    [Fact]
    public void Muting_silences_a_loop_at_once_and_it_comes_back_with_the_sound()
    {
        var src = LoadSource(0.5f, loop: true);
        var device = new NotingDevice();
        Audio.Device = device;
        try
        {
            Audio.MasterVolume = 0.4f;
            Assert.Equal(0.4f, device.Master);
            src.Play();
            Assert.Contains(src, device.Sounding);

            Audio.Muted = true;
            Assert.Empty(device.Sounding);
            Engine.Step(3);
            // Still empty after three frames: the engine must not restart the loop on the device
            // while muted, though the source itself counts as playing.
            Assert.Empty(device.Sounding);
            Assert.True(src.IsPlaying);

            Audio.Muted = false;
            // The device is checked only after a frame has passed since unmuting.
            Engine.Step();
            Assert.Contains(src, device.Sounding);
        }
        finally
        {
            Audio.Muted = false;
            Audio.MasterVolume = 1f;
            Audio.Device = null;
        }
    }
}
