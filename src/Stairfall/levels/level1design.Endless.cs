using Stairfall.Platform;

namespace Stairfall;

// The builder in an endless or daily run: the rows come from the run's seed one beat at a time, with
// no last row; the theme follows the rows, and the bar fills toward the best run.
public partial class level1design
{
    /// <summary>The rows of an endless run (null in a level).</summary>
    EndlessRows? endless;

    /// <summary>How many rows' tiles are remembered to tell which row a tile belongs to.</summary>
    const int RememberedRows = 2 * RowsInFlight;

    // The tiles of the last rows placed, by row number: a ring, the tiles reused as the cleaner frees them.
    readonly SceneObject?[] ringTiles = new SceneObject?[RememberedRows * 3];
    readonly int[] ringRow = new int[RememberedRows];

    /// <summary>The tiles of row n of the run, lane by lane, while it is among the last rows placed (tests).</summary>
    internal SceneObject?[] TilesOf(int n) =>
        n >= 1 && ringRow[n % RememberedRows] == n ? ringTiles[(n % RememberedRows * 3)..(n % RememberedRows * 3 + 3)] : [];

    /// <summary>Rows of the run placed so far.</summary>
    internal int EndlessPlaced => endless?.Count ?? 0;

    /// <summary>The rows of a seed scanned ahead for the most tiles of a kind under way at once.</summary>
    const int ScannedRows = 3000;

    // The best the bar fills toward: read once, when the run starts.
    int barBest;

    void StartEndless(EndlessRows rows)
    {
        // Every backdrop the themes wear, painted on another core now rather than in the middle of the
        // run; without a window the themes' colours come from their table and nothing is painted.
        if (!Engine.Headless) ArtRegistry.PaintAhead(1, LevelThemes.Count);
        var ahead = new List<string>(ScannedRows);
        var scan = new EndlessRows(EndlessRun.Seed);
        for (int i = 0; i < ScannedRows; i++) ahead.Add(scan.Next());
        PrewarmTiles(ahead);
        // The score's texts are made before play, for a long run.
        Ziplama.totalscoremax = ScannedRows * 150;
        Ziplama.levelortasayisi = 0;
        barBest = EndlessRun.Best;
        // The run's own track, one of the levels' by its seed, in the first theme's mood; with no end
        // to thin out for unless the run has a row limit.
        Soundtrack.Level(1 + (int)(EndlessRun.Seed % 50), k, EndlessRun.RowLimit);
        for (int i = 0; i < InitialRows; i++)
            PlaceEndless(rows, 3 * i, 5 * i);
        j = InitialRows;
        totalsurebar = 0;
    }

    void EndlessStep(EndlessRows rows)
    {
        if (bar is not null) bar.FillAmount = BarFill();
        if (zaman < Beat || EndlessRun.Over) return;
        zaman = 0;
        int n = rows.Count + 1;
        // A new theme comes in with the first row of its stretch, at the top of the staircase.
        if (n > 1 && (n - 1) % EndlessRun.ThemeRows == 0) ChangeTheme(EndlessRun.ThemeOf(n));
        if (!PlaceEndless(rows, SpawnHeight, SpawnDepth)) return;
        j += 1;
    }

    // The bar fills toward the best score of the run's kind; with no best yet, toward the next theme.
    float BarFill() => barBest > 0 ? Math.Min(1f, EndlessRun.Score / (float)barBest) : ThemeShare();

    static float ThemeShare() => EndlessRun.Rows % EndlessRun.ThemeRows / (float)EndlessRun.ThemeRows;

    bool PlaceEndless(EndlessRows rows, float h, float d)
    {
        string row = rows.Next();
        int n = rows.Count;
        int slot = n % RememberedRows;
        bool placed = PlaceRow(row, h, d);
        ringRow[slot] = n;
        for (int i = 0; i < 3; i++) ringTiles[slot * 3 + i] = placedTiles[i];
        return placed;
    }

    /// <summary>The run's row number (from 1) of a tile of the rows under way, or 0 when it is none of them.</summary>
    internal int RowOf(SceneObject tile)
    {
        for (int back = 0; back < RememberedRows; back++)
        {
            int n = (endless?.Count ?? 0) - back;
            if (n < 1) break;
            int slot = n % RememberedRows;
            if (ringRow[slot] != n) continue;
            for (int i = 0; i < 3; i++)
                if (ReferenceEquals(ringTiles[slot * 3 + i], tile)) return n;
        }
        return 0;
    }

    void ChangeTheme(int theme)
    {
        k = theme;
        LevelThemes.Apply(k, background_panel, basamakmaterial);
        GetComponent<ThemeFog>()?.Refresh();
        GetComponent<ThemeMarks>()?.Refresh();
    }
}
