/*
 * Tests the theme table and how a theme is applied to a level. Sample rows are compared with
 * channels written as whole numbers, which Colour turns into floats, so that a full channel stored
 * as 1 is not mixed up with one stored as 255. Other tests check that numbers outside the table
 * change nothing, that each picture and sound named can be loaded, and that tiles spawned later
 * share the recoloured material.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class ThemeTests
{
    public ThemeTests() => LevelKit.Reset();

    // Channels as the table gives them: n for n/255, except the whole 0, 1 and 255 marked with a minus
    // (so -1 is 1.0 and -255 is 255.0).
    [Theory]
    [InlineData(1, "morpine", new[] { -1, -1, -1, -1 }, new[] { 16, 11, 56, -1 })]
    [InlineData(3, "morpine", new[] { -1, 78, 80, -1 }, new[] { 0, 0, 0, -1 })]
    [InlineData(13, "moonlight", new[] { 0, -1, 166, -1 }, new[] { 1, 40, 63, -1 })]
    [InlineData(16, "background_turkuaz", new[] { -255, -255, -255, -255 }, new[] { 12, 20, 63, -255 })]
    [InlineData(17, "background_turkuaz", new[] { -255, 78, 76, -255 }, new[] { 121, 109, 109, -255 })]
    [InlineData(21, "volcano", new[] { -1, -1, -1, -255 }, new[] { 19, 65, 111, -255 })]
    [InlineData(36, "cloud_pudra", new[] { 134, 226, -1, -255 }, new[] { 51, 51, 150, -255 })]
    [InlineData(40, "koyu", new[] { -1, -1, -1, -1 }, new[] { 70, 198, 207, -255 })]
    public void Theme_rows_keep_1_and_255_apart(int k, string picture, int[] tint, int[] tile)
    {
        var theme = LevelThemes.Get(k)!.Value;
        Assert.Equal(picture, theme.Background);
        Assert.Equal(Colour(tint), theme.Tint);
        Assert.Equal(Colour(tile), theme.Tile);
    }

    static Color Colour(int[] c)
    {
        // Negative numbers are taken as they are with the sign dropped, others are divided by 255:
        // 16 gives 0.0627, -1 gives 1 and -255 gives 255. Zero comes out as 0 either way.
        static float Ch(int v) => v < 0 ? -v : v / 255f;
        return new Color(Ch(c[0]), Ch(c[1]), Ch(c[2]), Ch(c[3]));
    }

    [Fact]
    public void Fractions_are_the_nearest_float()
    {
        // Compared without a tolerance: 16/255 must be stored as exactly the float that this
        // literal gives.
        Assert.Equal(0.0627451f, LevelThemes.Get(1)!.Value.Tile.R);
        Assert.Equal(255f, LevelThemes.Get(17)!.Value.Tint.R);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(41)]
    [InlineData(-3)]
    public void Numbers_outside_the_table_leave_the_look_alone(int k)
    {
        Assert.Null(LevelThemes.Get(k));
        var panel = new SceneObject("background_panel");
        // The panel and material start with known colours and no sprite, so any write by Apply
        // would show.
        var image = panel.AddComponent(new UiImage { Color = Color.Black });
        var material = new Material("basamakmaterial", Color.White);
        LevelThemes.Apply(k, panel, material);
        Assert.Null(image.Sprite);
        Assert.Equal(Color.Black, image.Color);
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void Every_theme_picture_and_sound_is_registered()
    {
        for (int k = 1; k <= LevelThemes.Count; k++)
        {
            var sprite = Resources.Load<Sprite>(LevelThemes.Get(k)!.Value.Background);
            Assert.NotNull(sprite);
            // All pictures must share one size, 375 by 667.
            Assert.Equal((375, 667), (sprite.Width, sprite.Height));
        }
        var used = Enumerable.Range(1, LevelThemes.Count).Select(k => LevelThemes.Get(k)!.Value.Background).ToHashSet();
        // Set equality works both ways: a theme naming an unregistered picture fails, and so does
        // a registered picture that no theme uses.
        Assert.True(used.SetEquals(Backgrounds.Names));
        foreach (var name in SoundArt.Names)
        {
            var sound = Resources.Load<Sound>(name);
            Assert.NotNull(sound);
            Assert.Equal(22050, sound.SampleRate);
            Assert.NotEmpty(sound.Samples);
        }
    }

    [Fact]
    public void Theme_colours_the_shared_material_so_later_tiles_wear_it()
    {
        // Stored before the level loads, so that theme 3 with its black tile is the one applied.
        Prefs.SetInt("aktiflevel", 3);
        var r = LevelKit.LoadLevel();
        LevelKit.OneStepPerFrame();
        Engine.Step(70);
        // The last child is the newest tile, spawned while the steps above ran and so after the
        // theme was applied.
        var later = r.RowContainer.GetChild(r.RowContainer.ChildCount - 1);
        var renderer = later.GetComponent<MeshRenderer>()!;
        Assert.Equal("basamak", later.Tag); // level 3, row 8 ends in a centre-dot tile
        // Same instance, not just an equal colour: a tile with its own copy would miss later
        // changes to the shared material.
        Assert.Same(r.TileMaterial, renderer.Material);
        Assert.Equal(new Color(0, 0, 0, 1), r.TileMaterial.Color);
    }
}
