using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The game's word to its music: the play scene says when a level opens, the tap, each landing, a
/// fall, a continue, super mode and the finish; the menus are heard from their scene loads. The music
/// only listens: nothing in play ever asks it anything. Without anywhere to send music (a headless run
/// without a file to write, --no-music, no device) nothing is made and every call returns at once.
/// </summary>
public static class Soundtrack
{
    /// <summary>
    /// Fixed steps from the tap to the first landing: the ball's first fall from the start gate. A
    /// landing anywhere else moves the beat onto it.
    /// </summary>
    public const int FirstLandingSteps = 27;

    static MusicSynth? synth;
    static bool installed, noMusic;
    // What the music should be playing, for a synth made after the scene asked (the window's device
    // opens after the first scene is built).
    static int level, theme, rows;
    static bool inPlay;

    /// <summary>The synth, when there is music (tests and the benchmark read it).</summary>
    public static MusicSynth? Synth => synth;

    /// <summary>Hooks the music to the frames and scene loads; <paramref name="withoutMusic"/>: --no-music.</summary>
    public static void Install(bool withoutMusic = false)
    {
        noMusic = withoutMusic;
        if (!installed)
        {
            installed = true;
            Engine.LateFrame += Tick;
            Scenes.SceneLoaded += Loaded;
        }
        Wake();
    }

    /// <summary>Drops the music (a fresh start; a replay's keeps --no-music). The next frame makes it anew where it is wanted.</summary>
    public static void Reset(bool keepNoMusic = false)
    {
        synth = null;
        MusicOut.Attach(null);
        MusicOut.Volume = 1f;
        MusicOut.OffsetSeconds = 0;
        if (!keepNoMusic) noMusic = false;
        level = theme = rows = 0;
        inPlay = false;
    }

    static void Tick()
    {
        if (synth is null) Wake();
    }

    static void Wake()
    {
        if (synth is not null || noMusic || !MusicOut.Wanted) return;
        synth = new MusicSynth();
        MusicOut.Attach(synth);
        ApplySettings(GameSettings.Current);
        if (inPlay && level > 0) Level(level, theme, rows);
        else Post(MusicSynth.CueKind.Menu);
    }

    /// <summary>The player's music settings, read live.</summary>
    public static void ApplySettings(SettingsValues s)
    {
        MusicOut.Volume = s.Music && !noMusic ? s.MusicVolume / 100f : 0f;
        MusicOut.OffsetSeconds = s.AudioOffsetMs / 1000.0;
    }

    static void Loaded(string scene)
    {
        inPlay = scene == PlayScene.SceneName;
        // A scene after the finish has taken over from the ending.
        AudioCapture.TailSeconds = 0;
        if (!inPlay) Post(MusicSynth.CueKind.Menu);
    }

    static void Post(MusicSynth.CueKind kind, double time = 0, int a = 0, TrackPlan? plan = null) =>
        synth?.Post(new MusicSynth.Cue(kind, time, a, plan));

    /// <summary>A level's rows are laid: its intro plays until the tap.</summary>
    public static void Level(int number, int themeNumber, int rowCount)
    {
        level = number; theme = themeNumber; rows = rowCount; inPlay = true;
        AudioCapture.TailSeconds = 0;
        // A music made just now (a replay's reset) takes the level as it is made.
        if (synth is null) { Wake(); return; }
        Post(MusicSynth.CueKind.Level, a: rowCount, plan: TrackPlan.For(number, themeNumber));
    }

    /// <summary>The tap: the beat starts, its first downbeat on the first landing.</summary>
    public static void Tap()
    {
        if (synth is null) Wake();
        if (synth is null) return;
        Post(MusicSynth.CueKind.Tap, GameTime.FixedTime + FirstLandingSteps * (double)GameTime.FixedDeltaTime);
    }

    /// <summary>The ball bounced off a row (called in the landing's fixed step).</summary>
    public static void Landed()
    {
        if (synth is null) return;
        Post(MusicSynth.CueKind.Landed, GameTime.FixedTime);
    }

    public static void Failed() { if (synth is not null) Post(MusicSynth.CueKind.Failed); }
    public static void Continued() { if (synth is not null) Post(MusicSynth.CueKind.Continued); }
    public static void Super(bool on) { if (synth is not null) Post(MusicSynth.CueKind.Super, a: on ? 1 : 0); }
    /// <summary>The finish: the ending in key. A file being written goes on until it has played out.</summary>
    public static void Finish()
    {
        AudioCapture.TailSeconds = EndingSeconds;
        if (synth is not null) Post(MusicSynth.CueKind.Finish);
    }

    /// <summary>Real seconds the ending (and the fanfare over it) takes to play out.</summary>
    public const double EndingSeconds = 4.0;

    /// <summary>
    /// Tunes the landing blip to the chord sounding (its body sits near 320 Hz); with no music it keeps
    /// its own pitch. Only the pitch: when and whether it plays is the landing's.
    /// </summary>
    public static void TuneBlip(AudioSource? blip)
    {
        if (blip is null) return;
        blip.Pitch = 1f;
        if (synth is null) return;
        // The triad's three tones leave no gap of more than five semitones: one of them always lies
        // within three semitones of the blip's own pitch.
        for (int k = 0; k < 3; k++)
        {
            float ratio = synth.ChordTone(k) / 320f;
            if (ratio <= 0f) return;
            while (ratio < 0.84f) ratio *= 2f;
            while (ratio > 1.68f) ratio *= 0.5f;
            if (ratio <= 1.19f) { blip.Pitch = ratio; return; }
        }
    }
}
