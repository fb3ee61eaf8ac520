/*
 * Paints a named full-screen sky procedurally and returns it as RGBA bytes. Paint picks a painter
 * by name, hands it a fresh PaintCanvas and converts the result at the end. Each painter works
 * back to front: Fill lays the sky, then stars, discs, clouds and ridges are blended over it, so
 * the order of the calls decides what covers what. Nothing is kept between calls, and the seeds of
 * noise and random draws are fixed numbers, so a picture depends on its name and size.
 * BackdropBands.Known holds colour sums of these pixels, so changing a number, a seed or the order
 * of draws here makes that table stale.
 */
using System.Numerics;
using static Stairfall.PaintKit;

namespace Stairfall;

/// <summary>
/// Full-screen portrait backdrops. The game multiplies them by a level colour, so they stay
/// light to mid-toned and never lean hard on one hue; detail lives in value, not saturation.
/// </summary>
internal static class Backgrounds
{
    /// <summary>
    /// The position in this list counts, not just the name: Paint turns it into the number given to
    /// ToRgba (morpine 0 gives 1, volcano 4 gives 13, cloud_purple 9 gives 28). Reordering the
    /// names or inserting one before the end therefore changes that number for the names behind it.
    /// </summary>
    public static readonly string[] Names =
    {
        "morpine", "moonlight", "koyu", "background_turkuaz", "volcano",
        "moon", "sunset3", "cloud_pink", "cloud_pudra", "cloud_purple",
    };

    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public static byte[] Paint(string name, int width, int height)
    {
        // A new backdrop needs an arm here and an entry in Names. With only the arm, Array.IndexOf
        // returns -1 and ToRgba is handed -2 without an error. A name with no arm throws before a
        // canvas is made.
        Action<PaintCanvas> draw = name switch
        {
            "morpine" => Morpine,
            "moonlight" => Moonlight,
            "koyu" => Koyu,
            "background_turkuaz" => Turquoise,
            "volcano" => Volcano,
            "moon" => Moon,
            "sunset3" => Sunset,
            "cloud_pink" => c => CloudSky(c, PinkClouds, 31),
            "cloud_pudra" => c => CloudSky(c, PowderClouds, 47),
            "cloud_purple" => c => CloudSky(c, PurpleClouds, 59),
            _ => throw new ArgumentException($"unknown background '{name}'", nameof(name)),
        };
        var canvas = new PaintCanvas(width, height);
        draw(canvas);
        return canvas.ToRgba(Array.IndexOf(Names, name) * 3 + 1);
    }

    // ---- morning violet ------------------------------------------------------

    static void Morpine(PaintCanvas c)
    {
        float[] at = [0f, 0.38f, 0.72f, 1f];
        Vector3[] sky = [Rgb(0xA99DDD), Rgb(0xC1AAE4), Rgb(0xDCBDE2), Rgb(0xF3D5DE)];
        var light = Rgb(0xFFF4F6);
        float w = c.W, h = c.H;
        c.Fill((x, y) =>
            {
                // Three coordinates are used throughout: u and v run 0 to 1 across and down, while
                // py divides the row by the width too. Noise and round glows take u with py, so
                // they keep their shape on a tall picture; gradients take v, so they fit any
                // height.
                float u = x / w, v = y / h, py = y / w;
                float n = Fbm(u * 2.4f, py * 2.4f, 4, 11);
                // The noise bends the gradient so that it has no straight bands: n = 0.5 leaves a
                // row alone, and n = 0.6 reads the ramp 0.01 of the height further down.
                var col = Ramp(v + (n - 0.5f) * 0.10f, at, sky);

                // Slanted shafts of morning light, widest near the top-left.
                float t = (u * 0.9f + py) * 7f + n * 2.5f;
                float shaft = Smooth(0.45f, 1f, 0.5f + 0.5f * MathF.Sin(t)) * (1f - Smooth(0f, 1.2f, u + py * 0.5f));
                float shaft2 = Smooth(0.6f, 1f, 0.5f + 0.5f * MathF.Sin(t * 0.37f + 2.1f));
                col += light * (shaft * 0.10f + shaft2 * 0.05f * (1f - v));

                // Morning glow in the upper-left and a soft horizon haze.
                float dx = u - 0.15f, dy = py - 0.1f;
                col += Rgb(0xFFE9F2) * (0.22f * MathF.Exp(-(dx * dx + dy * dy) * 5f));
                col += Rgb(0xFFE4EA) * (0.08f * Smooth(0.55f, 1f, v) * (0.6f + 0.4f * n));

                // Translucent ribbons of light drifting across.
                for (int k = 0; k < 3; k++)
                {
                    float mid = 0.22f + 0.24f * k + 0.07f * MathF.Sin(u * Pi * 1.4f + k * 2.1f) + (n - 0.5f) * 0.04f;
                    // The sine factor stays between 0.4 and 1, so thick is never zero and the
                    // division below holds. The first ribbon is 0.014 to 0.035 of the height
                    // thick; the third is 0.03 to 0.075.
                    float thick = (0.035f + 0.02f * k) * (0.7f + 0.3f * MathF.Sin(u * 4f + k));
                    float dv = (v - mid) / thick;
                    // Two bell curves on the same centre line: a bright core, and a fainter halo
                    // about 2.6 times as wide, because its exponent is scaled by 0.15.
                    col += light * (0.09f * MathF.Exp(-dv * dv) + 0.05f * MathF.Exp(-dv * dv * 0.15f));
                }
                return col;
            });

        // A few drifting soft orbs for depth.
        var rng = new Rng(12);
        for (int i = 0; i < 14; i++)
        {
            // Multiplying two draws makes small orbs commoner than large ones: draws of 0.5 and
            // 0.5 give 14 + 12.5 = 26.5 pixels on a canvas 375 wide. The draws come in a fixed
            // order (radius twice, x, y, opacity), so one more draw would move each orb after it.
            float r = (14f + 50f * rng.Next() * rng.Next()) * w / 375f;
            float ox = rng.Range(-0.05f, 1.05f) * w, oy = rng.Range(0.05f, 0.95f) * h;
            c.Disc(ox, oy, r, Rgb(0xFFF6FA), rng.Range(0.05f, 0.12f), r * 0.5f);
        }
    }

    // ---- moonlit night -------------------------------------------------------

    static void Moonlight(PaintCanvas c)
    {
        // s scales lengths that are written in pixels for a width of 375: it is 1 there and 2 at
        // 750, so details keep their share of the picture.
        float w = c.W, h = c.H, s = w / 375f;
        float[] at = [0f, 0.5f, 0.8f, 1f];
        Vector3[] sky = [Rgb(0x303D78), Rgb(0x4A5A9A), Rgb(0x7B89C0), Rgb(0x98A3CC)];
        float mx = 0.68f * w, my = 0.22f * h, mr = 0.15f * w;
        var glow = Rgb(0xC9D2F2);
        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h;
                float n = Fbm(u * 3f, y / w * 3f, 4, 21);
                var col = Ramp(v + (n - 0.5f) * 0.06f, at, sky);
                float dx = x - mx, dy = y - my;
                // Distance past the moon's edge as a share of the width, held at 0 inside the
                // disc. The glow is thus flat and strongest behind the moon and falls off from its
                // rim, not from its centre.
                float d = MathF.Max(MathF.Sqrt(dx * dx + dy * dy) - mr, 0f) / w;
                col += glow * (0.30f * MathF.Exp(-d * 9f) + 0.12f * MathF.Exp(-d * 2.2f));
                return col;
            });

        // Stars go in before the moon, and the radius of 1.7 keeps them off it: Stars begins its
        // fade at 0.8 of that, so none shows within 1.36 moon radii of the centre.
        Stars(c, 22, 13f * s, 0.78f, mx, my, mr * 1.7f);

        // The moon: warm white disc with faint grey seas, slightly brighter at the centre.
        c.Shade(mx - mr - 2, my - mr - 2, mx + mr + 2, my + mr + 2, (x, y) =>
        {
            float dx = (x + 0.5f - mx) / mr, dy = (y + 0.5f - my) / mr;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Edge smoothing: (1 - d) * mr is the distance inside the edge in pixels. A pixel
            // centre right on the edge gets 0.5, half a pixel inside gets 1, half a pixel outside
            // gets 0.
            float a = Clamp01((1f - d) * mr + 0.5f);
            if (a <= 0f) return (Vector3.Zero, 0f);
            float sea = Smooth(0.5f, 0.7f, Fbm(dx * 1.6f + 3f, dy * 1.6f, 4, 23));
            var col = Mix(Rgb(0xF8F4E4), Rgb(0xDEDAD0), sea * 0.6f);
            col *= 0.93f + 0.07f * (1f - d * d);
            return (col, a);
        });

        // Thin veils of cloud drifting past the moon.
        Wisps(c, 0.12f, 0.42f, Rgb(0xB9C3E6), 0.35f, 25);

        // Two rolling hills, the far one hazy with a moonlit rim.
        Hills(c, 0.80f, 0.035f, 1.8f, Rgb(0x44508A), Rgb(0x5E6AA4), 26);
        // The nearer, darker hill has to come second, as Ridge fills everything below its line and
        // so covers the foot of the far one.
        Hills(c, 0.88f, 0.03f, 2.6f, Rgb(0x2F3A70), Rgb(0x47528A), 27);
    }

    // ---- dark ----------------------------------------------------------------

    static void Koyu(PaintCanvas c)
    {
        float w = c.W, h = c.H;
        float[] at = [0f, 0.55f, 1f];
        Vector3[] sky = [Rgb(0x262E40), Rgb(0x323B50), Rgb(0x414B62)];
        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h, py = y / w;
                float n = Fbm(u * 2f, py * 2f, 5, 31);
                var col = Ramp(v + (n - 0.5f) * 0.12f, at, sky);

                // Faint diagonal sheen so the dark never reads as a flat fill.
                float t = (u - py * 0.6f) * 5f + n * 1.5f;
                col += Rgb(0x8C9AB8) * (0.035f * Smooth(0.6f, 1f, 0.5f + 0.5f * MathF.Sin(t)));
                float dx = u - 0.5f, dy = py - 0.25f;
                col += Rgb(0x5A6886) * (0.18f * MathF.Exp(-(dx * dx + dy * dy) * 3f));

                // Darkened corners, centred a little above the middle. The factor multiplies what
                // the sheen and glow have already added, so they dim with it, down to 0.62 of
                // their value at a distance of 0.85. The light discs are painted after Fill and
                // are not dimmed.
                float vx = (u - 0.5f) * 1.25f, vy = v - 0.45f;
                col *= 1f - 0.38f * Smooth(0.25f, 0.85f, MathF.Sqrt(vx * vx + vy * vy));
                return col;
            });
        Bokeh(c, 33, 10, Rgb(0xA6B4D6), 0.03f, 0.07f);
    }

    // ---- turquoise -------------------------------------------------------------

    static void Turquoise(PaintCanvas c)
    {
        float w = c.W, h = c.H;
        float[] at = [0f, 0.5f, 1f];
        Vector3[] sky = [Rgb(0x4CB8C6), Rgb(0x78D2D2), Rgb(0xB6EDE0)];
        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h, py = y / w;
                float n = Fbm(u * 2f, py * 2f, 4, 41);
                var col = Ramp(v + (n - 0.5f) * 0.14f, at, sky);
                float dx = u - 0.8f, dy = py - 0.15f;
                col += Rgb(0xF2FFF8) * (0.22f * MathF.Exp(-(dx * dx + dy * dy) * 3.5f));
                return col;
            });
        Bokeh(c, 42, 30, Rgb(0xF4FFFB), 0.07f, 0.22f);
    }

    // ---- volcano at dusk -------------------------------------------------------

    static void Volcano(PaintCanvas c)
    {
        float w = c.W, h = c.H, s = w / 375f;
        // The last stop sits at 0.66 because the far range's line lies no lower than 0.645 of the
        // height and fills all beneath it; stops further down would never be seen.
        float[] at = [0f, 0.28f, 0.5f, 0.66f];
        Vector3[] sky = [Rgb(0x4A3A72), Rgb(0x8A4E82), Rgb(0xD57282), Rgb(0xF7AC72)];
        float cx = 0.52f * w, top = 0.50f * h, crater = 0.07f * w;
        var lava = Rgb(0xFF8A3A);

        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h;
                float n = Fbm(u * 2.5f, y / w * 9f, 4, 51);
                var col = Ramp(v + (n - 0.5f) * 0.05f, at, sky);
                // Long dusk clouds, darker on top and warm underneath.
                float band = Smooth(0.5f, 0.72f, Fbm(u * 1.6f, y / w * 7f, 5, 52)) * Smooth(0.05f, 0.2f, v) * (1f - Smooth(0.4f, 0.55f, v));
                col = Mix(col, Mix(Rgb(0x6A4478), Rgb(0xF0A088), Smooth(0.1f, 0.5f, v)), band * 0.55f);
                float dx = (x - cx) / w, dy = (y - top) / w;
                col += lava * (0.30f * MathF.Exp(-MathF.Sqrt(dx * dx + dy * dy * 2f) * 5f));
                return col;
            });

        // Smoke plume rising and drifting right, lit from below by the crater.
        c.Shade(0, 0, w, top + 4, (x, y) =>
        {
            // Height above the crater as a share of the picture: 0 at the crater, 0.5 at the top
            // edge, negative below it. Rows more than 0.01 below the crater get no smoke.
            float rise = (top - y) / h;
            if (rise < -0.01f) return (Vector3.Zero, 0f);
            // The squared term makes the plume lean more the higher it gets: at the top edge (rise
            // 0.5) its axis is 0.265 of the width right of the crater, and its half-width has
            // grown from 0.056 to 0.281 of the width.
            float axis = cx + rise * rise * 0.9f * w + rise * 0.08f * w;
            float spread = crater * 0.8f + rise * 0.45f * w;
            float ax = (x - axis) / spread;
            float n = Fbm(x / (45f * s), (y + rise * 60f * s) / (45f * s), 5, 53);
            // The edges are given high to low, so density is full near the axis and falls to
            // nothing outwards. Noise is added to the distance first, which frays the plume's
            // border, and the second factor thins the smoke out as it rises.
            float dens = Smooth(1f, 0.3f, MathF.Abs(ax) + (0.5f - n) * 1.2f) * Smooth(0.55f, 0.05f, rise);
            var smoke = Mix(Rgb(0xC8785E), Rgb(0x54406A), Smooth(0f, 0.1f, rise));
            return (smoke * (0.7f + 0.5f * n), dens * 0.8f);
        });

        // Far range in haze, then the volcano and a dark foreground ridge.
        Ridge(c, x =>
        {
            // Folding the noise around 0.5 turns its middle values into sharp peaks: noise of 0.5
            // gives peaks = 1 and a line at 0.565 of the height, while 0 or 1 gives 0.645.
            float peaks = 1f - MathF.Abs(2f * Fbm(x / w * 2.2f, 0.5f, 5, 54) - 1f);
            return 0.67f * h - (0.025f + 0.08f * peaks * peaks) * h;
        }, Rgb(0x8E5678), Rgb(0xB86E80), 0f);
        // The mountain's skyline, shared by the Ridge that fills it and the Apply that lights it,
        // so that the light stops exactly at the rock's edge. A smaller result is higher in the
        // picture.
        float Cone(float x)
        {
            float dx = MathF.Abs(x - cx);
            float rough = (Fbm(x / w * 8f, 1.5f, 4, 55) - 0.5f) * 0.02f * h;
            // Inside the crater the line sags as a parabola: lowest at the centre, by 0.012 of the
            // height, and back to zero at the crater's edge, where the flank takes over with k =
            // 0.
            if (dx < crater) return top + 0.012f * h * (1f - (dx / crater) * (dx / crater)) + rough * 0.3f;
            float k = (dx - crater) / (0.62f * w);
            // A power below 1 makes the flank steep at the crater and flatter further out. At the
            // left edge k is about 0.73, which puts the line about 0.26 of the height below the
            // crater, before the roughness.
            return top + MathF.Pow(k, 0.72f) * 0.33f * h + rough;
        }
        Ridge(c, Cone, Rgb(0x4A3050), Rgb(0x6E4460), 1f);
        // Light on the left flank, gullies running down from the crater.
        c.Apply(0, top - 2, w, 0.9f * h, (x, y, col) =>
        {
            float inside = Clamp01(y + 0.5f - Cone(x + 0.5f));
            if (inside <= 0f) return col;
            // dx / dy stays the same along a line running down from the crater, so noise read from
            // it makes gullies that fan out. The added 0.02 keeps the divisor off zero at the
            // crater's own height.
            float dx = (x - cx) / w, dy = (y - top) / h + 0.02f;
            float gully = Fbm(dx / dy * 2.2f, dy * 3f, 4, 58);
            // The left flank gains up to 16%, the right loses up to 12%, and the gullies vary the
            // rock on top of that. Multiplying by inside eases the effect in over the edge pixel.
            float k = 0.16f * Smooth(0.05f, -0.25f, dx) - 0.12f * Smooth(0.05f, 0.3f, dx) + 0.22f * (gully - 0.5f);
            return col * (1f + k * inside);
        });

        // Lava streams running down the flanks.
        float[] dirs = { -0.55f, 0.35f, 0.9f };
        c.Shade(cx - 0.4f * w, top - 4, cx + 0.4f * w, top + 0.3f * h, (x, y) =>
        {
            float sum = 0f;
            foreach (float k in dirs)
            {
                // How far down the stream this row is: 0 at the crater, 1 at 0.26 of the height
                // below it, where the stream ends. The width shrinks from 3.2 to 0.8 pixels (times
                // s), so it is never zero in the division.
                float t = (y - top) / (0.26f * h);
                if (t < 0f || t > 1f) continue;
                float sx = cx + k * crater * 0.7f + k * t * 0.22f * w + MathF.Sin(t * 9f + k * 5f) * 5f * s;
                float width = (3.2f - 2.4f * t) * s;
                float d = MathF.Abs(x + 0.5f - sx) / width;
                sum += MathF.Exp(-d * d) * (1f - t) * (1f - t);
            }
            // The streams are summed, not painted one over another, so where they meet near the
            // crater the sum passes 0.4 and the colour turns from orange to yellow.
            return (Mix(lava, Rgb(0xFFE08A), Clamp01(sum - 0.4f)), Clamp01(sum) * 0.9f);
        });

        // The glows follow the cone and the lava so that their light falls on the rock as well as
        // on the sky.
        c.Glow(cx, top + 0.004f * h, crater * 2.2f, Rgb(0xFFB050), 0.9f);
        c.Glow(cx, top, crater * 5f, lava, 0.35f);

        // Embers thrown up from the crater.
        var rng = new Rng(56);
        for (int i = 0; i < 70; i++)
        {
            // The power pulls the draws towards 0 (0.5 becomes 0.33), so embers crowd at the
            // crater and few fly far. The same value then spreads, shrinks and dims them with
            // height.
            float up = MathF.Pow(rng.Next(), 1.6f);
            float ex = cx + (rng.Next() - 0.5f) * (crater * 1.2f + up * 0.5f * w) + up * up * 0.15f * w;
            float ey = top - up * 0.32f * h - rng.Next() * 6f * s;
            float r = (1.2f + 2.4f * rng.Next()) * s * (1f - 0.5f * up);
            var col = Mix(Rgb(0xFFE27A), Rgb(0xFF6A2A), rng.Next());
            c.Glow(ex, ey, r * 3f, col, 0.5f * (1f - 0.6f * up));
            c.Disc(ex, ey, r * 0.6f, Rgb(0xFFF0B0), 0.9f * (1f - 0.5f * up));
        }

        // The foreground comes last, so it covers the foot of the cone and any light below its
        // line. The sine factor runs from 0.2 to 1, which lets the ridge rise and sink across the
        // picture.
        Ridge(c, x => 0.88f * h - 0.07f * h * Fbm(x / w * 3f, 3.5f, 5, 57) * (0.6f + 0.4f * MathF.Sin(x / w * 5f)),
            Rgb(0x3A2642), Rgb(0x5A3C5C), 0f);
    }

    // ---- moon ------------------------------------------------------------------

    static void Moon(PaintCanvas c)
    {
        float w = c.W, h = c.H, s = w / 375f;
        float mx = 0.5f * w, my = 0.40f * h, mr = 0.40f * w;
        float[] at = [0f, 0.6f, 1f];
        Vector3[] sky = [Rgb(0x26336A), Rgb(0x33427E), Rgb(0x4A5A96)];
        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h;
                float n = Fbm(u * 2.2f, y / w * 2.2f, 5, 61);
                var col = Ramp(v + (n - 0.5f) * 0.1f, at, sky);
                col += Rgb(0x7C6AB0) * (0.08f * Smooth(0.5f, 0.8f, n));
                float dx = x - mx, dy = y - my;
                float d = MathF.Max(MathF.Sqrt(dx * dx + dy * dy) - mr, 0f) / w;
                col += Rgb(0xB8C4EE) * (0.28f * MathF.Exp(-d * 7f) + 0.08f * MathF.Exp(-d * 1.8f));
                return col;
            });
        // The fade starts at 0.825 of the height and would end at 1.1, below the picture, so stars
        // thin out downwards but do not stop. Around the moon they begin to show right at its
        // edge, as 0.8 * 1.25 = 1.
        Stars(c, 62, 12f * s, 1.1f, mx, my, mr * 1.25f);

        // Craters as small height fields on the sphere, so they shade with the light.
        var rng = new Rng(63);
        var craters = new List<(Vector3 at, float r, float depth)>();
        for (int i = 0; i < 90; i++)
        {
            var p = rng.OnSphere();
            // Folds points from the far side to the one facing the viewer: Z = -0.6 becomes 0.7.
            // No centre ends up with a negative Z, so no crater is spent on the hidden half.
            if (p.Z < 0.1f) p.Z = -p.Z + 0.1f;
            // Radii are in units of the moon's own radius. Cubing the draw makes large craters
            // rare: 0.5 gives 0.051, against a largest size of 0.2.
            float r = 0.03f + 0.17f * MathF.Pow(rng.Next(), 3f);
            craters.Add((Vector3.Normalize(p), r, rng.Range(0.15f, 0.35f)));
        }
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.45f, 0.75f));
        c.Shade(mx - mr - 2, my - mr - 2, mx + mr + 2, my + mr + 2, (x, y) =>
        {
            // The sign of ny is turned because rows grow downwards while the light's positive Y
            // points up. Without it the moon would be lit from below.
            float nx = (x + 0.5f - mx) / mr, ny = -(y + 0.5f - my) / mr;
            float rr = nx * nx + ny * ny;
            float a = Clamp01((1f - MathF.Sqrt(rr)) * mr + 0.5f);
            if (a <= 0f) return (Vector3.Zero, 0f);
            // Rebuilds the point on a unit sphere from its place on the disc. Pixels on the
            // smoothed edge can have rr slightly above 1, so the root is kept from going negative.
            // The noise is read at this 3D point, so marks crowd together towards the edge as on a
            // ball.
            var n = new Vector3(nx, ny, MathF.Sqrt(MathF.Max(0f, 1f - rr)));

            float sea = Smooth(0.47f, 0.62f, Fbm(n * 1.8f + new Vector3(4f, 1f, 2f), 5, 64));
            var albedo = Mix(Rgb(0xE6E2D8), Rgb(0x9C9AA0), sea * 0.8f);
            albedo *= 0.92f + 0.16f * Fbm(n * 14f, 3, 65);

            var slope = Vector3.Zero;
            float rim = 0f;
            foreach (var (cp, cr, depth) in craters)
            {
                var off = n - cp;
                float d = off.Length() / cr;
                // Past 1.6 radii the lip has fallen to about exp(-12) and adds nothing visible.
                // Right at the centre there is no direction to the slope, and dividing by d would
                // fail.
                if (d > 1.6f || d < 1e-4f) continue;
                // Bowl inside, raised lip at the edge, fading outside.
                float lip = MathF.Exp(-(d - 1f) * (d - 1f) / 0.03f);
                // dh is the steepness of the crater's profile, not its height: 2d belongs to a
                // bowl of height d * d, and the next line adds the derivative of a lip 0.3 high.
                // Changing the lip's width of 0.03 means changing it in all three places.
                float dh = d < 1f ? 2f * d : 0f;
                dh += -2f * (d - 1f) / 0.03f * 0.3f * lip;
                // off / (d * cr) has length 1, since d * cr is the length of off; it points away
                // from the crater's centre. Slopes of overlapping craters simply add up.
                slope += off / (d * cr) * (dh * depth * 0.4f);
                rim += lip * 0.25f - (d < 0.9f ? 0.1f : 0f);
            }
            // Removes the part of the slope that points out of the sphere, leaving only a tilt
            // along the surface. The normal then leans against the slope, so crater walls facing
            // the light brighten.
            slope -= n * Vector3.Dot(slope, n);
            var nn = Vector3.Normalize(n - slope);
            float diff = MathF.Max(0f, Vector3.Dot(nn, light));
            float shade = 0.28f + 0.82f * diff;
            var col = albedo * (1f + 0.12f * Math.Clamp(rim, -0.6f, 1f)) * shade;
            col = Mix(col, Rgb(0xCCD4F2) * 0.85f, 0.12f * MathF.Pow(1f - n.Z, 3f));
            return (col, a);
        });

        Wisps(c, 0.66f, 0.98f, Rgb(0x8C98CC), 0.25f, 66);
    }

    // ---- sunset over the sea -----------------------------------------------------

    static void Sunset(PaintCanvas c)
    {
        float w = c.W, h = c.H, s = w / 375f;
        float horizon = 0.64f * h;
        // The sun's centre lies 0.35 of its radius above the sea line, so the bottom 0.65 of a
        // radius is cut off by the horizon.
        float sx = 0.5f * w, sr = 0.12f * w, sy = horizon - sr * 0.35f;
        float[] at = [0f, 0.35f, 0.68f, 0.88f, 1f];
        Vector3[] sky = [Rgb(0x6A5EAA), Rgb(0xB86C9E), Rgb(0xEE8A88), Rgb(0xFFA472), Rgb(0xFFBE84)];
        c.Fill((x, y) =>
            {
                float u = x / w, py = y / w;
                float dx = (x - sx) / w, dy = (y - sy) / w;
                float sunD = MathF.Sqrt(dx * dx + dy * dy);
                Vector3 col;
                if (y < horizon)
                {
                    // v is measured anew on each side of the horizon: here 0 to 1 from the top to
                    // the sea line, in the other branch from the sea line to the bottom. The
                    // ramp's stops are thus shares of the sky only: 0.68 lies at about 0.435 of
                    // the picture.
                    float v = y / horizon;
                    col = Ramp(v, at, sky);
                    col += Rgb(0xFFD9A0) * (0.45f * MathF.Exp(-sunD * 6f) + 0.15f * MathF.Exp(-sunD * 2f));
                    // Stretched evening clouds, purple on top, lit gold underneath near the sun.
                    float n = Fbm(u * 1.8f, py * 12f, 5, 71);
                    float cloud = Smooth(0.52f, 0.7f, n) * Smooth(0.08f, 0.25f, v) * (1f - Smooth(0.72f, 0.9f, v));
                    var cc = Mix(Rgb(0x8E5A98), Rgb(0xFFC09A), Clamp01(MathF.Exp(-sunD * 2.5f) + v * 0.4f));
                    col = Mix(col, cc, cloud * 0.7f);
                }
                else
                {
                    float v = (y - horizon) / (h - horizon);
                    col = Mix(Rgb(0xD88890), Rgb(0x5E5090), Smooth(0f, 1f, MathF.Sqrt(v)));
                    // Ripples: short horizontal dashes, gathered into a glittering sun path.
                    float cell = (1.0f + 2.6f * v) * s;
                    // Rows are counted in cells that grow from 1 to 3.6 pixels (times s) towards
                    // the viewer, so ripples look larger when near. Along x the noise is stretched
                    // 16 and 7 cells wide, which makes flat dashes.
                    float ry = (y - horizon) / cell;
                    float rip = 0.65f * Noise(x / (cell * 16f), ry, 72) + 0.35f * Noise(x / (cell * 7f), ry * 2f, 75);
                    // The glittering path is a bell curve around the sun's column, widening from
                    // 0.75 sun radii at the horizon to 2.15 at the bottom.
                    float path = MathF.Exp(-MathF.Pow((x - sx) / (sr * (0.75f + 1.4f * v)), 2f));
                    col += Rgb(0xFFE2A6) * (Smooth(0.56f, 0.75f, rip) * path * (1f - 0.45f * v));
                    col += Rgb(0xFFC6B0) * (Smooth(0.6f, 0.8f, rip) * 0.06f * (1f - v));
                    col += Rgb(0xFFB890) * (0.25f * MathF.Exp(-v * 9f));
                    col += Rgb(0xFFC080) * (0.25f * MathF.Exp(-sunD * 5f));
                }
                return col;
            });

        // Sun disc, clipped by the sea line.
        c.Shade(sx - sr - 2, sy - sr - 2, sx + sr + 2, horizon, (x, y) =>
        {
            float dx = x + 0.5f - sx, dy = y + 0.5f - sy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Clamp01(sr - d + 0.5f) * Clamp01(horizon - y - 0.5f);
            return (Mix(Rgb(0xFFFDF2), Rgb(0xFFE6A8), MathF.Pow(d / sr, 3f)), a);
        });

        // A rounded headland on the left and a low island far off to the right.
        Ridge(c, x =>
        {
            // k is cut to 0 from 0.42 of the width on, and its root gives the outline of a quarter
            // ellipse, which meets the sea steeply. The island below does the same on both sides
            // of 0.86, from 0.73 to 0.99.
            float u = x / w, k = Clamp01(1f - (u / 0.42f) * (u / 0.42f));
            return horizon - (0.16f * MathF.Sqrt(k) + 0.025f * k * Fbm(u * 9f, 0.5f, 4, 73)) * w;
        }, Rgb(0x7A4E82), Rgb(0xB8748E), 0f, horizon + 0.5f);
        Ridge(c, x =>
        {
            float u = (x / w - 0.86f) / 0.13f, k = Clamp01(1f - u * u);
            return horizon - (0.05f * MathF.Sqrt(k) + 0.012f * k * Fbm(x / w * 12f, 1.5f, 4, 74)) * w;
        }, Rgb(0x8E5A8C), Rgb(0xC27E92), 0f, horizon + 0.5f);
    }

    // ---- cloudy skies ------------------------------------------------------------

    sealed record CloudPalette(Vector3 Top, Vector3 Mid, Vector3 Bottom, Vector3 Sun,
        Vector3 Light, Vector3 Shadow, Vector3 Far);

    /// <summary>
    /// The arguments go by position: the first row is the sky's three gradient colours and its sun
    /// glow, the second the clouds' lit side, shaded side and the haze that distant ones are mixed
    /// towards.
    /// </summary>
    static readonly CloudPalette PinkClouds = new(
        Rgb(0xF08CB0), Rgb(0xF6A8C2), Rgb(0xFCCAD2), Rgb(0xFFF0E6),
        Rgb(0xFFF6F8), Rgb(0xF2B4CC), Rgb(0xF9C6D6));

    static readonly CloudPalette PowderClouds = new(
        Rgb(0xE8C0C6), Rgb(0xF0CFCF), Rgb(0xF8E2DA), Rgb(0xFFF8F0),
        Rgb(0xFFFBF8), Rgb(0xEBCBD0), Rgb(0xF3D8D8));

    static readonly CloudPalette PurpleClouds = new(
        Rgb(0x8E78D0), Rgb(0xAA90DC), Rgb(0xCCB2E6), Rgb(0xF6EAFF),
        Rgb(0xF8F2FF), Rgb(0xB8A2E0), Rgb(0xC6B2E8));

    /// <summary>
    /// The palette decides only the colours; the seed decides the layout. It feeds the sky's noise
    /// (seed and seed + 1), the generator that places the puffs, and each cloud's fluff (seed + 10
    /// to 14 and seed + 100 to 102).
    /// </summary>
    static void CloudSky(PaintCanvas c, CloudPalette p, int seed)
    {
        float w = c.W, h = c.H, s = w / 375f;
        float[] at = [0f, 0.5f, 1f];
        Vector3[] sky = [p.Top, p.Mid, p.Bottom];
        c.Fill((x, y) =>
            {
                float u = x / w, v = y / h, py = y / w;
                float n = Fbm(u * 2f, py * 2f, 4, seed);
                var col = Ramp(v + (n - 0.5f) * 0.08f, at, sky);
                float dx = u - 0.78f, dy = py - 0.22f;
                col += p.Sun * (0.20f * MathF.Exp(-(dx * dx + dy * dy) * 4f));
                // Wispy high cloud, stretched sideways.
                float wisp = Smooth(0.55f, 0.8f, Fbm(u * 2.2f, py * 7f, 5, seed + 1));
                col = Mix(col, p.Far, wisp * 0.4f * (1f - v * 0.5f));
                return col;
            });

        // One generator serves the floating clouds and then the banks. An extra draw anywhere, or
        // a different number of puffs, moves every cloud that follows.
        var rng = new Rng((uint)seed);
        // Floating clouds, alternating sides; small and far first.
        for (int i = 0; i < 5; i++)
        {
            float side = i % 2 == 0 ? rng.Range(0.08f, 0.38f) : rng.Range(0.62f, 0.92f);
            float x = side * w, y = (0.12f + 0.12f * i + rng.Range(-0.02f, 0.02f)) * h;
            float size = (0.26f + 0.06f * i + 0.1f * rng.Next()) * w;
            var puffs = new List<Puff>();
            for (int j = 0; j < 4; j++)
            {
                float t = j / 3f - 0.5f, r = size * rng.Range(0.12f, 0.15f);
                puffs.Add(new Puff(x + t * size * 0.7f, y - r * 0.5f, r));
            }
            // Two or three puffs on top, one clearly the biggest so the cloud has a crown.
            int tops = 2 + (int)(rng.Next() * 2f);
            // With three puffs the middle one is the crown, with two it is drawn. There are never
            // fewer than two, so tops - 1 below is not zero.
            int crown = tops == 3 ? 1 : (int)(rng.Next() * 2f);
            for (int j = 0; j < tops; j++)
            {
                float t = j / (tops - 1f) - 0.5f;
                float r = size * (j == crown ? rng.Range(0.25f, 0.29f) : rng.Range(0.16f, 0.2f));
                float spread = tops == 3 ? 0.46f : 0.32f;
                puffs.Add(new Puff(x + t * size * spread + rng.Range(-0.04f, 0.04f) * size, y - r * 0.75f - size * 0.05f, r));
            }
            // Runs from 1 for the first cloud to 0 for the fifth, in step with the growing size,
            // so the smallest are also the haziest.
            float far = 1f - (float)i / 4f;
            Cloud(c, puffs, y, Mix(p.Light, p.Far, far * 0.35f), Mix(p.Shadow, p.Far, far * 0.45f), seed + 10 + i, s);
        }

        // Banks of cloud along the bottom: three layers, nearer ones lighter and bigger; the last
        // one is stacked in rows all the way down so the bottom of the screen is solid cloud.
        for (int layer = 0; layer < 3; layer++)
        {
            float row = (0.74f + 0.075f * layer) * h;
            float rMin = (24f + 8f * layer) * s, rMax = (44f + 14f * layer) * s;
            var puffs = new List<Puff>();
            // Puffs start up to one largest radius left of the picture and go on until the same
            // distance past the right, so the bank has no open ends.
            float x = rng.Range(-1f, 0f) * rMax;
            while (x < w + rMax)
            {
                float r = rng.Range(rMin, rMax);
                puffs.Add(new Puff(x, row - r * rng.Range(0.1f, 0.45f), r));
                x += r * rng.Range(0.9f, 1.25f);
            }
            float near = layer / 2f;
            // Passing row as fillY makes each layer solid below that line; float.MaxValue as flatY
            // means no flat underside is cut. Later layers start lower (0.74, 0.815, 0.89 of the
            // height) and cover the earlier ones.
            Cloud(c, puffs, float.MaxValue, Mix(Mix(p.Far, p.Light, 0.5f), p.Light, near),
                Mix(Mix(p.Bottom, p.Shadow, 0.6f), p.Shadow, near), seed + 100 + layer, s, row);
        }
    }

    readonly record struct Puff(float X, float Y, float R);

    static float SmoothMin(float a, float b, float k)
    {
        // The blend works only where a and b differ by less than k; otherwise this is the plain
        // minimum. With a = 2, b = 4, k = 4, h is 0.5 and the result 1.75; with both 2 it is 1. k
        // must be above zero.
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    /// <summary>Signed distance to the smooth union of the puffs, cut flat at flatY.</summary>
    static float CloudField(ReadOnlySpan<Puff> puffs, float fx, float fy, float k, float flatY, float fillY, float margin)
    {
        float f = 1e9f;
        foreach (var p in puffs)
        {
            float dx = fx - p.X;
            // Puffs too far aside are skipped for speed. The margin has to cover the blend width
            // and the shifted sample taken for the light, or seams would show where a puff drops
            // out.
            if (MathF.Abs(dx) > p.R + margin) continue;
            float dy = fy - p.Y;
            f = SmoothMin(f, MathF.Sqrt(dx * dx + dy * dy) - p.R, k);
        }
        // A bank joins the half-plane below fillY to its puffs with the same soft blend. The
        // maximum on the next line then cuts off whatever lies below flatY; with float.MaxValue it
        // changes nothing.
        if (fillY < float.MaxValue) f = SmoothMin(f, fillY - fy, k);
        return MathF.Max(f, fy - flatY);
    }

    /// <summary>
    /// A clean two-tone cloud: the outline is a smooth union of round puffs (with a little noise
    /// for fluff); the lit part is the same outline shifted toward the light, so the cloud gets a
    /// soft shadow along its lower right. Each puff also shades its own crescent where it sits
    /// behind a lower, nearer puff. flatY cuts a flat underside; a bank (fillY set) is solid
    /// below fillY, keeps only the outline shading and darkens gently with depth.
    /// </summary>
    static void Cloud(PaintCanvas c, List<Puff> puffs, float flatY, Vector3 light, Vector3 shadow, int seed, float s,
        float fillY = float.MaxValue)
    {
        bool bank = fillY < float.MaxValue;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, rSum = 0f;
        foreach (var p in puffs)
        {
            x0 = MathF.Min(x0, p.X - p.R); x1 = MathF.Max(x1, p.X + p.R);
            y0 = MathF.Min(y0, p.Y - p.R); y1 = MathF.Max(y1, p.Y + p.R);
            rSum += p.R;
        }
        // Blend width, shadow offset and edge softness all follow the average radius, so clouds of
        // any size look alike. The list must hold a puff: an empty one would make this 0 / 0.
        float rAvg = rSum / puffs.Count, k = rAvg * 0.12f;
        float ns = 26f * s;
        var shift = new Vector2(0.35f, 0.95f) * (rAvg * 0.32f);
        float margin = k + shift.Length() * 1.6f + rAvg * 0.3f + 3f;

        int ax = Math.Max(0, (int)(x0 - 6f)), bx = Math.Min(c.W - 1, (int)(x1 + 6f));
        if (bank) y1 = c.H;
        int ay = Math.Max(0, (int)(y0 - 6f)), by = Math.Min(c.H - 1, (int)MathF.Min(y1 + 2f, flatY + 2f));
        var near = new List<Puff>();
        for (int py = ay; py <= by; py++)
        {
            float fy = py + 0.5f;
            near.Clear();
            foreach (var p in puffs)
                if (MathF.Abs(fy - p.Y) < p.R + margin) near.Add(p);
            if (near.Count == 0 && !bank) continue;
            // The span looks straight into the list's storage, so it is taken after the list is
            // filled for this row and must not be used once the list changes.
            var ps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near);
            for (int px = ax; px <= bx; px++)
            {
                float fx = px + 0.5f;
                float f0 = CloudField(ps, fx, fy, k, flatY, fillY, margin);
                // Leaves out pixels well outside before the costly noise. The limit is above 0
                // because the noise can still pull the outline outwards a little.
                if (f0 > rAvg * 0.1f) continue;
                float n = Fbm(fx / ns, fy / ns, 3, seed) - 0.5f;
                float f = f0 + n * rAvg * 0.12f;
                float a = Clamp01(0.5f - f / 1.2f);
                if (a <= 0f) continue;
                // Asks how deep inside the cloud a point down and to the right lies. Deep inside
                // means light; near or past the lower right edge the tone drops to shadow.
                float lit = CloudField(ps, fx + shift.X, fy + shift.Y, k, flatY, fillY, margin) + n * rAvg * 0.2f;
                float tone = Smooth(rAvg * 0.1f, -rAvg * 0.2f, lit);

                if (bank)
                {
                    var bc = Mix(Mix(shadow, light, tone), shadow, Smooth(0f, 3f * rAvg, fy - fillY) * 0.35f);
                    ref Vector3 bd = ref c.At(px, py);
                    bd += (bc - bd) * a;
                    continue;
                }
                float z1 = -1e9f, z2 = -1e9f, t1 = 1f, t2 = 1f;
                foreach (var p in ps)
                {
                    float dx = fx - p.X, dy = fy - p.Y, d2 = dx * dx + dy * dy;
                    if (d2 >= p.R * p.R) continue;
                    // Height of the puff's round front at this pixel, plus a share of its Y, so a
                    // lower puff counts as nearer. The two nearest puffs are kept for the blend
                    // below.
                    float z = MathF.Sqrt(p.R * p.R - d2) + p.Y * 0.35f;
                    float sx = dx + shift.X * 1.6f, sy = dy + shift.Y * 1.6f;
                    float t = Smooth(p.R * 0.04f, -p.R * 0.22f, MathF.Sqrt(sx * sx + sy * sy) - p.R + n * p.R * 0.25f);
                    if (z > z1) { z2 = z1; t2 = t1; z1 = z; t1 = t; }
                    else if (z > z2) { z2 = z; t2 = t; }
                }
                // Where two puffs are equally near, each counts about half, and from a difference
                // of 1.5 only the nearer counts. As the order may swap at the seam without
                // changing the result, no hard line appears there.
                float own = z2 > -1e8f ? Lerp(t2, t1, Smooth(-1.5f, 1.5f, z1 - z2)) : t1;
                // A puff's own crescent can only darken, and only to 0.4 at most. Where no puff
                // covers the pixel, own is 1 and the tone stays.
                tone = MathF.Min(tone, Lerp(1f, own, 0.6f));

                var col = Mix(shadow, light, tone);
                col = Mix(col, light, Smooth(-rAvg * 0.12f, 0f, f) * tone * 0.5f);
                ref Vector3 dst = ref c.At(px, py);
                dst += (col - dst) * a;
            }
        }
    }

    // ---- shared scenery ------------------------------------------------------------

    /// <summary>Scattered stars with soft glows; fewer near the horizon and the given bright body.</summary>
    static void Stars(PaintCanvas c, int seed, float cell, float fadeAt, float avoidX, float avoidY, float avoidR)
    {
        int cols = (int)(c.W / cell) + 1, rows = (int)(c.H / cell) + 1;
        float s = c.W / 375f;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                // Each cell of the grid holds at most one star. Its values come from the cell's
                // indices and a seed, not from a running generator, so a skipped cell does not
                // move the others.
                if (Rand(i, j, seed) > 0.3f) continue;
                float x = (i + Rand(i, j, seed + 1)) * cell, y = (j + Rand(i, j, seed + 2)) * cell;
                float b = MathF.Pow(Rand(i, j, seed + 3), 3f);
                float fade = 1f - Smooth(fadeAt * 0.75f, fadeAt, y / c.H);
                float dx = x - avoidX, dy = y - avoidY;
                fade *= Smooth(avoidR * 0.8f, avoidR * 1.3f, MathF.Sqrt(dx * dx + dy * dy));
                if (fade <= 0f) continue;
                var col = Mix(Rgb(0xFFFFFF), Rgb(0xFFE8C8), Rand(i, j, seed + 4));
                c.Glow(x, y, (1.6f + 4.5f * b) * s, col, (0.3f + 0.7f * b) * fade);
                if (b > 0.5f)
                {
                    // Little four-point twinkle on the brightest ones.
                    float len = 9f * b * s;
                    c.Shade(x - len, y - len, x + len, y + len, (px, py) =>
                    {
                        float dx2 = MathF.Abs(px + 0.5f - x), dy2 = MathF.Abs(py + 0.5f - y);
                        // Two crossed bars, each long one way and 0.9 pixels (times s) to either
                        // side the other way. Taking the larger instead of the sum keeps the
                        // centre from doubling.
                        float k = MathF.Max(Clamp01(1f - dx2 / len) * Clamp01(1f - dy2 / (0.9f * s)),
                                            Clamp01(1f - dy2 / len) * Clamp01(1f - dx2 / (0.9f * s)));
                        return (col, k * k * 0.7f * fade);
                    });
                }
            }
    }

    /// <summary>Semi-transparent horizontal cloud veils in a band of the picture.</summary>
    static void Wisps(PaintCanvas c, float from, float to, Vector3 color, float alpha, int seed)
    {
        float w = c.W;
        c.Shade(0, from * c.H, c.W, to * c.H, (x, y) =>
        {
            float v = (y / (float)c.H - from) / (to - from);
            float n = Fbm(x / w * 1.8f, y / w * 9f, 5, seed);
            // The sine is zero at the top and bottom of the band, so the veil has no visible
            // border.
            float d = Smooth(0.55f, 0.78f, n) * MathF.Sin(v * Pi);
            return (color, d * alpha);
        });
    }

    /// <summary>Rolling hill line with a lit rim along the crest.</summary>
    static void Hills(PaintCanvas c, float at, float amp, float waves, Vector3 fill, Vector3 rim, int seed)
    {
        float w = c.W, h = c.H;
        Ridge(c, x =>
        {
            float u = x / w;
            // The seed also shifts the sine, so two hills with different seeds do not rise and
            // fall together. The amplitude is subtracted because up means a smaller row.
            return (at - amp * (MathF.Sin(u * waves * Pi + seed) * 0.6f + Fbm(u * 3f, 0.3f, 4, seed) * 0.8f)) * h;
        }, fill, rim, 0f);
    }

    /// <summary>
    /// Fills below a skyline. The crest gets a soft rim of the lighter colour; glowTop adds
    /// warm light on the upper slope (used for the volcano).
    /// </summary>
    static void Ridge(PaintCanvas c, Func<float, float> line, Vector3 fill, Vector3 rim, float glowTop, float bottom = float.MaxValue)
    {
        float s = c.W / 375f;
        var top = new float[c.W];
        float minY = c.H;
        // The skyline is worked out once a column, as it may cost several noise reads, and its
        // highest point limits the area shaded. The area ends at c.W - 1 because the column
        // indexes this array.
        for (int x = 0; x < c.W; x++) { top[x] = line(x + 0.5f); minY = MathF.Min(minY, top[x]); }
        c.Shade(0, minY - 2, c.W - 1, MathF.Min(c.H - 1, bottom), (x, y) =>
        {
            float depth = y + 0.5f - top[x];
            float a = Clamp01(depth + 0.5f) * Clamp01(bottom - y - 0.5f);
            if (a <= 0f) return (Vector3.Zero, 0f);
            var col = Mix(rim, fill, Smooth(0f, 10f * s, depth));
            col *= 1f - 0.12f * Smooth(0f, 0.3f * c.H, depth);
            // The warm light fades with depth below the crest and also between 0.45 and 0.6 of the
            // picture's height, so it stays near the crater.
            if (glowTop > 0f)
                col += Rgb(0xFF7A3A) * (glowTop * 0.35f * MathF.Exp(-depth / (40f * s)) * Smooth(0.6f * c.H, 0.45f * c.H, y));
            return (col, a);
        });
    }

    /// <summary>Soft out-of-focus light discs with a faint brighter rim.</summary>
    static void Bokeh(PaintCanvas c, int seed, int count, Vector3 color, float minA, float maxA)
    {
        float w = c.W, h = c.H, s = w / 375f;
        var rng = new Rng((uint)seed);
        var discs = new List<(float x, float y, float r, float a)>();
        for (int i = 0; i < count; i++)
            discs.Add((rng.Range(-0.1f, 1.1f) * w, rng.Range(0f, 1f) * h,
                (8f + 60f * rng.Next() * rng.Next()) * s, rng.Range(minA, maxA)));
        // Largest first, so small discs are not buried under big ones. All draws were made before
        // sorting, so the order of painting has no effect on them.
        discs.Sort((a, b) => b.r.CompareTo(a.r));
        foreach (var (x, y, r, a) in discs)
        {
            float soft = 1f + r * 0.12f;
            c.Shade(x - r - soft, y - r - soft, x + r + soft, y + r + soft, (px, py) =>
            {
                float dx = px + 0.5f - x, dy = py + 0.5f - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Half cover lies at the radius and the edge is soft wide, growing with the disc:
                // 1 + 0.12 * r, or 7 pixels for a radius of 50.
                float cover = Clamp01((r - d) / soft + 0.5f);
                float ring = 0.7f + 0.3f * Smooth(r * 0.6f, r, d);
                return (color, cover * ring * a);
            });
        }
    }
}
