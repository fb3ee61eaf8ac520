/*
 * Checks the life of a sprite's pixels. A sprite built from a function paints on first read, keeps
 * the result until ReleasePixels, then paints afresh; one built from a byte array holds on to that
 * array. Each test counts calls of the paint function to tell a cached read from a new paint.
 */
using Stairfall.Platform;

namespace Stairfall.Platform.Tests.Render;

public sealed class SpriteTests
{
    [Fact]
    public void A_picture_painted_on_use_is_painted_once_on_its_first_read()
    {
        int painted = 0;
        var s = new Sprite("lazy", 2, 1, () => { painted++; return [1, 2, 3, 4, 5, 6, 7, 8]; });
        Assert.False(s.Painted);
        Assert.Equal(0, painted);
        Assert.Equal(2, s.Width);
        var first = s.Pixels;
        Assert.True(s.Painted);
        s.Paint();
        Assert.Same(first, s.Pixels);
        Assert.Equal(1, painted);
    }

    [Fact]
    public void Many_cores_asking_at_once_share_one_paint()
    {
        int painted = 0;
        // The sleep keeps the first paint running long enough for other threads to arrive while it
        // is unfinished.
        var s = new Sprite("shared", 8, 8, () => { Interlocked.Increment(ref painted); Thread.Sleep(20); return new byte[8 * 8 * 4]; });
        Parallel.For(0, 8, _ => s.Paint());
        Assert.Equal(1, painted);
    }

    [Fact]
    public void A_paint_of_the_wrong_size_is_refused_when_read()
    {
        // A 4x4 picture needs 4 * 4 * 4 = 64 bytes. A function's result can be measured only once
        // it has run, so the error waits for the read; a given array is refused in the
        // constructor.
        var s = new Sprite("short", 4, 4, () => new byte[10]);
        var e = Assert.Throws<InvalidOperationException>(() => s.Pixels);
        Assert.Contains("short", e.Message);
        Assert.Throws<ArgumentException>(() => new Sprite("eager", 4, 4, new byte[10]));
    }

    [Fact]
    public void Pixels_let_go_are_painted_again_the_same_and_pixels_given_are_kept()
    {
        int painted = 0;
        var s = new Sprite("again", 2, 1, () => { painted++; return [1, 2, 3, 4, 5, 6, 7, 8]; });
        s.ReleasePixels();
        Assert.Equal(0, painted);
        var first = s.Pixels;
        s.ReleasePixels();
        Assert.False(s.Painted);
        Assert.Equal(first, s.Pixels);
        Assert.NotSame(first, s.Pixels);
        Assert.Equal(2, painted);

        byte[] given = [9, 9, 9, 9];
        var kept = new Sprite("given", 1, 1, given);
        kept.ReleasePixels();
        Assert.True(kept.Painted);
        Assert.Same(given, kept.Pixels);
    }
}
