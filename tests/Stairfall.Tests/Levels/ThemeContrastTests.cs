/*
 * Measures whether the danger tile, gold tile, centre dot and ball can be told from the background
 * and from each other on every theme and in each simulated kind of vision. The scene is opened
 * once per test for its red, dot and cross colours, while tile, tint and picture come straight
 * from the LevelThemes table, so all themes can be measured without loading each level.
 * ThemeContrast supplies the figures and the limits: Floor for contrast against the surroundings
 * and ApartDistance for colour difference between two kinds. Some tests also write their figures
 * to the test output, and others show that the marks are needed by measuring without them.
 */
using System.Globalization;
using Stairfall.Platform;
using Stairfall.Tests.Screens;
using Xunit.Abstractions;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class ThemeContrastTests
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// The field initialiser resets the screen world before each test, since xUnit makes a new
    /// instance for every test case.
    /// </summary>
    readonly ScriptedInput input = ScreenKit.Reset();

    public ThemeContrastTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Figures for theme k under one vision. Gold is picked from the theme's tile colour, so it has
    /// to be looked up for each theme, while red and dot come from the loaded scene and are the
    /// same for all of them.
    /// </summary>
    static ThemeContrast.Figures Measure(PlayScene.Refs r, int k, Vision view = Vision.Normal)
    {
        var theme = LevelThemes.Get(k)!.Value;
        var (gold, glow) = ThemeContrast.GoldFor(theme.Tile);
        return ThemeContrast.For(theme, r.RedMaterial.Color, gold, glow, r.DotMaterial.Color, r.DotMaterial.Emission, ThemeContrast.ClassicBall, view);
    }

    [Fact]
    public void Danger_gold_dot_and_ball_stand_out_on_every_theme()
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        // Faults are collected instead of asserted on the spot, so one run names every theme,
        // vision and kind that falls short.
        var faults = new List<string>();
        // The figures with the marks, then (for comparison) the bare red, gold and ball and the bare dot on its tile.
        var lines = new List<string> { "theme  red  gold  dot  ball  outer | bare: red  gold  dot  ball" };
        // The range starts inside out, so the first figure measured sets both ends.
        float lo = float.MaxValue, hi = 0;
        for (int k = 1; k <= LevelThemes.Count; k++)
        {
            foreach (var view in ColourVision.All)
            {
                var seen = Measure(r, k, view);
                // All four kinds have to reach the floor in each vision; the table printed below
                // covers normal vision only.
                foreach (var (kind, v) in new[] { ("red", seen.Red), ("gold", seen.Gold), ("dot", seen.Dot), ("ball", seen.Ball) })
                {
                    lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
                    if (v < ThemeContrast.Floor) faults.Add($"theme {k} {view}: {kind} {v:0.00}");
                }
            }
            var f = Measure(r, k);
            var theme = LevelThemes.Get(k)!.Value;
            // The backdrop is the theme's picture with its tint applied, which is what tiles and
            // ball are seen against.
            var back = ThemeContrast.Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint);
            var tile = ThemeContrast.LitTop(theme.Tile);
            // The last four columns leave out the marks. Red, gold and ball are compared with the
            // backdrop through Least, but the dot with its tile, because that is what surrounds
            // it.
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,5:0.0} {2,5:0.0} {3,4:0.0} {4,5:0.0}  {5,-5} | {6,9:0.0} {7,5:0.0} {8,4:0.0} {9,5:0.0}",
                k, f.Red, f.Gold, f.Dot, f.Ball, f.Edge == ThemeContrast.Light ? "light" : "dark",
                ThemeContrast.Least(ThemeContrast.LitTop(r.RedMaterial.Color), back),
                ThemeContrast.Least(ThemeContrast.LitTop(ThemeContrast.GoldFor(theme.Tile).Color, ThemeContrast.GoldFor(theme.Tile).Glow), back),
                ThemeContrast.Ratio(ThemeContrast.LitTop(r.DotMaterial.Color, r.DotMaterial.Emission), tile),
                ThemeContrast.Least(ThemeContrast.LitTop(ThemeContrast.ClassicBall), back)));
        }
        lines.Add(string.Format(CultureInfo.InvariantCulture, "range {0:0.00} to {1:0.00}", lo, hi));
        output.WriteLine(string.Join("\n", lines));
        // The table is written before this check, so the figures are in the output even when the
        // test fails.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // the themes players reported: red tiles on a red picture, gold on yellow
    [InlineData(3)]
    [InlineData(5)]
    public void Without_the_edge_the_reported_themes_fall_below_the_floor(int k)
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        var theme = LevelThemes.Get(k)!.Value;
        var back = ThemeContrast.Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint);
        var (gold, glow) = ThemeContrast.GoldFor(theme.Tile);
        // Theme 3 is tested for its red tile and theme 5 for its gold one, each without an edge.
        var bare = k == 3 ? ThemeContrast.LitTop(r.RedMaterial.Color) : ThemeContrast.LitTop(gold, glow);
        Assert.True(ThemeContrast.Least(bare, back) < ThemeContrast.Floor);
        // The two-tone mark has to reach the floor on the very backdrop where the bare colour does
        // not, which shows that the edge makes the difference.
        Assert.True(ThemeContrast.TwoTone(back) >= ThemeContrast.Floor);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(37)]
    public void The_theme_keeps_its_own_colours_and_the_marks_take_the_colour_picked_for_it(int level)
    {
        // The level must be stored before the scene opens, because that is when its theme is
        // chosen.
        Prefs.SetInt(Progress.AktifLevel, level);
        ScreenKit.Open("level1");
        Engine.Step();
        var r = PlayScene.Current!;
        var theme = LevelThemes.Get(level)!.Value;
        Assert.Equal(theme.Tile, r.TileMaterial.Color);
        Assert.Equal(theme.Tint, r.BackgroundPanel.GetComponent<UiImage>()!.Color);

        // The expected mark is worked out from the backdrop alone, independently of the scene, and
        // then compared with what the scene's materials hold.
        var mark = ThemeContrast.MarkFor(ThemeContrast.Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint));
        Assert.Equal(mark, r.EdgeMaterial.Color);
        Assert.Equal(mark, r.OutlineMaterial.Color);
        // The inner edge takes the opposite mark colour, so that a light line and a dark one lie
        // side by side.
        Assert.Equal(ThemeContrast.Other(mark), r.InnerEdgeMaterial.Color);
        var (gold, glow) = ThemeContrast.GoldFor(theme.Tile);
        Assert.Equal((gold, glow), (r.GoldMaterial.Color, r.GoldMaterial.Emission));
        // The red and gold tiles carry the edge; the ball's skins their outline.
        foreach (var tile in new[] { r.Kirmizi, r.Altin })
            Assert.Contains(Enumerable.Range(0, tile.ChildCount), i => tile.GetChild(i).GetComponent<MeshRenderer>()?.Material == r.EdgeMaterial);
        // Every skin wears the ring: its outer line in the picked colour round an inner line in the other.
        var ball = SceneObject.FindWithTag("top")!;
        for (int i = 0; i < ball.ChildCount; i++)
        {
            // Children without a renderer are not skins and carry no ring. Inactive skins are not
            // skipped, so the ring is checked on those not currently shown too.
            if (ball.GetChild(i).GetComponent<MeshRenderer>() is null) continue;
            Assert.Same(r.OutlineMaterial, ball.GetChild(i).Transform.Find("cizgi")!.Object.GetComponent<MeshRenderer>()!.Material);
            Assert.Same(r.InnerOutlineMaterial, ball.GetChild(i).Transform.Find("cizgi_ic")!.Object.GetComponent<MeshRenderer>()!.Material);
        }
    }

    /// <summary>Every pair of kinds on a theme with the play scene's colours and the theme's gold; with or without the danger tiles' cross.</summary>
    static List<ThemeContrast.Pair> PairsOf(PlayScene.Refs r, int k, bool cross = true)
    {
        var theme = LevelThemes.Get(k)!.Value;
        var (gold, glow) = ThemeContrast.GoldFor(theme.Tile);
        // A null cross colour leaves the danger tile's cross out of the comparison, which lets a
        // test measure the same theme with and without it.
        return ThemeContrast.Pairs(theme, r.RedMaterial.Color, gold, glow, r.DotMaterial.Color, r.DotMaterial.Emission,
            ThemeContrast.ClassicBall, cross ? r.CrossMaterial.Color : null);
    }

    [Fact]
    public void Ball_red_blue_gold_and_dot_stay_apart_in_every_vision_on_every_theme()
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        // One flat list of every pair, each kept with its theme number so that reports and faults
        // can name the theme.
        var all = Enumerable.Range(1, LevelThemes.Count).SelectMany(k => PairsOf(r, k).Select(p => (k, p))).ToList();
        // The closest pair told by colour alone, and the weakest shape, in each vision.
        foreach (var view in ColourVision.All)
        {
            var seen = all.Where(x => x.p.View == view).ToList();
            var (ck, close) = seen.MinBy(x => x.p.Distance);
            // Pairs with a shape of 0 have no shape difference to rely on; without this filter
            // they would always come out as the weakest.
            var (sk, shape) = seen.Where(x => x.p.Shape > 0).MinBy(x => x.p.Shape);
            var (gk, gold) = seen.Where(x => x.p is { A: "blue", B: "gold" }).MinBy(x => x.p.Distance);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-7} closest colours {1}-{2} {3,5:0.0} (theme {4,2})  weakest shape {5}-{6} {7,5:0.00} (theme {8,2})  blue-gold {9,5:0.0} (theme {10,2})",
                view, close.A, close.B, close.Distance, ck, shape.A, shape.B, shape.Shape, sk, gold.Distance, gk));
        }
        // Apart is the verdict for the pair as a whole; distance and shape are printed beside it
        // to show which of the two fell short.
        var faults = all.Where(x => !x.p.Apart).Select(x => $"theme {x.k} {x.p.View}: {x.p.A}-{x.p.B} distance {x.p.Distance:0.0} shape {x.p.Shape:0.00}").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Gold and the theme's tiles have no shape between them: their colours alone keep them apart.
        Assert.All(all.Where(x => x.p is { A: "blue", B: "gold" }), x => Assert.True(x.p.Distance >= ThemeContrast.ApartDistance, $"theme {x.k} {x.p.View}"));
    }

    [Fact]
    public void The_high_contrast_colours_stay_apart_in_every_vision_on_every_theme()
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        var all = Enumerable.Range(1, LevelThemes.Count).SelectMany(k =>
        {
            // Only the tile colour is replaced, in a copy of the row. Picture and tint stay the
            // theme's own, so the high-contrast colours are tested against every backdrop.
            var theme = LevelThemes.Get(k)!.Value with { Tile = ContrastLook.Blue };
            return ThemeContrast.Pairs(theme, ContrastLook.Red, ContrastLook.Gold, ContrastLook.GoldGlow, r.DotMaterial.Color,
                r.DotMaterial.Emission, ThemeContrast.ClassicBall, r.CrossMaterial.Color).Select(p => (k, p));
        }).ToList();
        foreach (var view in ColourVision.All)
        {
            var seen = all.Where(x => x.p.View == view).ToList();
            var close = seen.MinBy(x => x.p.Distance).p;
            var gold = seen.Where(x => x.p is { A: "blue", B: "gold" }).MinBy(x => x.p.Distance).p;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "high contrast {0,-7} closest colours {1}-{2} {3,5:0.0}  blue-gold {4,5:0.0}",
                view, close.A, close.B, close.Distance, gold.Distance));
        }
        Assert.All(all, x => Assert.True(x.p.Apart, $"theme {x.k} {x.p.View}: {x.p.A}-{x.p.B}"));
        // Blue and gold need the stricter check on distance, as no shape helps to tell them apart
        // in this look either.
        Assert.All(all.Where(x => x.p is { A: "blue", B: "gold" }), x => Assert.True(x.p.Distance >= ThemeContrast.ApartDistance, $"{x.p.View}"));
    }

    [Theory]
    // A plum tile as light as the red; a brown one a red-blind player sees as the red; a grey one
    [InlineData(32, Vision.Grey)]
    [InlineData(35, Vision.Protan)]
    [InlineData(8, Vision.Grey)]
    public void Without_the_cross_the_danger_tile_looks_like_the_themes_tile(int k, Vision view)
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        // Single also checks that there is exactly one red-blue pair for the vision, so a missing
        // or doubled pair fails here.
        var bare = PairsOf(r, k, cross: false).Single(p => p is { A: "red", B: "blue" } && p.View == view);
        var crossed = PairsOf(r, k).Single(p => p is { A: "red", B: "blue" } && p.View == view);
        // Both halves matter: if the bare pair were already apart, the case would say nothing
        // about the cross.
        Assert.False(bare.Apart);
        Assert.True(crossed.Apart);
    }

    [Fact]
    public void Pale_tiles_take_the_deep_gold_and_dark_ones_the_bright()
    {
        // Theme 29's peach lights up as white as the bright gold; theme 1's navy is far from it.
        Assert.Equal(ThemeContrast.DeepGold, ThemeContrast.GoldFor(LevelThemes.Get(29)!.Value.Tile).Color);
        Assert.Equal(ThemeContrast.BrightGold, ThemeContrast.GoldFor(LevelThemes.Get(1)!.Value.Tile).Color);
        var lit = ThemeContrast.LitTop(LevelThemes.Get(29)!.Value.Tile);
        // Shows why theme 29 needs the deep gold: seen in grey, the lit bright gold is closer to
        // the lit tile than ApartDistance allows.
        Assert.True(ColourVision.Distance(ThemeContrast.LitTop(ThemeContrast.BrightGold, ThemeContrast.BrightGoldGlow), lit, Vision.Grey) < ThemeContrast.ApartDistance);
    }

    [Fact]
    public void The_danger_tiles_cross_is_drawn_only_and_stands_out_on_the_red()
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        var cross = r.Kirmizi.Transform.Find(PlayScene.Cross)!.Object;
        Assert.Same(r.CrossMaterial, cross.GetComponent<MeshRenderer>()!.Material);
        // Without a collider the cross cannot change how the ball meets the tile.
        Assert.Null(cross.GetComponent<Collider>());
        // Above the top face, inside the edge's frame.
        var top = r.Kirmizi.Transform.Position.Y + PlayScene.TileSize.Y / 2;
        // The cross may lie at most 0.05 above the top face, which is half the tile's height over
        // its centre. Lower down it would be hidden inside the tile.
        Assert.InRange(cross.Transform.Position.Y, top, top + 0.05f);
        foreach (var view in ColourVision.All)
            Assert.True(ColourVision.Ratio(r.CrossMaterial.Color, ThemeContrast.LitTop(r.RedMaterial.Color), view) >= ThemeContrast.Floor, view.ToString());
    }
}
