using Stairfall.Platform;

namespace Stairfall;

/// <summary>Registers the pictures and sounds the game loads by name.</summary>
internal static class ArtRegistry
{
    public const int BackgroundWidth = 375, BackgroundHeight = 667;
    public const int SampleRate = 22050;

    static readonly Lazy<Sprite>[] backgrounds = Array.ConvertAll(Backgrounds.Names, name =>
        new Lazy<Sprite>(() => new Sprite(name, BackgroundWidth, BackgroundHeight, Backgrounds.Paint(name, BackgroundWidth, BackgroundHeight))));

    static readonly Lazy<Sound>[] sounds = Array.ConvertAll(SoundArt.Names, name =>
        new Lazy<Sound>(() => new Sound(name, SoundArt.Synth(name, SampleRate), SampleRate)));

    static Task? warmUp;

    /// <summary>
    /// The ten backgrounds as sprites and every game sound, under their names. Each is made on first use;
    /// a warm-up paints the rest on other cores, so the first frame does not wait for all of them.
    /// </summary>
    public static void RegisterAll()
    {
        for (int i = 0; i < backgrounds.Length; i++) Resources.Register(Backgrounds.Names[i], backgrounds[i]);
        for (int i = 0; i < sounds.Length; i++) Resources.Register(SoundArt.Names[i], sounds[i]);
        warmUp ??= Task.Run(() =>
        {
            Parallel.ForEach(backgrounds, b => _ = b.Value);
            Parallel.ForEach(sounds, s => _ = s.Value);
            SkinPictures.WarmUp();
        });
    }

}
