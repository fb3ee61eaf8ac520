using System.Globalization;
using Stairfall.Platform;
using Stairfall.Tests.Screens;
using Xunit.Abstractions;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class ThemeContrastTests
{
    readonly ITestOutputHelper output;
    readonly ScriptedInput input = ScreenKit.Reset();

    public ThemeContrastTests(ITestOutputHelper output) => this.output = output;

    static ThemeContrast.Figures Measure(PlayScene.Refs r, int k) => ThemeContrast.For(LevelThemes.Get(k)!.Value,
        r.RedMaterial.Color, r.GoldMaterial.Color, r.GoldMaterial.Emission, r.DotMaterial.Color, r.DotMaterial.Emission, ThemeContrast.ClassicBall);

    [Fact]
    public void Danger_gold_dot_and_ball_stand_out_on_every_theme()
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        var faults = new List<string>();
        // The figures with the marks, then (for comparison) the bare red, gold and ball and the bare dot on its tile.
        var lines = new List<string> { "theme  red  gold  dot  ball  outer | bare: red  gold  dot  ball" };
        float lo = float.MaxValue, hi = 0;
        for (int k = 1; k <= LevelThemes.Count; k++)
        {
            var f = Measure(r, k);
            foreach (var (kind, v) in new[] { ("red", f.Red), ("gold", f.Gold), ("dot", f.Dot), ("ball", f.Ball) })
            {
                lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
                if (v < ThemeContrast.Floor) faults.Add($"theme {k}: {kind} {v:0.00}");
            }
            var theme = LevelThemes.Get(k)!.Value;
            var back = ThemeContrast.Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint);
            var tile = ThemeContrast.LitTop(theme.Tile);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,5:0.0} {2,5:0.0} {3,4:0.0} {4,5:0.0}  {5,-5} | {6,9:0.0} {7,5:0.0} {8,4:0.0} {9,5:0.0}",
                k, f.Red, f.Gold, f.Dot, f.Ball, f.Edge == ThemeContrast.Light ? "light" : "dark",
                ThemeContrast.Least(ThemeContrast.LitTop(r.RedMaterial.Color), back),
                ThemeContrast.Least(ThemeContrast.LitTop(r.GoldMaterial.Color, r.GoldMaterial.Emission), back),
                ThemeContrast.Ratio(ThemeContrast.LitTop(r.DotMaterial.Color, r.DotMaterial.Emission), tile),
                ThemeContrast.Least(ThemeContrast.LitTop(ThemeContrast.ClassicBall), back)));
        }
        lines.Add(string.Format(CultureInfo.InvariantCulture, "range {0:0.00} to {1:0.00}", lo, hi));
        output.WriteLine(string.Join("\n", lines));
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
        var bare = k == 3 ? ThemeContrast.LitTop(r.RedMaterial.Color) : ThemeContrast.LitTop(r.GoldMaterial.Color, r.GoldMaterial.Emission);
        Assert.True(ThemeContrast.Least(bare, back) < ThemeContrast.Floor);
        Assert.True(ThemeContrast.TwoTone(back) >= ThemeContrast.Floor);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(37)]
    public void The_theme_keeps_its_own_colours_and_the_marks_take_the_colour_picked_for_it(int level)
    {
        Prefs.SetInt(Progress.AktifLevel, level);
        ScreenKit.Open("level1");
        Engine.Step();
        var r = PlayScene.Current!;
        var theme = LevelThemes.Get(level)!.Value;
        Assert.Equal(theme.Tile, r.TileMaterial.Color);
        Assert.Equal(theme.Tint, r.BackgroundPanel.GetComponent<UiImage>()!.Color);

        var mark = ThemeContrast.MarkFor(ThemeContrast.Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint));
        Assert.Equal(mark, r.EdgeMaterial.Color);
        Assert.Equal(mark, r.OutlineMaterial.Color);
        Assert.Equal(ThemeContrast.Other(mark), r.InnerEdgeMaterial.Color);
        // The red and gold tiles carry the edge; the ball's skins their outline.
        foreach (var tile in new[] { r.Kirmizi, r.Altin })
            Assert.Contains(Enumerable.Range(0, tile.ChildCount), i => tile.GetChild(i).GetComponent<MeshRenderer>()?.Material == r.EdgeMaterial);
        var ball = SceneObject.FindWithTag("top")!;
        Assert.Same(r.OutlineMaterial, ball.GetChild(0).Transform.Find("cizgi")!.Object.GetComponent<MeshRenderer>()!.Material);
    }
}
