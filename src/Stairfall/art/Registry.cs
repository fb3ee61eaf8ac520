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
        new Lazy<Sound>(() => new Sound(name, SoundArt.Length(name, SampleRate), () => SoundArt.Synth(name, SampleRate), SampleRate)));

    /// <summary>The polished streaks laid over the gold tiles.</summary>
    public const string GoldSheen = "altin_parlama";
    public const int SheenSize = 64;

    static readonly Lazy<Sprite> goldSheen = new(() => new Sprite(GoldSheen, SheenSize, SheenSize, () => PaintSheen(SheenSize)));

    static Task? warmUp;

    /// <summary>The ten backgrounds as sprites and every game sound, under their names, each made on first use.</summary>
    public static void RegisterAll()
    {
        for (int i = 0; i < backgrounds.Length; i++) Resources.Register(Backgrounds.Names[i], backgrounds[i]);
        for (int i = 0; i < sounds.Length; i++) Resources.Register(SoundArt.Names[i], sounds[i]);
        Resources.Register(GoldSheen, goldSheen);
    }

    /// <summary>
    /// Paints the pictures and sounds not made yet on other cores, so the shop and the next levels open
    /// without a wait. A window starts it once its first frame is up, so the first frame never waits
    /// for it; a headless run paints only what it loads.
    /// </summary>
    public static void WarmUp()
    {
        warmUp ??= Task.Run(() =>
        {
            Parallel.ForEach(backgrounds, b => _ = b.Value);
            Parallel.ForEach(sounds, s => _ = s.Value.Samples);
            SkinPictures.WarmUp();
        });
    }

    /// <summary>
    /// The window's icon, painted on another core from now on: the window sets it once it has opened,
    /// which takes far longer.
    /// </summary>
    public static Sprite PaintIconAhead(string name, int size)
    {
        var icon = new Sprite(name, size, size, () => IconArt.Paint(size));
        Task.Run(icon.Paint);
        return icon;
    }

    /// <summary>
    /// Paints the backgrounds of the levels from..to on another core, in play order, while the run
    /// starts and its first scene is built: the theme's fog and marks read the picture's pixels.
    /// </summary>
    public static void PaintAhead(int from, int to)
    {
        var names = new List<string>();
        for (int level = Math.Max(from, 1); level <= to && names.Count < backgrounds.Length; level++)
            if (LevelThemes.Get(LevelThemes.ForLevel(level)) is { } theme && !names.Contains(theme.Background))
                names.Add(theme.Background);
        if (names.Count == 0) return;
        paintingAhead = Task.Run(() =>
            Parallel.ForEach(names, name => _ = backgrounds[Array.IndexOf(Backgrounds.Names, name)].Value));
    }

    static Task? paintingAhead;

    /// <summary>
    /// Waits for the backgrounds painted ahead: a level's play then allocates nothing on any thread
    /// (its first frame waits for its own background anyway).
    /// </summary>
    public static void WaitPaintedAhead()
    {
        paintingAhead?.Wait();
        paintingAhead = null;
    }

    // Grey streaks that multiply the gold colour: a broad band and a thin one run corner to corner, so
    // a flat gold slab reads as polished metal whatever the light.
    static byte[] PaintSheen(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float d = u * 0.8f + v * 0.6f;
                float broad = 1f - PaintKit.Smooth(0f, 0.16f, MathF.Abs(d - 0.55f));
                float thin = 1f - PaintKit.Smooth(0f, 0.05f, MathF.Abs(d - 0.86f));
                float shade = 0.76f + 0.24f * MathF.Max(broad, thin * 0.8f);
                byte b = (byte)MathF.Round(255f * shade);
                int i = (y * size + x) * 4;
                px[i] = b; px[i + 1] = b; px[i + 2] = b; px[i + 3] = 255;
            }
        return px;
    }
}
