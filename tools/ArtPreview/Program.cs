/*
 * Calls the game's own painters and synthesiser and stores the results as PNG and WAV files, with
 * contact sheets for backgrounds, skins and sounds. The top-level statements pick the parts from
 * the arguments. The Preview methods then fetch raw bytes or samples, wrap the pictures in Image,
 * and go through Sphere or Scope where a flat texture or a list of numbers would tell little.
 * Image is the common form between these steps, and Png encodes it by hand. The parts do not
 * depend on each other, so each can run alone.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Stairfall;

// Writes every procedural picture, skin and sound to a folder so they can be looked at and listened to.
// Usage: ArtPreview <out-dir> [backgrounds|skins|sounds|icon]...
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: ArtPreview <out-dir> [backgrounds|skins|sounds|icon]...");
    return 1;
}
string dir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(dir);
// With no part named the set stays empty, which Want takes as a request for everything. Names are
// compared exactly, case included.
var only = args.Skip(1).ToHashSet();
bool Want(string part) => only.Count == 0 || only.Contains(part);

if (Want("backgrounds")) Preview.Backgrounds(dir);
if (Want("skins")) Preview.Skins(dir);
if (Want("sounds")) Preview.Sounds(dir);
if (Want("icon")) Preview.Icon(dir);
Console.WriteLine($"wrote previews to {dir}");
return 0;

static class Preview
{
    /// <summary>
    /// Both sizes are odd, and the sheet relies on the same rounding down that Half uses: 375 / 2 =
    /// 187 and 667 / 2 = 333, so a halved picture fills its cell exactly.
    /// </summary>
    const int BgW = 375, BgH = 667;

    static readonly Vector3[] Tints =
    {
        new(1f, 78 / 255f, 80 / 255f), new(40 / 255f, 1f, 221 / 255f),
        new(0f, 242 / 255f, 1f), new(238 / 255f, 35 / 255f, 1f),
    };

    public static void Backgrounds(string dir)
    {
        // Five columns by two rows hold ten pictures. An eleventh name would give row 2, past the
        // end of the pixel array, so a longer list needs a taller sheet.
        var sheet = new Image(BgW / 2 * 5, BgH / 2 * 2);
        for (int i = 0; i < Stairfall.Backgrounds.Names.Length; i++)
        {
            string name = Stairfall.Backgrounds.Names[i];
            Stairfall.Backgrounds.Paint(name, BgW, BgH); // warm-up so the timing below is steady
            var sw = Stopwatch.StartNew();
            var px = Stairfall.Backgrounds.Paint(name, BgW, BgH);
            Console.WriteLine($"{name,-20} {sw.Elapsed.TotalMilliseconds,6:F1} ms");
            var img = new Image(BgW, BgH, px);
            Png.Write(Path.Combine(dir, $"bg_{name}.png"), img);
            sheet.Blit(img.Half(), i % 5 * (BgW / 2), i / 5 * (BgH / 2));

            // The game multiplies backgrounds by a level colour: show the picture under strong ones.
            var half = img.Half();
            var tinted = new Image(half.W * (Tints.Length + 1), half.H);
            tinted.Blit(half, 0, 0);
            for (int t = 0; t < Tints.Length; t++)
                tinted.Blit(half.Multiply(Tints[t]), (t + 1) * half.W, 0);
            Png.Write(Path.Combine(dir, $"bg_{name}_tints.png"), tinted);
        }
        Png.Write(Path.Combine(dir, "sheet_backgrounds.png"), sheet);
    }

    // The icon the release builds ship, at the sizes a desktop asks for.
    public static void Icon(string dir)
    {
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Png.Write(Path.Combine(dir, size == 256 ? "stairfall.png" : $"stairfall-{size}.png"), new Image(size, size, IconArt.Paint(size)));
    }

    public static void Skins(string dir)
    {
        const int tw = 256, th = 128, sp = 128;
        // Seven cells across and three down, each holding a front and a back view side by side.
        // That is room for 21 textures, the extra one appended below included.
        var sheet = new Image(sp * 2 * 7, sp * 3);
        var textures = Enumerable.Range(0, SkinArt.Count)
            .Select(i => ($"{i:00}_{SkinArt.Name(i).ToLowerInvariant()}", SkinArt.Texture(i, tw, th)))
            .Append(("02_baseball_super", SkinArt.BaseballSuper(tw, th))).ToList();
        for (int i = 0; i < textures.Count; i++)
        {
            var (name, px) = textures[i];
            var tex = new Image(tw, th, px);
            Png.Write(Path.Combine(dir, $"skin_{name}.png"), tex);
            // The second view is turned half a circle further and pitched the other way, so it
            // mostly shows the side this one hides.
            var front = Sphere.Render(tex, sp, yaw: -1.3f, pitch: 0.35f);
            var back = Sphere.Render(tex, sp, yaw: -1.3f + MathF.PI, pitch: -0.5f);
            Png.Write(Path.Combine(dir, $"sphere_{name}.png"), front);
            sheet.Blit(front, i % 7 * sp * 2, i / 7 * sp);
            sheet.Blit(back, i % 7 * sp * 2 + sp, i / 7 * sp);
        }
        Png.Write(Path.Combine(dir, "sheet_skins.png"), sheet);
    }

    public static void Sounds(string dir)
    {
        const int rate = 44100;
        // Adding 2 before dividing rounds up, so 7 sounds get three rows of three.
        var sheet = new Image(Scope.Width * 3, Scope.Height * ((SoundArt.Names.Length + 2) / 3));
        for (int k = 0; k < SoundArt.Names.Length; k++)
        {
            string name = SoundArt.Names[k];
            var s = SoundArt.Synth(name, rate);
            Wav.Write(Path.Combine(dir, $"snd_{name}.wav"), s, rate);
            var scope = Scope.Draw(s, rate);
            Png.Write(Path.Combine(dir, $"snd_{name}.png"), scope);
            sheet.Blit(scope, k % 3 * Scope.Width, k / 3 * Scope.Height);
            // The cast to int comes first because Math.Abs on a short of -32768 throws. As an int
            // it gives 32768, printed as 1.00. An empty sound would make Max throw.
            int peak = s.Max(v => Math.Abs((int)v));
            Console.WriteLine($"{name,-20} {s.Length / (float)rate,5:F2} s  peak {peak / 32767f:F2}  first {s[0],6} last {s[^1],6}");
        }
        Png.Write(Path.Combine(dir, "sheet_sounds.png"), sheet);
    }
}

/// <summary>Straight RGBA8 image, row 0 on top.</summary>
sealed class Image(int w, int h, byte[]? px = null)
{
    public readonly int W = w, H = h;
    /// <summary>
    /// An array passed in is kept, not copied, so Set writes into the caller's bytes. It must hold
    /// w * h * 4 of them.
    /// </summary>
    public readonly byte[] Px = px ?? new byte[w * h * 4];

    public Vector4 Get(int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Vector4(Px[i], Px[i + 1], Px[i + 2], Px[i + 3]) / 255f;
    }

    public void Set(int x, int y, Vector4 c)
    {
        int i = (y * W + x) * 4;
        // Adding 0.5 turns the truncating byte cast into rounding: 0.5 becomes 127.5 + 0.5 = 128.
        // The clamp comes first, so the top value is 255.5, which still casts to 255.
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        Px[i] = (byte)c.X; Px[i + 1] = (byte)c.Y; Px[i + 2] = (byte)c.Z; Px[i + 3] = (byte)c.W;
    }

    /// <summary>
    /// Averages each 2x2 block. An odd last column or row is dropped, so a width of 375 uses
    /// columns 0 to 373.
    /// </summary>
    public Image Half()
    {
        var o = new Image(W / 2, H / 2);
        for (int y = 0; y < o.H; y++)
            for (int x = 0; x < o.W; x++)
                o.Set(x, y, (Get(2 * x, 2 * y) + Get(2 * x + 1, 2 * y) + Get(2 * x, 2 * y + 1) + Get(2 * x + 1, 2 * y + 1)) / 4f);
        return o;
    }

    public Image Multiply(Vector3 tint)
    {
        var o = new Image(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                o.Set(x, y, Get(x, y) * new Vector4(tint, 1f));
        return o;
    }

    /// <summary>
    /// Copies whole rows, alpha included, with no blending and no clipping. The source must fit:
    /// one too wide would spill into the start of the next row.
    /// </summary>
    public void Blit(Image src, int ox, int oy)
    {
        for (int y = 0; y < src.H; y++)
            Array.Copy(src.Px, y * src.W * 4, Px, ((oy + y) * W + ox) * 4, src.W * 4);
    }

    /// <summary>Bilinear lookup with u wrapping (longitude) and v clamped.</summary>
    public Vector4 Sample(float u, float v)
    {
        // Pixel centres sit at half positions, hence the -0.5. With W = 256, u = 0 gives x = -0.5,
        // an equal mix of columns 255 and 0, so the seam does not show.
        float x = u * W - 0.5f, y = Math.Clamp(v * H - 0.5f, 0f, H - 1f);
        int x0 = (int)MathF.Floor(x), y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        // In C# the remainder keeps the sign of the left side, so -1 % 256 is -1. Adding W and
        // taking the remainder again gives 255, and xb wraps to 0.
        int xa = ((x0 % W) + W) % W, xb = (xa + 1) % W, y1 = Math.Min(y0 + 1, H - 1);
        return Vector4.Lerp(Vector4.Lerp(Get(xa, y0), Get(xb, y0), fx), Vector4.Lerp(Get(xa, y1), Get(xb, y1), fx), fy);
    }
}

static class Sphere
{
    /// <summary>The skin on a ball lit from the top-left, on a light backdrop.</summary>
    public static Image Render(Image tex, int size, float yaw, float pitch)
    {
        var img = new Image(size, size);
        var light = Vector3.Normalize(new Vector3(-0.55f, 0.65f, 0.55f));
        var turn = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        var back = new Vector3(0.93f, 0.94f, 0.96f);
        float r = size * 0.45f, c = size / 2f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var sum = Vector3.Zero;
                // 3x3 supersampling for clean silhouettes.
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        // The nine samples sit at 1/6, 1/2 and 5/6 of the pixel each way. y is
                        // negated because image rows count downwards while the ball's y axis
                        // points up.
                        float x = (px + (sx + 0.5f) / 3f - c) / r, y = -(py + (sy + 0.5f) / 3f - c) / r;
                        float rr = x * x + y * y;
                        // Samples off the ball take the backdrop, darkened by up to 15% around a
                        // point just below the ball, which reads as a soft shadow.
                        if (rr > 1f) { sum += back * (1f - 0.15f * MathF.Exp(-MathF.Pow((x + 0.1f) * 1.2f, 2f) - MathF.Pow((y + 1.05f) * 5f, 2f))); continue; }
                        var n = new Vector3(x, y, MathF.Sqrt(1f - rr));
                        // Only the texture lookup uses the turned direction. Lighting keeps the
                        // unturned n, so the light stays at the top left for any yaw and pitch.
                        var d = Vector3.Transform(n, turn);
                        float u = MathF.Atan2(d.Z, d.X) / (2f * MathF.PI);
                        if (u < 0f) u += 1f;
                        // v runs from 0 at the top pole to 1 at the bottom. Rounding can push d.Y
                        // just past 1, where Acos would return NaN, so it is clamped.
                        float v = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
                        var albedo = tex.Sample(u, v);
                        float diff = MathF.Max(0f, Vector3.Dot(n, light));
                        var h = Vector3.Normalize(light + Vector3.UnitZ);
                        float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, h)), 60f) * 0.45f;
                        // The 0.32 keeps the side away from the light visible. Light and shine can
                        // add up to more than 1; Set clamps after the nine samples are averaged.
                        var col = new Vector3(albedo.X, albedo.Y, albedo.Z) * (0.32f + 0.78f * diff) + new Vector3(shine);
                        sum += col;
                    }
                img.Set(px, py, new Vector4(sum / 9f, 1f));
            }
        return img;
    }
}

static class Scope
{
    /// <summary>Waveform on top, a coarse spectrogram below: enough to check envelopes and pitch.</summary>
    public const int Width = 600, Height = 280;

    public static Image Draw(short[] s, int rate)
    {
        const int w = Width, wave = 120, bins = Height - wave;
        var img = new Image(w, wave + bins);
        for (int y = 0; y < img.H; y++)
            for (int x = 0; x < w; x++)
                img.Set(x, y, new Vector4(0.1f, 0.1f, 0.12f, 1f));
        for (int x = 0; x < w; x++)
        {
            // Column x covers samples a up to b. The product is made in long because it overflows
            // int on long sounds, and b is at least a + 1 so sounds under 600 samples still draw
            // in each column.
            int a = (int)((long)x * s.Length / w), b = Math.Max(a + 1, (int)((long)(x + 1) * s.Length / w));
            float lo = 0f, hi = 0f;
            for (int i = a; i < b && i < s.Length; i++) { lo = MathF.Min(lo, s[i] / 32768f); hi = MathF.Max(hi, s[i] / 32768f); }
            // Full scale maps to rows 0 to 120 with silence at row 60. Since lo and hi start at 0,
            // the bar of each column touches that middle line.
            for (int y = (int)((1f - hi) * wave / 2f); y <= (int)((1f - lo) * wave / 2f) && y < wave; y++)
                img.Set(x, y, new Vector4(0.4f, 0.9f, 0.6f, 1f));
            // Row 6 is where an amplitude of 0.9 lands: (1 - 0.9) * 120 / 2 = 6. Peaks that cross
            // this line are near full scale.
            img.Set(x, (int)(0.05f * wave), new Vector4(0.6f, 0.2f, 0.2f, 1f));
        }
        const int win = 1024;
        for (int x = 0; x < w; x++)
        {
            int centre = (int)((long)x * s.Length / w);
            for (int y = 0; y < bins; y++)
            {
                // Log-spaced bins from 50 Hz to 12 kHz; a plain DFT per bin is fast enough here.
                float f = 50f * MathF.Pow(12000f / 50f, 1f - y / (float)bins);
                double re = 0, im = 0;
                for (int i = 0; i < win; i += 2)
                {
                    int j = centre - win / 2 + i;
                    // Window positions before the start or past the end count as silence.
                    if (j < 0 || j >= s.Length) continue;
                    double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / win);
                    double ph = 2 * Math.PI * f * j / rate;
                    re += s[j] * hann * Math.Cos(ph); im += s[j] * hann * Math.Sin(ph);
                }
                // Every second sample gives 512 terms, the Hann window averages one half and a
                // sine yields half its amplitude, so a full-scale tone sums to win / 8 = 128 and
                // mag comes out near 1.
                float mag = (float)(Math.Sqrt(re * re + im * im) / (32768.0 * win / 8));
                // Maps -60 to 0 dB onto 0 to 1, so a mag of 0.1 (-20 dB) gives 0.67. The 1e-6
                // keeps the logarithm finite in silence.
                float db = Math.Clamp((20f * MathF.Log10(mag + 1e-6f) + 60f) / 60f, 0f, 1f);
                img.Set(x, wave + y, new Vector4(db, db * db, 0.3f * db + 0.1f, 1f));
            }
        }
        return img;
    }
}

static class Png
{
    /// <summary>
    /// Lookup table for the CRC-32 that PNG prescribes, one entry per byte value, so Chunk can take
    /// a byte at a time instead of a bit.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static void Write(string path, Image img)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.H);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(file, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // This inner using must end before raw is read: disposing the ZLibStream writes the last
        // compressed block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < img.H; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(img.Px, y * img.W * 4, img.W * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, which is why the
    /// two are joined in body. The type must be four ASCII letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}

static class Wav
{
    public static void Write(string path, short[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        // 36 is what follows this field before the samples: 4 for WAVE, 24 for the format chunk, 8
        // for the data header. 100 samples give 236 here and 200 as the data size. BinaryWriter
        // writes little-endian, as RIFF needs.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short v in samples) w.Write(v);
    }
}
