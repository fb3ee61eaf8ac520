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

/// <summary>
/// The shapes of the small icons the screens show (stars, coin, lock, arrows, the panels' buttons) and
/// their painting into pixels. Each shape is a signed distance in [-1, 1] with y up, negative inside.
/// </summary>
internal static class IconShapes
{

    public static float StarShape(Vector2 p)
    {
        // Five points, outer radius 0.92, inner 0.42, slightly rounded.
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.Tau / 5f;
        float a = ((angle % sector) + sector) % sector - sector / 2;
        var q = new Vector2(MathF.Abs(MathF.Sin(a)), MathF.Cos(a)) * p.Length();
        var tip = new Vector2(0, 0.92f);
        var inner = new Vector2(MathF.Sin(sector / 2), MathF.Cos(sector / 2)) * 0.42f;
        var e = inner - tip;
        var w = q - tip;
        float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
        float d = (w - e * t).Length();
        float side = e.X * w.Y - e.Y * w.X;
        return (side < 0 ? -d : d) - 0.03f;
    }

    public static float CoinShape(Vector2 p) => p.Length() - 0.9f;

    public static float LockShape(Vector2 p)
    {
        float body = Box(p - new Vector2(0, -0.3f), new Vector2(0.62f, 0.48f), 0.14f);
        // The shackle: a ring of radius 0.38 and width 0.14, top half, with straight legs.
        var s = p - new Vector2(0, 0.22f);
        float ring = s.Y >= 0 ? MathF.Abs(s.Length() - 0.38f) - 0.08f : MathF.Abs(MathF.Abs(s.X) - 0.38f) - 0.08f;
        if (s.Y < -0.3f) ring = MathF.Max(ring, 1f);
        float keyhole = MathF.Min((p - new Vector2(0, -0.22f)).Length() - 0.1f, Box(p - new Vector2(0, -0.4f), new Vector2(0.04f, 0.16f), 0.02f));
        return MathF.Max(MathF.Min(body, ring), -keyhole);
    }

    public static float Chevron(Vector2 p)
    {
        // Two strokes meeting at a point on the right.
        var a = new Vector2(-0.25f, 0.6f);
        var b = new Vector2(0.35f, 0f);
        var c = new Vector2(-0.25f, -0.6f);
        return MathF.Min(Segment(p, a, b), Segment(p, b, c)) - 0.15f;
    }

    public static float PlayShape(Vector2 p)
    {
        // An equilateral triangle pointing right, its box centred, corners slightly rounded.
        var q = p + new Vector2(0.2f, 0);
        float d1 = Vector2.Dot(q, new Vector2(0.5f, 0.866f));
        float d2 = Vector2.Dot(q, new Vector2(0.5f, -0.866f));
        return MathF.Max(MathF.Max(d1, d2), -q.X) - 0.36f;
    }

    static float Box(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }


    public static float PauseShape(Vector2 p)
    {
        // Two upright bars with fully rounded ends.
        float left = Capsule(p, new Vector2(-0.34f, -0.5f), new Vector2(-0.34f, 0.5f), 0.2f);
        float right = Capsule(p, new Vector2(0.34f, -0.5f), new Vector2(0.34f, 0.5f), 0.2f);
        return MathF.Min(left, right);
    }

    public static float RestartShape(Vector2 p)
    {
        // Three quarters of a ring, open at the top right, with an arrowhead at its end.
        float ring = MathF.Abs(p.Length() - 0.6f) - 0.13f;
        float angle = MathF.Atan2(p.Y, p.X);
        if (angle > 0.15f && angle < 1.45f) ring = MathF.Max(ring, 0.2f);
        var tip = new Vector2(MathF.Cos(1.45f), MathF.Sin(1.45f)) * 0.6f;
        var q = p - tip;
        // A triangle pointing clockwise along the ring, at the ring's open end.
        float d1 = Vector2.Dot(q, Vector2.Normalize(new Vector2(1f, 0.9f))) - 0.1f;
        float d2 = Vector2.Dot(q, Vector2.Normalize(new Vector2(1f, -0.9f))) - 0.1f;
        float d3 = -q.X - 0.3f;
        float head = MathF.Max(MathF.Max(d1, d2), d3);
        return MathF.Min(ring, head);
    }

    public static float HomeShape(Vector2 p)
    {
        // A roof over a body with a door cut out.
        float body = Box(p - new Vector2(0, -0.35f), new Vector2(0.52f, 0.42f), 0.08f);
        float roof = MathF.Max(Vector2.Dot(p - new Vector2(0, 0.75f), Vector2.Normalize(new Vector2(0.75f, 0.66f))),
            Vector2.Dot(p - new Vector2(0, 0.75f), Vector2.Normalize(new Vector2(-0.75f, 0.66f))));
        roof = MathF.Max(roof, -(p.Y + 0.02f));
        float door = Box(p - new Vector2(0, -0.55f), new Vector2(0.14f, 0.24f), 0.05f);
        return MathF.Max(MathF.Min(body, roof), -door);
    }

    public static float GearShape(Vector2 p)
    {
        // A wheel of eight squarish teeth around a hole.
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        float tooth = Math.Clamp(MathF.Cos(8f * a) * 2.5f, -1f, 1f) * 0.5f + 0.5f;
        float outer = r - (0.66f + 0.22f * tooth);
        float hole = 0.26f - r;
        return MathF.Max(outer, hole);
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }



    /// <summary>A shape filled top colour to bottom colour, with a darker outline and an optional inner ring (coins).</summary>
    public static byte[] Shaded(int size, Func<Vector2, float> shape, Vector3 top, Vector3 bottom, float outline, bool ring, float alpha)
    {
        var px = new byte[size * size * 4];
        float texel = 2f / size;
        var edge = bottom * 0.7f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * texel - 1f, 1f - (y + 0.5f) * texel);
                float d = shape(p);
                float cover = Math.Clamp(0.5f - d / texel, 0, 1);
                if (cover <= 0) continue;
                float t = Math.Clamp((1f - p.Y) / 2f, 0, 1);
                var c = Vector3.Lerp(top, bottom, t);
                if (outline > 0) c = Vector3.Lerp(c, edge, Math.Clamp(0.5f + (d + outline) / texel, 0, 1));
                if (ring)
                {
                    float rd = MathF.Abs(p.Length() - 0.62f) - 0.05f;
                    c = Vector3.Lerp(c, edge, Math.Clamp(0.5f - rd / texel, 0, 1) * 0.8f);
                    // A shine at the top left.
                    float shine = Math.Clamp(1f - (p - new Vector2(-0.3f, 0.35f)).Length() / 0.35f, 0, 1);
                    c = Vector3.Lerp(c, Vector3.One, shine * 0.45f);
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
                px[i + 3] = (byte)(cover * alpha * 255);
            }
        return px;
    }

    /// <summary>A white shape with a light top-to-bottom shade, for the image to tint.</summary>
    public static byte[] White(int size, Func<Vector2, float> shape)
    {
        var px = new byte[size * size * 4];
        float texel = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * texel - 1f, 1f - (y + 0.5f) * texel);
                float cover = Math.Clamp(0.5f - shape(p) / texel, 0, 1);
                // A light top-to-bottom shade, as the other icons have.
                float shade = 1f - 0.1f * (1f - p.Y) / 2f;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(255 * shade);
                px[i + 3] = (byte)(255 * cover);
            }
        return px;
    }
}
