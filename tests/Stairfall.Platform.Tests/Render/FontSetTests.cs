namespace Stairfall.Platform.Tests.Render;

public sealed class FontSetTests
{
    // A size is loaded with the plain letters until a text of that size needs more: a text with a
    // letter past them must get the whole set, or the letter would be drawn as a stand-in.
    [Theory]
    [InlineData("STAIRFALL", false)]
    [InlineData("bounce down the beat", false)]
    [InlineData("YOU BEAT\nEVERY LEVEL!", false)]
    [InlineData("~ 0-9 {}", false)]
    [InlineData("", false)]
    [InlineData("Bölüm 5", true)]
    [InlineData("ŞEKER", true)]
    [InlineData("caf\u00e9", true)]
    [InlineData("\u00a0", true)]
    [InlineData("3 \u2605", true)]
    [InlineData("\u007f", true)]
    public void A_text_needs_the_whole_set_only_for_a_letter_past_the_plain_ones(string text, bool whole) =>
        Assert.Equal(whole, Fonts.NeedsWhole(text));
}

public sealed unsafe class FontGlyphPictureTests
{
    // Text is drawn from the atlas: the letters' own pictures the library keeps beside it are freed as
    // a size loads, and the font's later unloading finds nothing left to free.
    [Fact]
    public void A_loaded_size_keeps_no_letter_pictures_and_unloads_cleanly()
    {
        const int n = 3;
        var glyphs = (Raylib_cs.GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(Raylib_cs.GlyphInfo)));
        for (int i = 0; i < n; i++)
            glyphs[i] = new Raylib_cs.GlyphInfo
            {
                Value = 'a' + i,
                AdvanceX = 7,
                Image = new Raylib_cs.Image { Data = i == 1 ? null : Raylib_cs.Raylib.MemAlloc(64), Width = 8, Height = 8, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale },
            };
        var font = new Raylib_cs.Font { GlyphCount = n, Glyphs = glyphs };
        Fonts.DropGlyphPictures(font);
        for (int i = 0; i < n; i++)
        {
            Assert.True(glyphs[i].Image.Data == null);
            Assert.Equal(('a' + i, 7), (glyphs[i].Value, glyphs[i].AdvanceX));
        }
        Raylib_cs.Raylib.UnloadFontData(glyphs, n);
    }
}
