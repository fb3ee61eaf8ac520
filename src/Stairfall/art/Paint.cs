using System.Numerics;

namespace Stairfall;

/// <summary>Small maths kit shared by the procedural pictures, skins and sounds.</summary>
internal static class PaintKit
{
    public const float Pi = MathF.PI;
    public const float Tau = MathF.PI * 2f;

    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Vector3 Rgb(int hex) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    public static Vector3 Hsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        Vector3 k = new(
            Clamp01(MathF.Abs(h - 3f) - 1f),
            Clamp01(2f - MathF.Abs(h - 2f)),
            Clamp01(2f - MathF.Abs(h - 4f)));
        return v * Mix(Vector3.One, k, s);
    }

    /// <summary>Multi-stop gradient; stops are positions in [0,1] in ascending order.</summary>
    public static Vector3 Ramp(float t, ReadOnlySpan<float> at, ReadOnlySpan<Vector3> colors)
    {
        if (t <= at[0]) return colors[0];
        for (int i = 1; i < at.Length; i++)
        {
            if (t <= at[i])
            {
                float k = (t - at[i - 1]) / (at[i] - at[i - 1]);
                return Mix(colors[i - 1], colors[i], k * k * (3f - 2f * k));
            }
        }
        return colors[^1];
    }

    // ---- hashing and noise -------------------------------------------------

    public static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352du;
        x ^= x >> 15; x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }

    public static uint Hash(int x, int y, int seed) =>
        Hash((uint)x * 0x9E3779B1u + Hash((uint)y * 0x85EBCA77u + Hash((uint)seed)));

    public static uint Hash(int x, int y, int z, int seed) =>
        Hash((uint)x * 0x9E3779B1u + Hash((uint)y * 0x85EBCA77u + Hash((uint)z * 0xC2B2AE3Du + (uint)seed)));

    /// <summary>Uniform in [0,1) for an integer lattice point.</summary>
    public static float Rand(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    public static float Rand(int x, int y, int z, int seed) => (Hash(x, y, z, seed) >> 8) * (1f / 16777216f);

    /// <summary>Deterministic stream of random numbers for placing things (stars, bokeh, craters).</summary>
    public struct Rng(uint seed)
    {
        uint _state = Hash(seed + 0x51ED270Bu);

        public float Next()
        {
            _state = _state * 747796405u + 2891336453u;
            return (Hash(_state) >> 8) * (1f / 16777216f);
        }

        public float Range(float a, float b) => a + (b - a) * Next();

        /// <summary>Uniformly distributed point on the unit sphere.</summary>
        public Vector3 OnSphere()
        {
            float z = Range(-1f, 1f), a = Range(0f, Tau), r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    const float ToUnit = 1f / 16777216f;

    // The noise functions share the inner hashes between corners; the values are exactly Rand's.
    static float Corner(int x, uint inner) => (Hash((uint)x * 0x9E3779B1u + inner) >> 8) * ToUnit;

    /// <summary>2D value noise in [0,1].</summary>
    public static float Noise(float x, float y, int seed)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float tx = Fade(x - fx), ty = Fade(y - fy);
        uint hs = Hash((uint)seed);
        uint h0 = Hash((uint)iy * 0x85EBCA77u + hs), h1 = Hash((uint)(iy + 1) * 0x85EBCA77u + hs);
        float a = Corner(ix, h0), b = Corner(ix + 1, h0);
        float c = Corner(ix, h1), d = Corner(ix + 1, h1);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>3D value noise in [0,1]; used on sphere directions so skins wrap without seams.</summary>
    public static float Noise(Vector3 p, int seed)
    {
        float fx = MathF.Floor(p.X), fy = MathF.Floor(p.Y), fz = MathF.Floor(p.Z);
        int ix = (int)fx, iy = (int)fy, iz = (int)fz;
        float tx = Fade(p.X - fx), ty = Fade(p.Y - fy), tz = Fade(p.Z - fz);
        uint z0 = Hash((uint)iz * 0xC2B2AE3Du + (uint)seed), z1 = Hash((uint)(iz + 1) * 0xC2B2AE3Du + (uint)seed);
        uint y00 = Hash((uint)iy * 0x85EBCA77u + z0), y10 = Hash((uint)(iy + 1) * 0x85EBCA77u + z0);
        uint y01 = Hash((uint)iy * 0x85EBCA77u + z1), y11 = Hash((uint)(iy + 1) * 0x85EBCA77u + z1);
        float x00 = Lerp(Corner(ix, y00), Corner(ix + 1, y00), tx);
        float x10 = Lerp(Corner(ix, y10), Corner(ix + 1, y10), tx);
        float x01 = Lerp(Corner(ix, y01), Corner(ix + 1, y01), tx);
        float x11 = Lerp(Corner(ix, y11), Corner(ix + 1, y11), tx);
        return Lerp(Lerp(x00, x10, ty), Lerp(x01, x11, ty), tz);
    }

    /// <summary>Fractal sum of 2D value noise, normalised to [0,1]. Octaves are rotated to hide the grid.</summary>
    public static float Fbm(float x, float y, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(x, y, seed + i * 1013);
            norm += amp;
            amp *= gain;
            float nx = 1.6f * x - 1.2f * y, ny = 1.2f * x + 1.6f * y;
            x = nx + 17.3f; y = ny + 9.1f;
        }
        return sum / norm;
    }

    public static float Fbm(Vector3 p, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(p, seed + i * 1013);
            norm += amp;
            amp *= gain;
            // Orthonormal turn times two, so octave grids never line up.
            p = 2f * new Vector3(
                0.80f * p.Y + 0.60f * p.Z,
                -0.80f * p.X + 0.36f * p.Y - 0.48f * p.Z,
                -0.60f * p.X - 0.48f * p.Y + 0.64f * p.Z) + new Vector3(17.3f, 9.1f, 5.7f);
        }
        return sum / norm;
    }
}

/// <summary>Floating-point RGB picture that shapes are composited into, then dithered to RGBA8.</summary>
internal sealed class PaintCanvas
{
    public readonly int W, H;
    public readonly Vector3[] Px;

    public PaintCanvas(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "picture size must be positive");
        W = w; H = h;
        Px = new Vector3[w * h];
    }

    public ref Vector3 At(int x, int y) => ref Px[y * W + x];

    /// <summary>Sets every pixel to the colour the shader gives for it.</summary>
    public void Fill(Func<int, int, Vector3> f) => Rows(0, H - 1, W, y =>
    {
        for (int x = 0; x < W; x++) Px[y * W + x] = f(x, y);
    });

    /// <summary>Runs a shader over a clipped box; the shader returns colour and coverage.</summary>
    public void Shade(float x0, float y0, float x1, float y1, Func<int, int, (Vector3 c, float a)> f)
    {
        int ax = Math.Max(0, (int)MathF.Floor(x0)), ay = Math.Max(0, (int)MathF.Floor(y0));
        int bx = Math.Min(W - 1, (int)MathF.Ceiling(x1)), by = Math.Min(H - 1, (int)MathF.Ceiling(y1));
        Rows(ay, by, bx - ax + 1, y =>
        {
            for (int x = ax; x <= bx; x++)
            {
                var (c, a) = f(x, y);
                if (a <= 0f) continue;
                ref Vector3 p = ref Px[y * W + x];
                p += (c - p) * MathF.Min(a, 1f);
            }
        });
    }

    /// <summary>Rewrites the pixels of a clipped box from their current colour.</summary>
    public void Apply(float x0, float y0, float x1, float y1, Func<int, int, Vector3, Vector3> f)
    {
        int ax = Math.Max(0, (int)MathF.Floor(x0)), ay = Math.Max(0, (int)MathF.Floor(y0));
        int bx = Math.Min(W - 1, (int)MathF.Ceiling(x1)), by = Math.Min(H - 1, (int)MathF.Ceiling(y1));
        Rows(ay, by, bx - ax + 1, y =>
        {
            for (int x = ax; x <= bx; x++)
                Px[y * W + x] = f(x, y, Px[y * W + x]);
        });
    }

    // A pixel depends on its own place alone, so the rows of a large box are shaded on every core: a
    // background is painted while a run starts, and the first frame reads it.
    static void Rows(int y0, int y1, int width, Action<int> row)
    {
        if ((long)(y1 - y0 + 1) * width < ParallelPixels) { for (int y = y0; y <= y1; y++) row(y); }
        else Platform.Cores.For(y0, y1 + 1, row);
    }

    /// <summary>The smallest box shaded on every core (tests set it out of reach, to paint on one).</summary>
    internal static int ParallelPixels = 16384;

    /// <summary>Additive round glow (light sources, bokeh, embers).</summary>
    public void Glow(float cx, float cy, float radius, Vector3 color, float strength = 1f)
    {
        int ax = Math.Max(0, (int)(cx - radius)), bx = Math.Min(W - 1, (int)(cx + radius) + 1);
        int ay = Math.Max(0, (int)(cy - radius)), by = Math.Min(H - 1, (int)(cy + radius) + 1);
        Vector3 c = color * strength;
        float inv = 1f / (radius * radius);
        for (int y = ay; y <= by; y++)
        {
            float dy = y + 0.5f - cy;
            for (int x = ax; x <= bx; x++)
            {
                float dx = x + 0.5f - cx;
                float t = 1f - (dx * dx + dy * dy) * inv;
                if (t <= 0f) continue;
                Px[y * W + x] += c * (t * t * t);
            }
        }
    }

    /// <summary>Anti-aliased disc blended over the picture.</summary>
    public void Disc(float cx, float cy, float r, Vector3 color, float alpha, float soft = 1f)
    {
        soft = MathF.Max(soft, 0.75f);
        Shade(cx - r - soft, cy - r - soft, cx + r + soft, cy + r + soft, (x, y) =>
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return (color, alpha * PaintKit.Clamp01((r - d) / soft + 0.5f));
        });
    }

    /// <summary>Quantises to RGBA8 with a ±1 LSB triangular dither so gradients do not band.</summary>
    public byte[] ToRgba(int seed)
    {
        var o = new byte[W * H * 4];
        Rows(0, H - 1, W, y =>
        {
            for (int x = 0; x < W; x++)
            {
                Vector3 c = Px[y * W + x];
                int i = (y * W + x) * 4;
                o[i] = Quant(c.X, x, y, seed);
                o[i + 1] = Quant(c.Y, x, y, seed + 1);
                o[i + 2] = Quant(c.Z, x, y, seed + 2);
                o[i + 3] = 255;
            }
        });
        return o;
    }

    static byte Quant(float v, int x, int y, int seed)
    {
        float d = PaintKit.Rand(x, y, seed) + PaintKit.Rand(x, y, seed + 7919) - 1f;
        float q = v * 255f + d + 0.5f;
        return (byte)(q < 0f ? 0 : q > 255f ? 255 : (int)q);
    }
}
