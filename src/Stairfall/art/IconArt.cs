using System.Numerics;

namespace Stairfall;

/// <summary>
/// The game's icon: the ball in the air over a row of three tiles, two steps of the staircase behind
/// it, on a rounded square of evening sky. Drawn with distances, so it reads at 16 px and at 512 px.
/// </summary>
internal static class IconArt
{
    /// <summary>RGBA pixels of a square icon, <paramref name="size"/> pixels a side.</summary>
    public static byte[] Paint(int size)
    {
        var px = new byte[size * size * 4];
        float aa = 1.5f / size;   // a pixel and a half of soft edge
        Vector3 skyTop = PaintKit.Rgb(0x2B1E6B), skyLow = PaintKit.Rgb(0x3FA9F5);
        Vector3 blue = PaintKit.Rgb(0x2F6BFF), gold = PaintKit.Rgb(0xFFC531), edge = PaintKit.Rgb(0x10164A);
        Vector3 ball = PaintKit.Rgb(0xFF3B4E), shine = new(1f, 1f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // The rounded square: everything outside it is clear.
                float square = RoundedBox(u - 0.5f, v - 0.5f, 0.46f, 0.46f, 0.2f);
                float alpha = Cover(square, aa);
                if (alpha <= 0f) continue;
                var c = PaintKit.Mix(skyTop, skyLow, PaintKit.Smooth(0.05f, 0.95f, v));

                // Two steps further up the staircase, smaller and paler, then the near row of three.
                c = Row(c, u, v, 0.5f, 0.575f, 0.42f, 0.06f, PaintKit.Mix(blue, skyLow, 0.55f), edge, aa, goldMiddle: false, gold);
                c = Row(c, u, v, 0.5f, 0.675f, 0.58f, 0.08f, PaintKit.Mix(blue, skyLow, 0.3f), edge, aa, goldMiddle: false, gold);
                c = Row(c, u, v, 0.5f, 0.805f, 0.8f, 0.12f, blue, edge, aa, goldMiddle: true, gold);

                // The ball's shadow on the near row, then the ball with a light from the top left.
                float shadow = Cover(Ellipse(u - 0.5f, v - 0.79f, 0.1f, 0.025f), aa * 3f);
                c = PaintKit.Mix(c, edge, shadow * 0.45f);
                float bx = u - 0.5f, by = v - 0.33f, r = 0.16f;
                float inBall = Cover(MathF.Sqrt(bx * bx + by * by) - r, aa);
                if (inBall > 0f)
                {
                    float nz = MathF.Sqrt(MathF.Max(0f, 1f - (bx * bx + by * by) / (r * r)));
                    float light = PaintKit.Clamp01(0.35f + 0.65f * (nz * 0.7f + (-bx - by) / r * 0.35f));
                    var shade = ball * (0.45f + 0.55f * light);
                    float spot = PaintKit.Smooth(0.06f, 0f, Vector2.Distance(new(bx, by), new(-0.06f, -0.065f)));
                    shade = PaintKit.Mix(shade, shine, spot * 0.85f);
                    c = PaintKit.Mix(c, shade, inBall);
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)MathF.Round(PaintKit.Clamp01(c.X) * 255f);
                px[i + 1] = (byte)MathF.Round(PaintKit.Clamp01(c.Y) * 255f);
                px[i + 2] = (byte)MathF.Round(PaintKit.Clamp01(c.Z) * 255f);
                px[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        return px;
    }

    // A row of three slabs centred at (cx, cy), the whole row `width` wide and `height` tall, with a dark
    // lower lip so each reads as a slab seen from above.
    static Vector3 Row(Vector3 c, float u, float v, float cx, float cy, float width, float height,
                       Vector3 top, Vector3 edge, float aa, bool goldMiddle, Vector3 gold)
    {
        float tile = width / 3f, gap = tile * 0.08f;
        for (int k = 0; k < 3; k++)
        {
            float tx = cx + (k - 1) * tile;
            var face = goldMiddle && k == 1 ? gold : top;
            float slab = Cover(RoundedBox(u - tx, v - cy, tile / 2f - gap, height / 2f, height * 0.25f), aa);
            float lip = Cover(RoundedBox(u - tx, v - cy - height * 0.42f, tile / 2f - gap, height * 0.18f, height * 0.12f), aa);
            c = PaintKit.Mix(c, face, slab);
            c = PaintKit.Mix(c, PaintKit.Mix(face, edge, 0.55f), lip * slab);
        }
        return c;
    }

    static float RoundedBox(float x, float y, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x) - halfW + radius, qy = MathF.Abs(y) - halfH + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    static float Ellipse(float x, float y, float rx, float ry) =>
        (MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry)) - 1f) * MathF.Min(rx, ry);

    // How much of a pixel a shape covers, from its distance (negative inside).
    static float Cover(float distance, float soft) => PaintKit.Clamp01(0.5f - distance / soft);
}
