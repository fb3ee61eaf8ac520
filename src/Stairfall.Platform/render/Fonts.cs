using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Stairfall.Platform;

/// <summary>
/// Text: a system font found through fontconfig (regular and bold), loaded at the pixel sizes the UI
/// asks for (in steps, so a size animation does not load a font every frame), with the library's
/// built-in font when there is none. A size is first loaded with the plain letters only (a third of the
/// glyphs to rasterise, so the first frame comes sooner) and again with every letter once a text of
/// that size needs one beyond them. Strings go to the library through one reused UTF-8 buffer.
/// </summary>
internal static unsafe class Fonts
{
    static bool searched;
    static string? regularPath, boldPath;
    static readonly Dictionary<int, Font> cache = new();
    static readonly Queue<int> loadOrder = new();
    const int MaxLoaded = 24;
    static byte[] utf8 = new byte[1024];

    // Latin, Latin-1 and Latin Extended-A: the game's Turkish letters included.
    static readonly int[] Codepoints = MakeCodepoints();
    // The plain letters: the first entries of the whole set.
    const int PlainCount = 127 - 32;
    const char LastPlain = (char)126;

    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606 });
        return list.ToArray();
    }

    /// <summary>
    /// The font for a style and pixel size that has every letter of the text; the size to draw it at
    /// stays the one asked for.
    /// </summary>
    public static Font Get(bool bold, float pixelSize, string text)
    {
        if (!searched) Search();
        var path = bold ? boldPath ?? regularPath : regularPath ?? boldPath;
        if (path is null) return Raylib.GetFontDefault();
        int size = Bucket(pixelSize);
        int key = size * 4 + (bold ? 1 : 0);
        // A size loaded whole serves plain text too.
        if (cache.TryGetValue(key + 2, out var f)) return f;
        bool whole = NeedsWhole(text);
        if (whole) key += 2;
        else if (cache.TryGetValue(key, out f)) return f;
        f = FontAtlas.Load(path, size, Codepoints, whole ? Codepoints.Length : PlainCount);
        if (!Raylib.IsFontValid(f) || f.Texture.Id == 0)
        {
            Log.Warning($"font {path} did not load; using the built-in font");
            if (bold) boldPath = null; else regularPath = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        cache[key] = f;
        loadOrder.Enqueue(key);
        // A long session of resizes must not pile up font atlases.
        if (loadOrder.Count > MaxLoaded && loadOrder.TryDequeue(out int old) && cache.Remove(old, out var gone))
            Raylib.UnloadFont(gone);
        return f;
    }

    // The library keeps each letter's own picture beside the atlas it drew them into; text is drawn
    // from the atlas alone, so they go (the font's unloading then frees nothing twice).
    internal static void DropGlyphPictures(Font f)
    {
        for (int i = 0; i < f.GlyphCount; i++)
        {
            ref var image = ref f.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }

    /// <summary>Whether the text has a letter beyond the plain ones (line breaks are never drawn).</summary>
    internal static bool NeedsWhole(string text) => text.AsSpan().IndexOfAnyInRange((char)(LastPlain + 1), char.MaxValue) >= 0;

    /// <summary>The loaded size for a requested one: steps of about 12%, so text stays crisp.</summary>
    internal static int Bucket(float px)
    {
        float p = Math.Clamp(px, 8, 240);
        int k = (int)MathF.Round(MathF.Log(p / 8f) / MathF.Log(1.12f));
        return Math.Clamp((int)MathF.Round(8f * MathF.Pow(1.12f, k)), 8, 240);
    }

    static Task<string?>? regularMatch, boldMatch;

    /// <summary>Asks fontconfig for the fonts on other threads, so the first text drawn does not wait for it.</summary>
    public static void BeginSearch()
    {
        regularMatch ??= Task.Run(() => Match("sans"));
        boldMatch ??= Task.Run(() => Match("sans:bold"));
    }

    static void Search()
    {
        searched = true;
        BeginSearch();
        regularPath = regularMatch!.GetAwaiter().GetResult() ?? FirstExisting("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        boldPath = boldMatch!.GetAwaiter().GetResult() ?? FirstExisting("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    }

    static string? Match(string pattern) =>
        ChildOutput.Read("fc-match", "-f", "%{file}", pattern) is { } file ? FirstExisting(file.Trim()) : null;

    static string? FirstExisting(string path)
    {
        if (path.Length == 0 || !File.Exists(path)) return null;
        // Only outline fonts load; a bitmap or collection file falls back to the built-in font.
        return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? path : null;
    }

    /// <summary>Letter spacing for a size, in pixels.</summary>
    public static float Spacing(float size) => size * 0.01f;

    // Encodes part of a string into the shared buffer, zero-terminated.
    static void Encode(string s, int start, int length)
    {
        int need = length * 3 + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, start, length, utf8, 0);
        utf8[n] = 0;
    }

    public static Vector2 Measure(Font f, string s, int start, int length, float size)
    {
        if (length <= 0) return new Vector2(0, size);
        Encode(s, start, length);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws part of a string with its top-left at a point, turned about a pivot (degrees).</summary>
    public static void Draw(Font f, string s, int start, int length, Vector2 topLeft, float size, RlColor color, Vector2 pivot, float rotation)
    {
        if (length <= 0 || color.A == 0) return;
        Encode(s, start, length);
        fixed (byte* p = utf8)
        {
            if (rotation == 0) Raylib.DrawTextEx(f, (sbyte*)p, topLeft, size, Spacing(size), color);
            else Raylib.DrawTextPro(f, (sbyte*)p, pivot, pivot - topLeft, rotation, size, Spacing(size), color);
        }
    }

    /// <summary>Frees every loaded font (window close).</summary>
    public static void UnloadAll()
    {
        foreach (var f in cache.Values) Raylib.UnloadFont(f);
        cache.Clear();
        loadOrder.Clear();
    }
}
