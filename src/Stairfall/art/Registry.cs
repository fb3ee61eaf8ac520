using Stairfall.Platform;

namespace Stairfall;

/// <summary>Registers the pictures and sounds the game loads by name.</summary>
internal static class ArtRegistry
{
    public const int BackgroundWidth = 375, BackgroundHeight = 667;
    public const int SampleRate = 22050;

    // Painted once per process, all at once on every core: start-up waits for the slowest picture only.
    static readonly Lazy<Sprite[]> backgrounds = new(() =>
    {
        var names = Backgrounds.Names;
        var sprites = new Sprite[names.Length];
        Parallel.For(0, names.Length, i =>
            sprites[i] = new Sprite(names[i], BackgroundWidth, BackgroundHeight,
                Backgrounds.Paint(names[i], BackgroundWidth, BackgroundHeight)));
        return sprites;
    });

    static readonly Lazy<Sound[]> sounds = new(() =>
    {
        var names = SoundArt.Names;
        var made = new Sound[names.Length];
        Parallel.For(0, names.Length, i => made[i] = new Sound(names[i], SoundArt.Synth(names[i], SampleRate), SampleRate));
        return made;
    });

    /// <summary>The ten backgrounds as sprites and every game sound, under their names.</summary>
    public static void RegisterAll()
    {
        foreach (var sprite in backgrounds.Value) Resources.Register(sprite.Name, sprite);
        foreach (var sound in sounds.Value) Resources.Register(sound.Name, sound);
    }
}
