/*
 * Checks that the backdrop colour sums held by BackdropBands agree with sums taken from freshly
 * painted pixels, and that it gives null for what it does not hold. The first test paints the
 * backdrops and compares them band by band through ThemeFog.PixelSums, building a replacement
 * table as it goes. The second changes the name, the size or the rows of a request.
 */
using System.Text;
using Stairfall.Platform;

namespace Stairfall.Tests;

/// <summary>The fog and the marks take a backdrop's bands without painting it, and get what its pixels give.</summary>
public sealed class BackdropBandsTests
{
    const int W = ArtRegistry.BackgroundWidth, H = ArtRegistry.BackgroundHeight;

    [Fact]
    public void Every_backdrop_band_sums_what_its_painted_pixels_sum()
    {
        var rows = BackdropBands.ReadRows(H).ToArray();
        // Painting is spread over the cores, while AsOrdered keeps the order of the names, so the
        // table text comes out in the same order each run.
        var painted = Backgrounds.Names.AsParallel().AsOrdered()
            .Select(name => (name, picture: new Sprite(name, W, H, Backgrounds.Paint(name, W, H)))).ToArray();
        var table = new StringBuilder();
        bool same = true;
        foreach (var (name, picture) in painted)
        {
            table.Append($"        (\"{name}\", [");
            foreach (var (y0, y1) in rows)
            {
                var (r, g, b, n) = ThemeFog.PixelSums(picture, y0, y1);
                table.Append($"({y0}, {y1}, {r}, {g}, {b}), ");
                // A missing band gives null, which is unequal to the sums and so fails too. The
                // loop does not stop at a mismatch, because the message has to hold the whole
                // table.
                same &= BackdropBands.Sums(picture, y0, y1) == (r, g, b, n);
            }
            table.Append("]),\n");
        }
        Assert.True(same, "the backdrops' bands have changed; the table is now:\n" + table);
    }

    [Fact]
    public void Another_picture_or_size_is_read_from_its_pixels()
    {
        var (y0, y1) = ThemeFog.Rows(H);
        // Here only the name is unknown; size and rows are those of a real backdrop.
        Assert.Null(BackdropBands.Sums(new Sprite("not_a_backdrop", W, H, new byte[W * H * 4]), y0, y1));
        Assert.Null(BackdropBands.Sums(new Sprite(Backgrounds.Names[0], 10, 10, new byte[400]), 2, 4));
        // Name and size are right but the band is one row longer, so a band has to match exactly
        // to be answered.
        Assert.Null(BackdropBands.Sums(new Sprite(Backgrounds.Names[0], W, H, new byte[W * H * 4]), y0, y1 + 1));
    }
}
