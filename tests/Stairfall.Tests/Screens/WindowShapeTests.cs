using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>
/// Every screen at the window sizes a desktop player uses: each control and label inside the window and
/// clear of the others, the 3D pieces in their places, the three lanes in view.
/// </summary>
[Collection("Engine")]
public class WindowShapeTests
{
    readonly ScriptedInput input = ScreenKit.Reset();

    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 540, 960 }, { 300, 1000 }, { 1280, 720 }, { 1920, 1080 }, { 1260, 420 }, { 800, 800 },
    };

    void Size(int w, int h)
    {
        input.ScreenWidth = w;
        input.ScreenHeight = h;
    }

    readonly record struct Piece(string Name, Rect Rect, SceneObject? Object);

    /// <summary>The active buttons and labels under the roots, by their rectangles in window pixels.</summary>
    static List<Piece> Pieces(params SceneObject[] roots)
    {
        var list = new List<Piece>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            var rect = o.GetComponent<UiRect>();
            bool button = o.GetComponent<UiButton>() is not null;
            bool label = o.GetComponent<UiText>() is { Enabled: true, Text.Length: > 0 };
            if (rect is not null && (button || label)) list.Add(new Piece(o.Name, rect.ScreenRect, o));
            foreach (var c in o.Transform.Children) Walk(c.Object);
        }
        foreach (var r in roots) Walk(r);
        return list;
    }

    static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    static bool Overlap(Rect a, Rect b, float slack = 0.5f) =>
        a.X < b.XMax - slack && b.X < a.XMax - slack && a.Y < b.YMax - slack && b.Y < a.YMax - slack;

    static bool Under(SceneObject? o, SceneObject? root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Each piece inside the window; no two overlap unless one stands wholly on the other (a caption on its button).</summary>
    static void AssertFits(string where, List<Piece> pieces)
    {
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        // The frame-rate label (overlay units from the top-left) must leave every control free too.
        float k = UiLayout.OverlayScale;
        var f = fps.Place;
        pieces = new List<Piece>(pieces) { new("fps label", new Rect(f.X * k, Screen.Height - f.YMax * k, f.Width * k, f.Height * k), null) };
        var faults = new List<string>();
        foreach (var p in pieces)
            if (!Inside(p.Rect, window)) faults.Add($"{p.Name} {p.Rect} leaves the window");
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                if (!Overlap(a.Rect, b.Rect)) continue;
                if (Inside(a.Rect, b.Rect) || Inside(b.Rect, a.Rect) || Under(a.Object, b.Object) || Under(b.Object, a.Object)) continue;
                faults.Add($"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        Assert.True(faults.Count == 0, $"{where} at {Screen.Width}x{Screen.Height}:\n" + string.Join("\n", faults));
    }

    static SceneObject Canvas(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException(name);

    static Rect Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect;

    // The screen box of a 3D ball: its centre and its radius at its distance.
    static Rect BallBox(SceneObject ball, float radiusAtScale1)
    {
        var cam = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreen(ball.Transform.Position);
        float r = radiusAtScale1 * ball.Transform.LossyScale.X / cam.WorldPerPixel(s.Z);
        return new Rect(s.X - r, s.Y - r, 2 * r, 2 * r);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_menus_fit_the_window(int w, int h)
    {
        Size(w, h);
        ScreenKit.Open("logo");
        AssertFits("logo", Pieces(Canvas("LogoCanvas")));

        ScreenKit.Open("mainmenu");
        var menu = Pieces(Canvas("MenuCanvas"));
        var m = MainMenuScene.Current!;
        // The bouncing ball and its tile stand in their slot, clear of the labels and buttons.
        var stage = Rect(SceneObject.Find("ball_slot")!);
        menu.Add(new Piece("ball", stage, null));
        AssertFits("main menu", menu);
        Assert.True(Inside(BallBox(m.Ball, 0.5f), stage, 1f), "the menu ball leaves its slot");
        m.Settings.Open();
        AssertFits("settings card", Pieces(m.Settings.panel!));
        m.Settings.Close();

        ScreenKit.Open("SelectLevel");
        AssertFits("level select", Pieces(Canvas("LevelCanvas")));

        ScreenKit.Open("Shop");
        var shop = Pieces(Canvas("ShopCanvas"));
        var ball = ShopScene.Current!.Preview.Object;
        shop.Add(new Piece("preview ball", BallBox(ball, 0.5f * 1.12f), null));
        AssertFits("shop", shop);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void A_menu_that_cannot_save_says_so_clear_of_its_controls(int w, int h)
    {
        Size(w, h);
        string dir = Directory.CreateTempSubdirectory("stairfall-notsaved-").FullName;
        try
        {
            // Another game holds the store: this one plays on in memory and the menu says why.
            using var other = PrefStore.Open(Path.Combine(dir, PrefStore.FileName));
            Prefs.Open(dir);
            ScreenKit.Open("mainmenu");
            var note = SceneObject.Find("not_saved")!.GetComponent<UiText>()!;
            Assert.Contains("not saved", note.Text);
            var menu = Pieces(Canvas("MenuCanvas"));
            menu.Add(new Piece("ball", Rect(SceneObject.Find("ball_slot")!), null));
            AssertFits("main menu, not saving", menu);
        }
        finally
        {
            Prefs.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_play_scene_and_its_panels_fit_the_window_and_the_three_lanes_stay_in_view(int w, int h)
    {
        Size(w, h);
        ScreenKit.Open("level1");
        var play = PlayScene.Current!;
        var panels = PlayScene.Panels!;
        AssertFits("play", Pieces(play.FrontCanvas));

        // The outer edges of the side lanes, from the row under the ball to the row being laid.
        var cam = play.CameraComponent;
        float edge = 7.85f + PlayScene.TileSize.X / 2;
        foreach (var (y, z) in new[] { (-1.69f, -2.82f), (18f, 30f) })
            foreach (float x in new[] { -edge, edge })
            {
                var s = cam.WorldToScreen(new Vector3(x, y, z));
                Assert.True(s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= h, $"lane edge ({x}, {y}, {z}) at {s} is out of a {w}x{h} view");
            }

        foreach (var (name, panel) in new[] { ("pause menu", panels.PauseMenu), ("continue offer", panels.Offer), ("level complete", play.LevelEndingPanel) })
        {
            panel.SetActive(true);
            AssertFits(name, Pieces(panel));
            panel.SetActive(false);
        }
        panels.PauseMenu.SetActive(true);
        panels.Settings.Open();
        AssertFits("settings card over the pause menu", Pieces(panels.Settings.panel!));
        panels.Settings.Close();
        panels.PauseMenu.SetActive(false);

        // The advertisement a continue can ask for covers the whole window with a card of its own.
        for (int i = 0; i < 120 && InterstitialLoad.interstitial?.IsLoaded() != true; i++) Engine.Step();
        InterstitialLoad.interstitial!.Show();
        var card = Assert.IsType<HouseAdCard>(AdService.OpenCard);
        var ad = Pieces(card.Object);
        ad.Add(new Piece("picture", Rect(ScreenKit.Under(card.Object, "picture")), null));
        AssertFits("advertisement", ad);
    }
}
