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

    /// <summary>The visible buttons and labels under the roots, by their rectangles in window pixels.</summary>
    static List<Piece> Pieces(params SceneObject[] roots)
    {
        var list = new List<Piece>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            var rect = o.GetComponent<UiRect>();
            // Faded out to nothing (a badge at rest, a note between refusals): not in sight.
            if (rect is { Alpha: <= 0f }) return;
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
        for (int page = 0; page < SettingsPanel.PageNames.Length; page++)
        {
            m.Settings.ShowPage(page);
            Engine.Step();
            AssertFits("settings card, " + SettingsPanel.PageNames[page], Pieces(m.Settings.panel!));
        }
        m.Settings.Close();
        m.Records.Open();
        AssertFits("records card", Pieces(m.Records.panel!));
        m.Records.Close();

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

    // The row being laid at the top of the staircase, with a coin standing on a gold tile of it: its
    // box in window pixels. The coin stands 1.6 over the slab's centre and is 1.6 across.
    static Rect FarthestRow(Camera cam)
    {
        float half = PlayScene.TileSize.X / 2, y = level1design.SpawnHeight, z = level1design.SpawnDepth;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (float x in new[] { level1design.LaneX(0) - half, level1design.LaneX(2) + half })
            foreach (float cy in new[] { y - PlayScene.TileSize.Y / 2, y + 1.6f + 0.8f })
                foreach (float cz in new[] { z - PlayScene.TileSize.Z / 2, z + PlayScene.TileSize.Z / 2 })
                {
                    var s = cam.WorldToScreen(new Vector3(x, cy, cz));
                    minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                    minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
                }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Every size in turn on the scene already loaded (the layout is worked out afresh for each); the faults of all of them.</summary>
    void AtEverySize(Action<int, int> check)
    {
        var faults = new List<string>();
        foreach (var row in Sizes)
        {
            int w = (int)row[0], h = (int)row[1];
            Size(w, h);
            Engine.Step();
            try { check(w, h); }
            catch (Xunit.Sdk.XunitException e) { faults.Add(e.Message); }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static Piece PanelPiece(string name, SceneObject o) => new(name, Rect(o), null);

    /// <summary>A real run of level 1, started as by the first tap.</summary>
    static (PlayScene.Refs Play, PlayScene.PanelRefs Panels) Run()
    {
        PlayScene.AutoStart = true;
        ScreenKit.Open("level1");
        Engine.Step(30);
        return (PlayScene.Current!, PlayScene.Panels!);
    }

    [Fact]
    public void In_play_the_labels_stay_clear_of_the_farthest_row()
    {
        var (play, _) = Run();
        AtEverySize((w, h) =>
        {
            // The x3 badge pops over the world and fades; the standing labels must leave the row free.
            var hud = Pieces(play.FrontCanvas).Where(p => p.Name != "x3sprite").ToList();
            hud.Add(new Piece("farthest row", FarthestRow(play.CameraComponent), null));
            AssertFits("play", hud);
        });
    }

    [Fact]
    public void The_pause_menu_and_its_settings_card_leave_the_run_s_labels_whole()
    {
        // The labels of the run stay in sight around the cards.
        var (play, panels) = Run();
        panels.Pause.pause();
        Engine.Step();
        AtEverySize((w, h) =>
        {
            var all = Pieces(play.FrontCanvas, panels.PauseMenu);
            all.Add(PanelPiece("pause card", ScreenKit.Under(panels.PauseMenu, "card")));
            AssertFits("pause menu over play", all);
        });
        panels.Settings.Open();
        AtEverySize((w, h) =>
        {
            var all = Pieces(play.FrontCanvas, panels.Settings.panel!);
            all.Add(PanelPiece("settings card", panels.Settings.panel!.GetChild(0)));
            AssertFits("settings card over play", all);
        });
    }

    [Fact]
    public void The_continue_offer_leaves_the_run_s_labels_clear()
    {
        // Held in the middle lane, level 1 ends on a red tile.
        var (play, panels) = Run();
        for (int i = 0; i < 3000 && !panels.Offer.ActiveSelf; i++) Engine.Step();
        Assert.True(panels.Offer.ActiveSelf, "the run did not end on a red tile");
        AtEverySize((w, h) =>
        {
            var all = Pieces(play.FrontCanvas);
            all.Add(PanelPiece("offer card", panels.Choices));
            AssertFits("continue offer over play", all);
        });
    }

    [Fact]
    public void The_level_gold_flies_to_the_finish_coin_wherever_the_window_puts_it()
    {
        // Built in the portrait window a play scene opened first is built in, then shown at each size.
        Size(540, 960);
        Engine.Step();
        ScreenKit.Open("level1");
        var play = PlayScene.Current!;
        var plane = play.Coins.GetComponent<CoinPlane>()!;
        var area = play.Coins.GetComponent<UiRect>()!;
        AtEverySize((w, h) =>
        {
            var a = UiLayout.RectOf(area);
            var lands = new Vector2(a.X + a.Width / 2, a.Y + a.Height / 2) + plane.ToCanvas(play.Coins.TargetPosition);
            var coin = UiLayout.RectOf(play.FinishCoin.GetComponent<UiRect>()!);
            Assert.True(Vector2.Distance(lands, new Vector2(coin.X + coin.Width / 2, coin.Y + coin.Height / 2)) < 0.5f,
                $"at {w}x{h} the coins land at {lands}, the finish coin is drawn at {coin}");
        });
    }

    static int ScreenKitFrames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void The_level_complete_panel_leaves_the_finish_labels_clear()
    {
        // Level 1 played to its end by the autoplay, through the same pointer a player uses.
        input.EveryFrame = Autoplay.Driver().EveryFrame;
        ScreenKit.Open("level1");
        var play = PlayScene.Current!;
        for (int i = 0; i < 6000 && !play.LevelEndingPanel.ActiveSelf; i++) Engine.Step();
        Assert.True(play.LevelEndingPanel.ActiveSelf, "level 1 did not reach its end");
        // Its controls come last.
        Engine.Step(ScreenKitFrames(3));
        input.EveryFrame = null;
        AtEverySize((w, h) =>
        {
            var all = Pieces(play.FrontCanvas);
            all.Add(PanelPiece("level complete", play.LevelEndingPanel));
            AssertFits("level complete over the finish", all);
        });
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
        for (int page = 0; page < SettingsPanel.PageNames.Length; page++)
        {
            panels.Settings.ShowPage(page);
            Engine.Step();
            AssertFits("settings card over the pause menu, " + SettingsPanel.PageNames[page], Pieces(panels.Settings.panel!));
        }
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
