using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Builds the level in the play scene: picks the level and its theme, works out the maximum score,
/// lays the first six rows, then places one row at the spawn point every beat and the last-step object
/// with the last row. It never moves anything: the carrier slides the row container toward the ball.
/// </summary>
public partial class level1design : Behaviour
{
    /// <summary>The level being played (1 or more, never folded).</summary>
    public static int currentlevel;

    /// <summary>The catalogue list being played, the list itself (the win sequence compares it by reference).</summary>
    [RunState("rows")]
    public static List<string>? levelpattern;

    public SceneObject? kirmizi;
    public SceneObject? mavi;
    public SceneObject? sonbasamak;
    public SceneObject? saat;
    public SceneObject? super;
    public SceneObject? altin;
    public SceneObject? ortanoktali;
    public SceneObject? elmas;
    public UiImage? bar;
    public SceneObject? background_panel;
    public Material? basamakmaterial;
    /// <summary>Template of the letter being placed; an unknown letter places it again.</summary>
    public SceneObject? degisken;
    /// <summary>Index of the next row to spawn.</summary>
    public int j = 6;
    /// <summary>Theme number, 1 to 40.</summary>
    public int k;
    public SceneObject? bosobje;
    /// <summary>Game seconds since the last spawned row; starts past one beat so the first step spawns.</summary>
    public float zaman = 2.434f;
    /// <summary>Game seconds the progress bar takes to fill.</summary>
    public float totalsurebar;
    /// <summary>Game seconds since the builder began running.</summary>
    public float zamanbar;

    /// <summary>One beat in game seconds: just under 1.22, so a 0.02 step gives 61 steps, not 62.</summary>
    public const float Beat = 1.219999f;

    /// <summary>The lane x of lane i: -7.85, 0, 7.85.</summary>
    public static float LaneX(int i) => i * 7.85f - 7.85f;

    public const int SpawnHeight = 18, SpawnDepth = 30;
    const int InitialRows = 6;

    protected override void Start()
    {
        levelgecis();
        if (endless is not null) { StartEndless(endless); return; }
        Ziplama.totalscoremax = maxpuanhesabi();
        var rows = levelpattern!;
        Soundtrack.Level(currentlevel, k, rows.Count);
        PrewarmTiles(rows);
        // A list shorter than six rows lays what it has.
        for (int i = 0; i < InitialRows && i < rows.Count; i++)
            renkatamastart(rows[i], 3 * i, 5 * i);
        totalsurebar = (rows.Count - 1) * Beat;
    }

    /// <summary>Rows under way at once, spawn point to cleaner, with room to spare.</summary>
    const int RowsInFlight = 16;

    // Tiles are made over from the ones the cleaner took: enough of each kind are made now, so that
    // a spawn in play never has to make a new one.
    void PrewarmTiles(List<string> rows)
    {
        Span<int> most = stackalloc int[7];
        Span<int> window = stackalloc int[7];
        const string Letters = "AEKMOSX";
        for (int i = 0; i < rows.Count; i++)
        {
            foreach (char c in rows[i]) { int k = Letters.IndexOf(c); if (k >= 0) window[k]++; }
            if (i >= RowsInFlight) foreach (char c in rows[i - RowsInFlight]) { int k = Letters.IndexOf(c); if (k >= 0) window[k]--; }
            for (int k = 0; k < 7; k++) most[k] = Math.Max(most[k], window[k]);
        }
        SceneObject?[] templates = [altin, elmas, kirmizi, mavi, ortanoktali, saat, super];
        for (int k = 0; k < 7; k++)
            if (templates[k] is { } t && most[k] > 0) SceneObject.Prewarm(t, most[k]);
        if (sonbasamak is not null) SceneObject.Prewarm(sonbasamak, 1);
        // The rows ride on the container: its list of children holds a busy stretch of them from the start.
        bosobje?.Transform.ReserveChildren(2 * 3 * RowsInFlight + 32);
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        zaman += dt;
        zamanbar += dt;
        if (bar is null) return;
        bar.FillAmount = totalsurebar > 0 ? Math.Min(1f, zamanbar / totalsurebar) : 1f;

        if (endless is not null) { EndlessStep(endless); return; }
        var rows = levelpattern;
        if (rows is null || j >= rows.Count || zaman < Beat) return;
        // Zeroed, not reduced: every beat is a whole number of steps and the remainder is dropped.
        zaman = 0;
        if (!PlaceRow(rows[j], SpawnHeight, SpawnDepth)) return;
        if (j == rows.Count - 1)
        {
            if (sonbasamak is null || bosobje is null) return;
            // In super mode the ball hovers in line with the rows, so the last step stands in line too.
            var at = Parcalanma.supermi ? new Vector3(0, 18, 30) : new Vector3(0, 18, 39);
            var last = SceneObject.Instantiate(sonbasamak, at);
            last.Transform.SetParent(bosobje.Transform, keepWorldPose: true);
        }
        j += 1;
    }

    /// <summary>Reads the level to play, picks its rows and theme number, and dresses the scene.</summary>
    public void levelgecis()
    {
        if (EndlessRun.Active)
        {
            // No level: the rows come from the run's seed, the themes follow the rows.
            currentlevel = 0;
            endless = new EndlessRows(EndlessRun.Seed);
            EndlessRun.Begin();
            k = EndlessRun.ThemeOf(1);
            LevelThemes.Apply(k, background_panel, basamakmaterial);
            return;
        }
        (int n, var rows) = Chosen();
        currentlevel = n;
        k = LevelThemes.ForLevel(n);
        levelpattern = rows;
        LevelThemes.Apply(k, background_panel, basamakmaterial);
    }

    /// <summary>The level the play scene will play and its list, read as <see cref="levelgecis"/> reads them.</summary>
    internal static (int Level, List<string> Rows) Chosen()
    {
        int n = Prefs.GetInt(Progress.AktifLevel);
        if (n == 0) n = 1;
        // Past the last level (or on a level a catalogue of the player's own lacks) the rows last played
        // are shown again; with none yet this run, the last level's (or the first's).
        return (n, Catalogue.Find(n) ?? levelpattern ?? Catalogue.Fallback(n));
    }

    /// <summary>The level's maximum score: 100 a row and 250 a centre dot, less 100. Also counts the dots.</summary>
    public int maxpuanhesabi()
    {
        Ziplama.levelortasayisi = 0;
        var rows = levelpattern ?? [];
        foreach (var row in rows)
            foreach (char letter in row)
                if (letter == 'O') Ziplama.levelortasayisi++;
        int max = rows.Count * 100 + Ziplama.levelortasayisi * 250 - 100;
        Ziplama.totalscoremax = max;
        return max;
    }

    /// <summary>Places a row at height x and depth y.</summary>
    public void renkatamastart(string desen, int x, int y) => PlaceRow(desen, x, y);

    /// <summary>Places a row at the spawn point.</summary>
    public void renkatama(string desen) => PlaceRow(desen, SpawnHeight, SpawnDepth);

    // False when a template or the row container is missing: the rest of the row is not placed.
    bool PlaceRow(string desen, float h, float d)
    {
        placedTiles[0] = placedTiles[1] = placedTiles[2] = null;
        for (int i = 0; i < 3; i++)
        {
            char letter = i < desen.Length ? desen[i] : ' ';
            degisken = letter switch
            {
                'A' => altin,
                'E' => elmas,
                'K' => kirmizi,
                'M' => mavi,
                'O' => ortanoktali,
                'S' => saat,
                'X' => super,
                _ => degisken,
            };
            if (degisken is null || bosobje is null) return false;
            var tile = SceneObject.Instantiate(degisken, new Vector3(LaneX(i), h, d));
            tile.Transform.SetParent(bosobje.Transform, keepWorldPose: true);
            placedTiles[i] = tile;
        }
        return true;
    }

    // The tiles of the row placed last, lane by lane.
    readonly SceneObject?[] placedTiles = new SceneObject?[3];
}
