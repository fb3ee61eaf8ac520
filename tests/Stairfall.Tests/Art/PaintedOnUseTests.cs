/*
 * Checks when skin pictures, backdrops and sounds are really made, by reading their Painted and
 * Made flags before and after scenes open, levels run or warm-ups finish. Asking for a picture or
 * its flag leaves it unpainted, while reading Pixels paints it, so a flag must be checked before
 * the pixels are. The pictures are kept in static state, so they are forgotten before and after
 * each test. The equipped skin is stored in Prefs before a scene opens, which is when the ball is
 * dressed.
 */
using Stairfall.Platform;
using Stairfall.Tests.Screens;

namespace Stairfall.Tests;

/// <summary>
/// The skins' pictures are painted when something shows them: the first draw, a window's paint of a
/// scene's shown pictures as it loads, or the shop's painting of its other pages ahead. A run without a window
/// draws nothing, so it paints none of them.
/// </summary>
[Collection("Engine")]
public sealed class PaintedOnUseTests : IDisposable
{
    const int W = 256, H = 128;

    public PaintedOnUseTests()
    {
        ScreenKit.Reset();
        SkinLooks.ForgetPictures();
    }

    public void Dispose() => SkinLooks.ForgetPictures();

    /// <summary>
    /// The extra index, SkinLooks.Count, is the super baseball. The sequence is lazy, so each use
    /// asks for the pictures again and sees their present state.
    /// </summary>
    static IEnumerable<Sprite> AllSkinPictures() =>
        Enumerable.Range(0, SkinLooks.Count + 1).Select(SkinLooks.Picture)
            .Concat(Enumerable.Range(0, SkinArt.Count).Select(SkinPictures.Disc));

    [Theory]
    [InlineData("logo")]
    [InlineData("mainmenu")]
    [InlineData("Shop")]
    [InlineData("level1")]
    public void A_run_without_a_window_paints_no_skin_picture(string scene)
    {
        Prefs.SetInt(Progress.Equipped, 2);
        ScreenKit.Open(scene);
        Engine.Step(120);
        Assert.All(AllSkinPictures(), p => Assert.False(p.Painted, p.Name));
    }

    [Fact]
    public void A_whole_level_played_headless_paints_no_skin_picture_and_no_backdrop()
    {
        // Drops backdrops that an earlier test may have painted, which would otherwise fail the
        // last check.
        ArtRegistry.ForgetBackgrounds();
        // Finished is asserted so that a run that stops early cannot pass for a whole level.
        Assert.True(Autoplay.PlayLevel(3, takesSuper: true).Finished);
        Assert.All(AllSkinPictures(), p => Assert.False(p.Painted, p.Name));
        Assert.All(Backgrounds.Names, name => Assert.False(Resources.Load<Sprite>(name)!.Painted, name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(19)]
    public void The_worn_skin_is_painted_on_its_first_draw_with_its_own_pixels(int item)
    {
        Prefs.SetInt(Progress.Equipped, item);
        var refs = BallOnScreen();
        // The ball's children stand in skin order, so the item number is also the child index.
        var worn = refs.Ball.GetChild(item);
        Assert.True(worn.ActiveInHierarchy);
        var picture = worn.GetComponent<MeshRenderer>()!.Material.Texture!;
        // Must come before Pixels is read below, as that read does the painting.
        Assert.False(picture.Painted);
        // What a draw reads.
        Assert.Equal(SkinArt.Texture(item, W, H), picture.Pixels);
        Assert.True(picture.Painted);
        // Counts the shop discs as well, so drawing the worn skin may paint neither its own disc
        // nor another skin.
        Assert.Equal(1, AllSkinPictures().Count(p => p.Painted));
    }

    [Fact]
    public void A_window_paints_the_pictures_a_loaded_scene_shows_and_leaves_the_hidden_for_their_first_draw()
    {
        Prefs.SetInt(Progress.Equipped, 5);
        var refs = BallOnScreen();
        Pictures.PaintShown();
        // The upper limit is included to reach the super baseball, the last child.
        for (int i = 0; i <= SkinLooks.Count; i++)
        {
            var look = refs.Ball.GetChild(i);
            Assert.Equal(look.ActiveInHierarchy, look.GetComponent<MeshRenderer>()!.Material.Texture!.Painted);
        }
        // The loop would also hold if no look were active, so these two lines name one picture
        // that must be painted and one that must not.
        Assert.True(SkinLooks.Picture(5).Painted);
        Assert.False(SkinLooks.Picture(SkinLooks.Count).Painted);

        ScreenKit.Open("Shop");
        Pictures.PaintShown();
        var shop = ShopScene.Current!.Shop;
        int shown = 0;
        for (int i = 0; i < shop.items.Count; i++)
        {
            bool onPage = shop.items[i].ActiveInHierarchy;
            shown += onPage ? 1 : 0;
            Assert.Equal(onPage, SkinPictures.Disc(i).Painted);
        }
        // At least one item must be on the page and at least one off it, or the loop above would
        // have tested only one side.
        Assert.InRange(shown, 1, shop.items.Count - 1);
        int first = Enumerable.Range(0, shop.items.Count).First(i => shop.items[i].ActiveInHierarchy);
        // The overload that takes pixels draws the disc directly from the skin's texture, giving
        // the expected bytes without going through the kept picture.
        Assert.Equal(SkinPictures.Disc(SkinArt.Texture(first, W, H), W, H, SkinPictures.DiscSize), SkinPictures.Disc(first).Pixels);
    }

    [Fact]
    public async Task The_window_warm_up_after_the_first_frame_paints_no_skin_picture_and_without_a_sound_device_makes_no_sound()
    {
        ArtRegistry.ForgetSounds();
        // A precondition: the check on unmade sounds holds only for a run without a sound device.
        Assert.False(Audio.HasDevice);
        ArtRegistry.WarmUp();
        // WarmUp only starts the work; without waiting for its task the checks could run before it
        // had done anything.
        await ArtRegistry.WarmingUp!;
        Assert.All(AllSkinPictures(), p => Assert.False(p.Painted, p.Name));
        Assert.All(SoundArt.Names, name => Assert.False(Resources.Load<Sound>(name)!.Made, name));
    }

    [Fact]
    public void The_warm_up_paints_every_skin_picture_and_each_once()
    {
        // Taken before the warm-up, to show that a picture already handed out is the one that gets
        // painted.
        var before = SkinLooks.Picture(7);
        SkinPictures.WarmUp();
        Assert.All(AllSkinPictures(), p => Assert.True(p.Painted, p.Name));
        var pixels = before.Pixels;
        SkinPictures.WarmUp();
        // Assert.Same compares references, so repainting into a new array would fail even with
        // equal bytes.
        Assert.Same(pixels, SkinLooks.Picture(7).Pixels);
        Assert.Equal(SkinArt.BaseballSuper(W, H), SkinLooks.Picture(SkinLooks.Count).Pixels);
    }

    [Fact]
    public void The_window_icon_painted_ahead_is_the_icon()
    {
        // Painting ahead must give the same bytes as painting the icon directly at that size.
        var icon = ArtRegistry.PaintIconAhead("icon", 32);
        Assert.Equal((32, 32), (icon.Width, icon.Height));
        Assert.Equal(IconArt.Paint(32), icon.Pixels);
    }

    // The play scene through its first frame: the ball wears the equipped skin.
    static PlayScene.Refs BallOnScreen()
    {
        // Marks the store as past its first opening. Callers set the equipped skin before this
        // method, because the scene is built within it.
        Prefs.SetInt(Progress.FirstOpening, 1);
        ScreenKit.Open(PlayScene.SceneName);
        return PlayScene.Current!;
    }
}
