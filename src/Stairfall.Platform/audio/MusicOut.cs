namespace Stairfall.Platform;

/// <summary>
/// Music made by the game against game time. The platform asks for blocks of samples and says which
/// game time each sample stands for; the maker never reads the clock itself, so the same run makes
/// the same samples whether it is rendered a frame at a time into a file or ahead on the audio thread.
/// </summary>
public interface IMusicSource
{
    /// <summary>
    /// Adds <paramref name="into"/>.Length mono samples at <see cref="MusicOut.Rate"/>: sample i stands
    /// for game time <paramref name="gameStart"/> + i × <paramref name="gamePerSample"/> (0 while the
    /// game stands still); real time moves on one sample a sample. Called on one thread at a time.
    /// </summary>
    void Render(Span<float> into, double gameStart, double gamePerSample);
}

/// <summary>
/// Where the music goes: into the <c>--audio-out</c> file with the effects (headless), or into an audio
/// stream of the window's device, rendered ahead on the audio thread.
/// </summary>
public static class MusicOut
{
    /// <summary>Samples a second of every mix the game renders itself.</summary>
    public const int Rate = 48000;

    /// <summary>The music, when the game makes any (null: no music work at all).</summary>
    public static IMusicSource? Source { get; private set; }

    /// <summary>The music's volume in the mix, 0 to 1 (read live).</summary>
    public static float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }
    static volatile float volume = 1f;

    /// <summary>The player's own audio offset in seconds: positive plays the music later.</summary>
    public static double OffsetSeconds { get; set; }

    /// <summary>Hands the music to the outputs (the file being written, the window's stream).</summary>
    public static void Attach(IMusicSource? source)
    {
        Source = source;
        if (source is null) MusicStream.Close();
    }

    /// <summary>
    /// Whether the game has anywhere to send music: a file being written or a device that plays.
    /// A headless run without <c>--audio-out</c> makes no music.
    /// </summary>
    public static bool Wanted => AudioCapture.Active || (Audio.Device is not null && !Audio.Muted);
}
