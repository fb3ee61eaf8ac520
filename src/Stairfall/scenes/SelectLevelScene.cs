using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The level select "SelectLevel": 50 level buttons, 20 to a page (5 across, 4 down), with arrows
/// between the pages. Each button's children: 0 the number, 1 a shine, 2 and 3 the empty second and
/// third star, 4 to 6 the earned stars, 7 the lock.
/// </summary>
internal static class SelectLevelScene
{
    public const string SceneName = "SelectLevel";
    public const int LevelCount = 50, Columns = 5, Rows = 4, PerPage = Columns * Rows;
    const int WideColumns = 10;

    /// <summary>What the last build made (tests).</summary>
    public static Refs? Current { get; internal set; }

    public sealed class Refs
    {
        public SelectLevel Select = null!;
        public LevelPages Pages = null!;
        public menugecisleri Navigation = null!;
        /// <summary>The best score and time of the level with the focus.</summary>
        public LevelBestLine Best = null!;
    }

    // A hue per page, so the pages feel like steps of a journey.
    static readonly Color[] PageColors =
    {
        new(0.27f, 0.55f, 1f), new(0.55f, 0.38f, 0.98f), new(0.12f, 0.72f, 0.68f),
    };

    public static void Build()
    {
        // A level chosen here is a level, whatever run came before.
        EndlessRun.PlayLevels();
        var r = new Refs();
        Current = r;
        UiKit.Background("background_turkuaz");
        var canvas = UiKit.Canvas("LevelCanvas");
        var safe = UiKit.SafePanel(canvas);
        r.Navigation = UiKit.Navigation();

        var top = new Vector2(0.5f, 1f);
        UiKit.Header(safe, r.Navigation, "LEVELS", -10, 300);
        var starPill = UiKit.Panel(safe, "stars_pill", new Vector2(1, 1), new Vector2(-100, -80), new Vector2(160, 76), UiKit.Glass, 38f);
        UiKit.Icon(starPill, "star", UiIcons.Star, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        var starCount = UiKit.Label(starPill, "count", "0", 40, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(96, 70),
            align: TextAlign.Right);

        var selectObject = new SceneObject("SelectLevel");
        r.Select = selectObject.AddComponent<SelectLevel>();

        // A little above the middle, leaving room below for the chosen level's best.
        var board = UiKit.Panel(safe, "board", new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(716, 900), UiKit.Glass, 40f);
        // A wide window is too short for four rows: a page is two rows of ten there.
        UiKit.Wide(board, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(1236, 470));
        var pages = new List<SceneObject>();
        for (int p = 0; p * PerPage < LevelCount; p++)
        {
            var page = UiKit.Fill(board, "page" + (p + 1));
            pages.Add(page);
            for (int k = 0; k < PerPage && p * PerPage + k < LevelCount; k++)
            {
                int level = p * PerPage + k + 1;
                var pos = new Vector2((k % Columns - (Columns - 1) / 2f) * 136f, ((Rows - 1) / 2f - k / Columns) * 212f);
                var button = LevelButton(page, level, pos, PageColors[p % PageColors.Length], r.Select);
                UiKit.Wide(button, new Vector2(0.5f, 0.5f), new Vector2((k % WideColumns - (WideColumns - 1) / 2f) * 122f,
                    ((PerPage / WideColumns - 1) / 2f - k / WideColumns) * 212f));
                r.Select.Levels.Add(button);
            }
        }

        var bottom = new Vector2(0.5f, 0f);
        var prev = UiKit.IconButton(safe, "previous_page", UiIcons.ArrowLeft, UiKit.Blue, bottom, new Vector2(-210, 110), 100);
        var next = UiKit.IconButton(safe, "next_page", UiIcons.ArrowRight, UiKit.Blue, bottom, new Vector2(210, 110), 100);
        var pageLabel = UiKit.Label(safe, "page_label", "1 / 3", 46, bottom, new Vector2(0, 110), new Vector2(240, 80));
        r.Pages = board.AddComponent(new LevelPages
        {
            pages = pages,
            previous = prev,
            next = next,
            label = pageLabel,
            stars = starCount,
        });
        prev.Bind(r.Pages.Previous);
        next.Bind(r.Pages.Next);

        // The level the focus is on (the pointer takes it along) says its best score and time here.
        // It hangs under the board, so it stays with the board in a window of any shape.
        var bestPill = UiKit.Panel(board, "best_pill", bottom, new Vector2(0, -37), new Vector2(660, 62), UiKit.Glass, 31f);
        UiKit.Wide(bestPill, bottom, new Vector2(0, -37), new Vector2(720, 62));
        var bestText = UiKit.FillLabel(bestPill, "best_text", "", 32);
        r.Best = bestPill.AddComponent(new LevelBestLine { select = r.Select, text = bestText });

        UiKit.FrameRate();
    }

    /// <summary>A level button with its eight children in the order the screen switches them.</summary>
    static SceneObject LevelButton(SceneObject page, int level, Vector2 position, Color color, SelectLevel select)
    {
        var b = UiKit.Button(page, "level" + level.ToString(CultureInfo.InvariantCulture), "", color, new Vector2(0.5f, 0.5f),
            position, new Vector2(120, 180), () => select.levelselection(level));
        var o = b.Object;
        o.GetComponent<UiImage>()!.CornerRadius = 30f;

        // 0: the number, 1: a shine over the top half.
        var number = UiKit.Fill(o, "number", 0, 58, 0, 8);
        number.AddComponent(new UiText { Text = level.ToString(CultureInfo.InvariantCulture), FontSize = 66 });
        var shine = UiKit.Fill(o, "shine", 8, 100, 8, 8);
        shine.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 22f, RaycastTarget = false });

        // 2, 3: empty second and third star; 4, 5, 6: earned first, second, third.
        var bottom = new Vector2(0.5f, 0f);
        var star = new Vector2(34, 34);
        Hidden(UiKit.Icon(o, "star2_empty", UiIcons.StarEmpty, bottom, new Vector2(0, 36), star));
        Hidden(UiKit.Icon(o, "star3_empty", UiIcons.StarEmpty, bottom, new Vector2(37, 36), star));
        Hidden(UiKit.Icon(o, "star1", UiIcons.Star, bottom, new Vector2(-37, 36), star));
        Hidden(UiKit.Icon(o, "star2", UiIcons.Star, bottom, new Vector2(0, 36), star));
        Hidden(UiKit.Icon(o, "star3", UiIcons.Star, bottom, new Vector2(37, 36), star));

        // 7: the lock, a veil over the whole button.
        var lockVeil = UiKit.Fill(o, "lock");
        lockVeil.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.55f), CornerRadius = 30f, RaycastTarget = false });
        UiKit.Icon(lockVeil, "padlock", UiIcons.Lock, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(52, 52));
        Hidden(lockVeil);
        return o;
    }

    static void Hidden(SceneObject o) => o.SetActive(false);
}

/// <summary>Shows one page of level buttons at a time; opens on the page of the highest unlocked level.</summary>
internal sealed class LevelPages : Pages
{
    public UiText? stars;

    protected override void Start()
    {
        int open = Math.Clamp(Prefs.GetInt(Progress.SonLevel), 1, SelectLevelScene.LevelCount);
        Show((open - 1) / SelectLevelScene.PerPage);
        int total = 0;
        for (int level = 1; level <= SelectLevelScene.LevelCount; level++)
            total += Math.Clamp(Progress.Stars(level), 0, 3);
        if (stars is not null) stars.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Names the best score and time of the level whose button has the focus, or, before the focus is on
/// one, of the level the screen opened on: "Level 7 best: 12300 · 0:50.1".
/// </summary>
internal sealed class LevelBestLine : Behaviour
{
    public SelectLevel? select;
    public UiText? text;
    /// <summary>The level shown (0 before the first).</summary>
    public int level;

    protected override void Start() => Show(Math.Clamp(Prefs.GetInt(Progress.SonLevel), 1, SelectLevelScene.LevelCount));

    protected override void Update()
    {
        if (select is null || UiFocus.Current is not { } focused) return;
        for (int i = 0; i < select.Levels.Count; i++)
            if (ReferenceEquals(select.Levels[i], focused.Object))
            {
                if (level != i + 1) Show(i + 1);
                return;
            }
    }

    /// <summary>Shows a level's line.</summary>
    public void Show(int n)
    {
        level = n;
        if (text is not null) text.Text = Line(n, Open(n));
    }

    bool Open(int n) => select is null || n - 1 >= select.Levels.Count
        || select.Levels[n - 1].GetComponent<UiButton>() is not { } b || b.Interactable;

    /// <summary>What the line says for a level.</summary>
    public static string Line(int n, bool open)
    {
        string name = "Level " + n.ToString(CultureInfo.InvariantCulture);
        if (!open) return name + " is locked";
        int? score = Records.BestScore(n), ms = Records.BestTimeMs(n);
        if (score is null && ms is null) return name + ": no best yet";
        string best = score is { } s ? s.ToString(CultureInfo.InvariantCulture) : "";
        if (ms is { } t) best += (best.Length > 0 ? "  \u00b7  " : "") + Records.LevelTime(t);
        return name + " best: " + best;
    }
}
