using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The play scene's small pictures: the star of the rating and the swipe hint.</summary>
internal static class BallArt
{
    static Sprite? star, swipe;

    /// <summary>A five-pointed gold star with a darker rim, on a clear background.</summary>
    public static Sprite Star() => star ??= Paint("star", 128, 128, (u, v) =>
    {
        float d = StarDistance(u, v + 0.04f);
        if (d > 0) return (Vector3.Zero, 0f);
        var gold = PaintKit.Rgb(0xFFC629);
        var light = PaintKit.Rgb(0xFFF0A0);
        var rim = PaintKit.Rgb(0xD98A00);
        var c = PaintKit.Mix(gold, light, PaintKit.Clamp01(0.5f - v * 0.6f - u * 0.2f));
        c = PaintKit.Mix(c, rim, PaintKit.Smooth(-0.08f, 0f, d));
        return (c, 1f);
    });

    /// <summary>A hand-free swipe hint: a dot with arrows pointing left and right.</summary>
    public static Sprite Swipe() => swipe ??= Paint("swipe", 256, 96, (u, v) =>
    {
        // u runs -1..1 across, v -0.375..0.375 up (the picture is 8:3).
        v *= 0.375f;
        float dot = MathF.Sqrt(u * u + v * v * 4f) - 0.16f;
        float ax = MathF.Abs(u);
        float shaft = MathF.Max(MathF.Abs(v) - 0.035f, MathF.Max(0.3f - ax, ax - 0.78f));
        float head = MathF.Max(ax - 0.96f, MathF.Abs(v) - (0.96f - ax) * 0.75f);
        head = MathF.Max(head, 0.7f - ax);
        float d = MathF.Min(dot, MathF.Min(shaft, head));
        if (d > 0) return (Vector3.Zero, 0f);
        return (Vector3.One, 0.92f);
    });

    // Signed distance to a star of outer radius 0.9 and inner radius 0.38, point up.
    static float StarDistance(float x, float y)
    {
        const int points = 5;
        float angle = MathF.Atan2(x, y);
        float sector = MathF.Tau / points;
        // Folded onto one half point: 0 along a point, sector / 2 along an inner corner.
        float a = MathF.Abs((((angle + sector / 2) % sector) + sector) % sector - sector / 2);
        float r = MathF.Sqrt(x * x + y * y);
        var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
        var outer = new Vector2(0, 0.9f);
        var inner = new Vector2(MathF.Sin(sector / 2), MathF.Cos(sector / 2)) * 0.38f;
        var e = inner - outer;
        var w = p - outer;
        float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
        float dist = (w - e * h).Length();
        float side = e.X * w.Y - e.Y * w.X;
        return side < 0 ? -dist : dist;
    }

    // Painted on first draw: a run without a window never paints it.
    static Sprite Paint(string name, int w, int h, Func<float, float, (Vector3 Color, float Alpha)> shade) =>
        new(name, w, h, () => Pixels(w, h, shade));

    // Four samples a pixel, u and v from -1 to 1 with v up.
    static byte[] Pixels(int w, int h, Func<float, float, (Vector3 Color, float Alpha)> shade)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var sum = Vector3.Zero;
                float alpha = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / w * 2 - 1;
                    float v = 1 - (y + 0.25f + 0.5f * (s >> 1)) / h * 2;
                    var (c, a) = shade(u, v);
                    sum += c * a;
                    alpha += a;
                }
                int i = (y * w + x) * 4;
                if (alpha <= 0) continue;
                var col = sum / alpha;
                px[i] = (byte)(PaintKit.Clamp01(col.X) * 255);
                px[i + 1] = (byte)(PaintKit.Clamp01(col.Y) * 255);
                px[i + 2] = (byte)(PaintKit.Clamp01(col.Z) * 255);
                px[i + 3] = (byte)(PaintKit.Clamp01(alpha / 4) * 255);
            }
        return px;
    }
}
