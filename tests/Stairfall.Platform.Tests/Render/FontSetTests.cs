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

public sealed unsafe class FontAtlasTests
{
    const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Text drawing reads each letter with the library's padding around it, through a filter: a letter
    // that came nearer a neighbour or an edge (which the texture wraps round to) would take on a trace
    // of it. Letters packed closer than the gap, or a texture that cannot hold them, are faults.
    [Theory]
    [InlineData(new[] { 10, 20, 5, 5, 30, 8 }, new[] { 12, 3, 40, 7, 2, 9 })]
    [InlineData(new[] { 1 }, new[] { 1 })]
    [InlineData(new[] { 0, 0, 64 }, new[] { 0, 5, 64 })]
    [InlineData(new[] { 300, 2, 2, 2 }, new[] { 4, 300, 2, 2 })]
    public void Packed_boxes_keep_the_gap_between_them_and_from_the_edges(int[] widths, int[] heights)
    {
        var boxes = widths.Zip(heights, (w, h) => (w, h)).ToArray();
        var at = new (int X, int Y)[boxes.Length];
        var (width, height) = FontAtlas.Pack(boxes, FontAtlas.Gap, at);
        AssertApart(boxes, at, width, height, FontAtlas.Gap);
    }

    // The sizes a level's text uses, plain and whole: each atlas keeps the letters apart as above and
    // takes well under the texture the library's own packing makes for the same letters.
    [Theory]
    [InlineData(18, 95)]
    [InlineData(31, 95)]
    [InlineData(69, 95)]
    [InlineData(28, 330)]
    [InlineData(55, 330)]
    public void A_size_s_letters_take_a_tight_atlas(int size, int count)
    {
        if (!File.Exists(Sans)) return;
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606];
        int length = 0;
        byte* file = Raylib_cs.Raylib.LoadFileData(Sans, ref length);
        Raylib_cs.GlyphInfo* glyphs;
        fixed (int* cp = codepoints) glyphs = Raylib_cs.Raylib.LoadFontData(file, length, size, cp, count, Raylib_cs.FontType.Default);
        Raylib_cs.Raylib.UnloadFileData(file);
        try
        {
            var boxes = new (int W, int H)[count];
            for (int i = 0; i < count; i++) boxes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
            var at = new (int X, int Y)[count];
            var (width, height) = FontAtlas.Pack(boxes, FontAtlas.Gap, at);
            AssertApart(boxes, at, width, height, FontAtlas.Gap);

            Raylib_cs.Rectangle* recs;
            var library = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, count, size, FontAtlas.Padding, 0);
            Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadImage(library);
            Assert.True(width * height < 0.7 * library.Width * library.Height, $"{width}x{height} against the library's {library.Width}x{library.Height}");
        }
        finally { Raylib_cs.Raylib.UnloadFontData(glyphs, count); }
    }

    static void AssertApart((int W, int H)[] boxes, (int X, int Y)[] at, int width, int height, int gap)
    {
        Assert.Equal(0, width % 4);
        for (int i = 0; i < boxes.Length; i++)
        {
            var (x, y) = at[i];
            var (w, h) = boxes[i];
            Assert.True(x >= gap && y >= gap && x + w + gap <= width && y + h + gap <= height, $"box {i} at {x},{y} in {width}x{height}");
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (x2, y2) = at[j];
                var (w2, h2) = boxes[j];
                bool apart = x2 >= x + w + gap || x >= x2 + w2 + gap || y2 >= y + h + gap || y >= y2 + h2 + gap;
                Assert.True(apart, $"boxes {i} and {j} closer than {gap}");
            }
        }
    }
}
