using Stairfall.Platform;

namespace Stairfall;

/// <summary>Registers the pictures and sounds the game loads by name.</summary>
internal static class ArtRegistry
{
    public const int BackgroundWidth = 375, BackgroundHeight = 667;
    public const int SampleRate = 22050;

    static readonly Lazy<Sprite>[] backgrounds = Array.ConvertAll(Backgrounds.Names, Backdrop);

    static Lazy<Sprite> Backdrop(string name) =>
        new(() => new Sprite(name, BackgroundWidth, BackgroundHeight, () => Backgrounds.Paint(name, BackgroundWidth, BackgroundHeight)));

    /// <summary>The backgrounds as if never painted, registered again (tests).</summary>
    internal static void ForgetBackgrounds()
    {
        for (int i = 0; i < backgrounds.Length; i++) backgrounds[i] = Backdrop(Backgrounds.Names[i]);
        RegisterAll();
    }

    static readonly Lazy<Sound>[] sounds = Array.ConvertAll(SoundArt.Names, NewSound);

    static Lazy<Sound> NewSound(string name) =>
        new(() => new Sound(name, SoundArt.Length(name, SampleRate), () => SoundArt.Synth(name, SampleRate), SampleRate));

    /// <summary>The sounds as if never made, registered again (tests).</summary>
    internal static void ForgetSounds()
    {
        for (int i = 0; i < sounds.Length; i++) sounds[i] = NewSound(SoundArt.Names[i]);
        RegisterAll();
    }

    /// <summary>The polished streaks laid over the gold tiles.</summary>
    public const string GoldSheen = "altin_parlama";
    public const int SheenSize = 64;

    static readonly Lazy<Sprite> goldSheen = new(() => new Sprite(GoldSheen, SheenSize, SheenSize, () => PaintSheen(SheenSize)));

    static Task? warmUp;

    /// <summary>
    /// The ten backgrounds as sprites and every game sound, under their names, each made on first use; a
    /// background is painted on its first draw (the fog and the marks read its bands from
    /// <see cref="BackdropBands"/>), so a run without a window paints none.
    /// </summary>
    public static void RegisterAll()
    {
        for (int i = 0; i < backgrounds.Length; i++) Resources.Register(Backgrounds.Names[i], backgrounds[i]);
        for (int i = 0; i < sounds.Length; i++) Resources.Register(SoundArt.Names[i], sounds[i]);
        Resources.Register(GoldSheen, goldSheen);
    }

    /// <summary>
    /// Makes the sounds on other cores, so the first of each plays without a wait (when there is a sound
    /// device to play them), then compacts the
    /// heap: a window starts it once its first frame is up, so the first frame never waits for it; a
    /// headless run makes only what it loads. The skins' pictures are left to the shop, which paints
    /// them when it opens (twenty textures and twenty discs, about 4 MB a session that never opens it
    /// would carry), and the backdrops to the scenes that show them (a scene's load paints its shown
    /// pictures on every core): a megabyte each, most of them never shown in a session, and each kept
    /// by the GPU once drawn.
    /// </summary>
    public static void WarmUp()
    {
        warmUp ??= Task.Run(() =>
        {
            // A window with no sound device (muted from the command line, or none on the machine) plays none.
            if (Audio.HasDevice) Cores.ForEach(sounds, s => _ = s.Value.Samples);
            // The first scene's painting canvases are all garbage now, some in the large-object heap,
            // which is not compacted on its own and would keep the painting's peak for the whole
            // session: one collection that compacts it hands that room back while the first screen shows.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    /// <summary>The warm-up once started (tests wait for it).</summary>
    internal static Task? WarmingUp => warmUp;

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
    /// Paints the backgrounds of the levels from..to on another core, in play order: a run in a window
    /// that will show them all (an endless run's themes) then never paints one in the middle of play.
    /// </summary>
    public static void PaintAhead(int from, int to)
    {
        var names = new List<string>();
        for (int level = Math.Max(from, 1); level <= to && names.Count < backgrounds.Length; level++)
            if (LevelThemes.Get(LevelThemes.ForLevel(level)) is { } theme && !names.Contains(theme.Background))
                names.Add(theme.Background);
        if (names.Count == 0) return;
        _ = Task.Run(() =>
            Cores.ForEach(names, name => _ = backgrounds[Array.IndexOf(Backgrounds.Names, name)].Value));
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
