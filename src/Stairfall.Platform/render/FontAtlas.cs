using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// A font size's letters packed into one texture. The library packs them in rows as tall as the size
/// and rounds the texture up to a power of two, so about half of each atlas stayed empty (2.5 MB of GL
/// memory for the sizes of a level); here they go in shelves by height into a texture just big enough.
/// Each letter keeps the library's own padding of blank texels around it, which its text drawing
/// draws and filters over, so the text looks the same to the texel.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>The library's padding around each letter: its text drawing reads that far out.</summary>
    internal const int Padding = 4;
    /// <summary>Blank texels between letters and at the texture's edges: the padding and the filter's reach beyond it.</summary>
    internal const int Gap = Padding + 2;

    /// <summary>The font at a pixel size with the first <paramref name="count"/> code points, or an invalid one.</summary>
    public static Font Load(string path, int size, int[] codepoints, int count)
    {
        int length = 0;
        byte* file = Raylib.LoadFileData(path, ref length);
        if (file == null) return default;
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints) glyphs = Raylib.LoadFontData(file, length, size, cp, count, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return default;
        var cells = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale)
            {
                Raylib.UnloadFontData(glyphs, count);
                return default;
            }
            cells[i] = (image.Width, image.Height);
        }
        var at = new (int X, int Y)[count];
        var (width, height) = Pack(cells, Gap, at);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        // Blank is white with no cover, as in the library's atlas: the filter blends letters with it.
        for (int i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = 0;
        }
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x0, y0) = at[i];
            recs[i] = new Rectangle(x0, y0, image.Width, image.Height);
            if (image.Data == null) continue;
            var cover = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[((y0 + y) * width + x0 + x) * 2 + 1] = cover[y * image.Width + x];
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.MemFree(pixels);
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        Fonts.DropGlyphPictures(font);
        return font;
    }

    /// <summary>
    /// Places boxes in shelves, tallest first, at least <paramref name="gap"/> apart and from the edges,
    /// in a texture about as wide as it is tall (its width a multiple of 4); gives its size.
    /// </summary>
    internal static (int Width, int Height) Pack(ReadOnlySpan<(int W, int H)> boxes, int gap, Span<(int X, int Y)> at)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in boxes)
        {
            area += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w);
        }
        int width = Math.Max(widest + 2 * gap, (int)Math.Ceiling(Math.Sqrt(area) * 1.05));
        width = (width + 3) & ~3;
        var heights = new int[boxes.Length];
        var order = new int[boxes.Length];
        for (int i = 0; i < order.Length; i++) (order[i], heights[i]) = (i, boxes[i].H);
        // Letters of one height keep their order.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int x = gap, y = gap, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = boxes[i];
            if (x + w + gap > width)
            {
                y += shelf + gap;
                x = gap;
                shelf = 0;
            }
            at[i] = (x, y);
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }
        return (width, y + shelf + gap);
    }
}
