/*
 * Paints the shop's ball skins into RGBA8 byte arrays. Texture checks the item number and picks a
 * painter, Render turns each texel centre into a unit direction and asks the painter for its
 * colour, and PaintCanvas.ToRgba clamps and dithers the result into bytes. The painters share one
 * signature, direction and texel angle in, colour out, and combine PaintKit noise with signed
 * distances softened by Inside and Line. Their point sets, seam, football faces and stars are
 * static tables, filled once and afterwards only read.
 */
using System.Numerics;
using static Stairfall.PaintKit;

namespace Stairfall;

/// <summary>
/// Ball skins for the shop, as equirectangular RGBA8 textures: u runs along longitude, row 0 is
/// the north pole. Every pattern is a function of the 3D direction on the sphere, so nothing
/// tears at u = 0/1 or pinches at the poles. Lighting is left to the renderer.
/// </summary>
internal static class SkinArt
{
    /// <summary>
    /// Upper bound used by Check. It has to agree with the length of Named.All and with the arms of
    /// the switch in Texture, so a new skin changes all three.
    /// </summary>
    public const int Count = 20;

    // The names on their own: a run that never paints a skin (every headless one) does not lay out the
    // painters' tables below, which the first use of any field of this class would.
    static class Named
    {
        /// <summary>
        /// The position in this list is the item number, so the order must match the switch in
        /// Texture.
        /// </summary>
        public static readonly string[] All =
        {
            "Classic", "Ruby", "Baseball", "Beach", "Football", "Tennis", "Eight", "Planet", "Watermelon", "Candy",
            "Galaxy", "Zebra", "Basketball", "Earth", "Lava", "Polka", "Golf", "Camo", "Neon", "Rainbow",
        };
    }

    public static string Name(int item) => Named.All[Check(item)];

    /// <summary>
    /// Returns width * height * 4 bytes with alpha 255. An item outside 0..19 throws before
    /// anything is allocated, and a size of zero or less throws in the PaintCanvas constructor.
    /// </summary>
    public static byte[] Texture(int item, int width, int height)
    {
        // Check has already refused everything outside 0..19, so the discard arm is reached by 19
        // alone.
        Func<Vector3, float, Vector3> skin = Check(item) switch
        {
            0 => Classic,
            1 => Ruby,
            2 => Baseball,
            3 => Beach,
            4 => Football,
            5 => Tennis,
            6 => Eight,
            7 => Planet,
            8 => Watermelon,
            9 => Candy,
            10 => Galaxy,
            11 => Zebra,
            12 => Basketball,
            13 => Earth,
            14 => Lava,
            15 => Polka,
            16 => Golf,
            17 => Camo,
            18 => Neon,
            _ => Rainbow,
        };
        // The seed feeds the dither and not the pattern: painters use fixed noise seeds of their
        // own, so a skin has the same design at any texture size.
        return Render(width, height, skin, 100 + item);
    }

    /// <summary>The upgraded baseball: molten gold leather with glowing seams.</summary>
    public static byte[] BaseballSuper(int width, int height) => Render(width, height, BaseballFire, 99);

    /// <summary>
    /// The cast folds both bounds into one comparison: -1 becomes 4294967295, which is not below
    /// Count, so negative items are refused as well.
    /// </summary>
    static int Check(int item) =>
        (uint)item < Count ? item : throw new ArgumentOutOfRangeException(nameof(item), item, "no such skin");

    /// <summary>Evaluates a skin at the centre of every texel. aa is one texel's angle, for soft edges.</summary>
    static byte[] Render(int width, int height, Func<Vector3, float, Vector3> skin, int seed)
    {
        // Created before the division by height below, so a zero height is rejected here and never
        // reaches it.
        var c = new PaintCanvas(width, height);
        // Row spacing in radians, for example about 0.0123 at a height of 256. Columns match that
        // spacing at the equator when the width is twice the height, and crowd together towards
        // the poles.
        float aa = Pi / height;
        for (int y = 0; y < height; y++)
        {
            // The half texel keeps the samples off the poles themselves: with a height of 2 the
            // rows lie at 45 and 135 degrees.
            float theta = Pi * (y + 0.5f) / height;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int x = 0; x < width; x++)
            {
                float phi = Tau * (x + 0.5f) / width;
                c.At(x, y) = skin(new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi)), aa);
            }
        }
        // Painters may add light past 1, as Galaxy and Neon do, because the quantiser clamps to
        // 0..255 at this step.
        return c.ToRgba(seed);
    }

    /// <summary>1 inside, 0 outside, soft over one texel. dist is signed: negative inside.</summary>
    static float Inside(float dist, float aa) => Clamp01(0.5f - dist / aa);

    /// <summary>1 on a line of the given half width around dist = 0.</summary>
    static float Line(float dist, float halfWidth, float aa) => Inside(MathF.Abs(dist) - halfWidth, aa);

    /// <summary>
    /// Runs from -Pi to Pi and jumps at the -X side, the middle column of the texture. Callers
    /// scale it to a whole number of stripes per turn (6 or 9), so the fractional part carries on
    /// unbroken across the jump.
    /// </summary>
    static float Longitude(Vector3 d) => MathF.Atan2(d.Z, d.X);

    /// <summary>Evenly spread points on the sphere (golden-angle spiral).</summary>
    static Vector3[] Spiral(int n)
    {
        var pts = new Vector3[n];
        float golden = Pi * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            // Equal steps in height cut the sphere into slices of equal area, which spreads the
            // points evenly. With n = 46 the first point has y = 1 - 1/46, about 0.978, so none
            // lands on a pole.
            float y = 1f - 2f * (i + 0.5f) / n, r = MathF.Sqrt(1f - y * y), a = i * golden;
            pts[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Nearest and second-nearest chord distance to a point set (for dots and facets).</summary>
    static (int index, float d1, float d2) Nearest(Vector3[] pts, Vector3 d)
    {
        // Scans the whole set for each call, so painting cost grows with texels times points. It
        // compares squared distances and takes roots once at the end; on a tie the lower index
        // wins.
        int best = 0; float d1 = float.MaxValue, d2 = float.MaxValue;
        for (int i = 0; i < pts.Length; i++)
        {
            float k = Vector3.DistanceSquared(pts[i], d);
            if (k < d1) { d2 = d1; d1 = k; best = i; }
            else if (k < d2) d2 = k;
        }
        return (best, MathF.Sqrt(d1), MathF.Sqrt(d2));
    }

    // ---- skins ---------------------------------------------------------------------

    static Vector3 Classic(Vector3 d, float aa)
    {
        // Smooth with its edges reversed falls as its input rises: here it gives 0 at the top (Y =
        // 1) and 1 at the bottom (Y = -1). Other painters use the same trick.
        var col = Mix(Rgb(0xFF5A4E), Rgb(0xF2343E), Smooth(1f, -1f, d.Y));
        float band = Line(d.Y, 0.05f, aa);
        col = Mix(col, Rgb(0xFFF4EC), band);
        // The absolute height mirrors one line into two, covering 0.108 to 0.132 above and below
        // the equator band.
        col = Mix(col, Rgb(0xFFF4EC), Line(MathF.Abs(d.Y) - 0.12f, 0.012f, aa));
        return col * (0.96f + 0.06f * Fbm(d * 3f, 3, 1));
    }

    static readonly Vector3[] RubyFacets = Spiral(46);

    static Vector3 Ruby(Vector3 d, float aa)
    {
        var (i, d1, d2) = Nearest(RubyFacets, d);
        // Hashing the facet index gives one value for the whole facet, so its shade is flat and
        // the same on every run.
        float k = Rand(i, 7, 2);
        var col = Ramp(k, [0f, 0.4f, 0.75f, 1f], [Rgb(0x7E0A22), Rgb(0xC0142F), Rgb(0xE8304A), Rgb(0xFF7A8E)]);
        // Inner glints and bright facet edges.
        col += Rgb(0xFF9AA8) * (0.25f * Smooth(0.18f, 0f, d1) * k);
        // Half the difference between the two distances is 0 on the border between facets and
        // grows inwards, roughly as the distance to that border. With d1 = 0.10 and d2 = 0.14 it
        // is 0.02, well outside the 0.006 line.
        float edge = (d2 - d1) * 0.5f;
        col = Mix(col, Rgb(0xFFC2CC), Line(edge, 0.006f, aa) * 0.8f);
        return col;
    }

    // Seam of a baseball or tennis ball: the classic two-lobed curve that splits the sphere into
    // two identical dumbbell-shaped pieces. Sampled once, then searched per texel.
    sealed class Seam
    {
        /// <summary>
        /// Unit points along the closed curve, and the unit tangent at each one.
        /// </summary>
        public readonly Vector3[] P, T;
        /// <summary>
        /// Running length: S[i] is the distance travelled from P[0] to P[i]. The extra last entry
        /// includes the closing step back to P[0].
        /// </summary>
        public readonly float[] S;
        public readonly float Length;

        public Seam(float b, Quaternion turn, int n = 720)
        {
            // With a + b = 1 and this k, the squares of the three coordinates sum to (a + b)² = 1,
            // so the curve already lies on the unit sphere and Normalize only removes rounding.
            // For b = 0.32, a is 0.68 and k about 0.933. b must stay within 0..1 for the root to
            // exist.
            float a = 1f - b, k = 2f * MathF.Sqrt(a * b);
            P = new Vector3[n]; T = new Vector3[n]; S = new float[n + 1];
            for (int i = 0; i < n; i++)
            {
                float t = Tau * i / n;
                var p = new Vector3(a * MathF.Cos(t) + b * MathF.Cos(3f * t), k * MathF.Sin(2f * t),
                    a * MathF.Sin(t) - b * MathF.Sin(3f * t));
                P[i] = Vector3.Normalize(Vector3.Transform(p, turn));
            }
            // Needs a second pass because tangents and lengths read both neighbours, wrapping at
            // the ends: for i = 0 the previous point is 719 when n is 720.
            for (int i = 0; i < n; i++)
            {
                var next = P[(i + 1) % n];
                T[i] = Vector3.Normalize(next - P[(i + n - 1) % n]);
                S[i + 1] = S[i] + Vector3.Distance(P[i], next);
            }
            Length = S[n];
        }

        /// <summary>Signed distance across the seam and arc length along it.</summary>
        public (float across, float along) Locate(Vector3 d)
        {
            // Coarse pass, then refine around the winner: exact wherever the seam is close enough
            // to be drawn, since other stretches of the curve are far away there.
            const int step = 8;
            int n = P.Length, best = 0;
            // Below any dot product of two unit vectors, so the first sample is always taken. The
            // largest dot product marks the nearest point.
            float bd = -2f;
            for (int i = 0; i < n; i += step)
            {
                float k = Vector3.Dot(P[i], d);
                if (k > bd) { bd = k; best = i; }
            }
            // Held apart from best, which moves during the refinement; the window must stay
            // centred on the coarse winner. With 720 points this tests 90 coarse and 17 fine
            // samples instead of 720.
            int coarse = best;
            for (int j = -step; j <= step; j++)
            {
                // Adding n keeps the index from going negative: coarse 0 with j = -8 gives 712.
                int i = (coarse + j + n) % n;
                float k = Vector3.Dot(P[i], d);
                if (k > bd) { bd = k; best = i; }
            }
            var off = d - P[best];
            // Projecting the leftover offset onto the tangent gives a position between samples, so
            // stitches do not snap to the sampled points. Close to P[0] the value can dip slightly
            // below 0.
            float along = S[best] + Vector3.Dot(off, T[best]);
            float across = Vector3.Dot(off, Vector3.Cross(P[best], T[best]));
            return (across, along);
        }
    }

    /// <summary>
    /// Shared by Baseball, BaseballFire and Tennis, so changing the shape or the turn moves the
    /// seam on all three.
    /// </summary>
    static readonly Seam BallSeam = new(0.32f, Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f));

    /// <summary>Baseball stitching: a chevron of stitches either side of the seam line.</summary>
    static (float stitch, float groove, float across) Stitches(Vector3 d, float aa)
    {
        var (across, along) = BallSeam.Locate(d);
        float n = MathF.Abs(across);
        const int count = 84;
        // Dividing the full length by a whole number of stitches makes the pattern meet itself
        // where the curve closes.
        float period = BallSeam.Length / count;
        // Subtracting the unsigned distance slants the stitches the same way on both sides of the
        // seam, which forms the chevron.
        float q = (along - n * 1.1f) / period;
        // Offset from the nearest stitch centre. The slant of 1.1 makes the distance along the
        // seam too long, and 0.67, about 1 / sqrt(1 + 1.1²), turns it into the distance square to
        // the stitch.
        float f = (q - MathF.Round(q)) * period * 0.67f;
        // Limits stitches to 0.016..0.062 from the seam, leaving bare leather beside the groove.
        float onBand = Inside(n - 0.062f, aa) * (1f - Inside(n - 0.016f, aa));
        float stitch = Line(f, 0.0095f, aa) * onBand;
        float groove = Line(across, 0.0035f, aa);
        return (stitch, groove, across);
    }

    static Vector3 Baseball(Vector3 d, float aa)
    {
        var col = Rgb(0xF6F2E8) * (0.95f + 0.06f * Fbm(d * 9f, 3, 3));
        var (stitch, groove, _) = Stitches(d, aa);
        col = Mix(col, Rgb(0xC9C3B6), groove);
        col = Mix(col, Rgb(0xD8242C), stitch);
        return col;
    }

    static Vector3 BaseballFire(Vector3 d, float aa)
    {
        // Flame-like noise stretched upward over hot gold.
        var warp = new Vector3(d.X * 3f, d.Y * 1.3f, d.Z * 3f);
        // The inner noise slides the sample point up by 0 to 2, which bends the shapes, while the
        // smaller Y scale in warp draws them out vertically.
        float n = Fbm(warp + new Vector3(0f, Fbm(d * 2.5f, 3, 5) * 2f, 0f), 5, 4);
        var col = Ramp(n, [0.28f, 0.45f, 0.6f, 0.76f], [Rgb(0xB22A10), Rgb(0xF0661C), Rgb(0xFFB030), Rgb(0xFFEA8E)]);
        var (stitch, groove, across) = Stitches(d, aa);
        // Falls to about 0.37 at 0.07 from the seam, and its square to about 0.14, so the pale
        // core below is narrower than the yellow halo.
        float glow = MathF.Exp(-MathF.Abs(across) / 0.07f);
        col = Mix(col, Rgb(0xFFE27A), glow * 0.75f);
        col = Mix(col, Rgb(0xFFFBE8), glow * glow * 0.6f);
        col = Mix(col, Rgb(0xFFFFF0), groove);
        col = Mix(col, Rgb(0xD81E12), stitch);
        return col;
    }

    static readonly Vector3[] BeachColors =
        { Rgb(0xF2453D), Rgb(0xFFFFFF), Rgb(0x2E86DE), Rgb(0xFFD23F), Rgb(0xFFFFFF), Rgb(0x3CC46B) };

    static Vector3 Beach(Vector3 d, float aa)
    {
        // Half a panel turned, so no border falls on the texture's wrap line.
        float ang = Longitude(d) / Tau * 6f + 6.5f;
        // The angle lies between 3.5 and 9.5, so it is never negative and the remainder is a valid
        // index. At both ends of the longitude range the panel is 3.
        int panel = (int)MathF.Floor(ang) % 6;
        float frac = ang - MathF.Floor(ang);
        float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Distance to the nearest panel border, in radians on the surface.
        float border = MathF.Min(frac, 1f - frac) * Tau / 6f * r;
        var col = BeachColors[panel];
        // The panel across the nearer border; adding 5 steps back by one without going negative.
        // Panel 0 at frac 0.1 blends with panel 5. Both sides reach an even mix at the border, so
        // the colours meet.
        var next = BeachColors[(frac < 0.5f ? panel + 5 : panel + 1) % 6];
        col = Mix(next, col, Clamp01(0.5f + border / aa));
        // White caps with a little coloured button.
        float cap = Inside(0.93f - MathF.Abs(d.Y), aa);
        col = Mix(col, Rgb(0xFFFFFF), cap);
        // Near the pole the height changes slowly with angle, so a full aa would smear this small
        // button over several texels.
        col = Mix(col, d.Y > 0 ? Rgb(0xF2453D) : Rgb(0x2E86DE), Inside(0.985f - MathF.Abs(d.Y), aa * 0.3f));
        return col * (0.97f + 0.04f * Fbm(d * 5f, 2, 6));
    }

    // Football: the 12 pentagons sit at icosahedron corners, the 20 hexagons at its face centres.
    // Radially projecting the polyhedron means the face a direction hits first is the one with the
    // largest dot(d, normal) / distance.
    static readonly (Vector3 n, float inv, bool penta)[] FootballFaces = BuildFootball();

    static (Vector3, float, bool)[] BuildFootball()
    {
        // The golden ratio, from which the corner coordinates below are built.
        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>();
        void Cyclic(float a, float b, float c)
        {
            // A zero coordinate gets one sign only, or its corners would be listed twice.
            foreach (float sa in a == 0 ? new[] { 1f } : new[] { 1f, -1f })
                foreach (float sb in new[] { 1f, -1f })
                    foreach (float sc in new[] { 1f, -1f })
                    {
                        var v = new Vector3(a * sa, b * sb, c * sc);
                        verts.Add(v);
                        verts.Add(new Vector3(v.Y, v.Z, v.X));
                        verts.Add(new Vector3(v.Z, v.X, v.Y));
                    }
        }
        // The three calls yield 12, 24 and 24 points, the 60 corners of the ball, all equally far
        // from the centre.
        Cyclic(0f, 1f, 3f * phi);
        Cyclic(1f, 2f + phi, 2f * phi);
        Cyclic(phi, 2f, 2f * phi + 1f);

        var normals = new List<(Vector3, bool)>();
        // The 12 pentagon directions come first; the next loop adds 12 hexagon directions and the
        // cube corners the other 8, giving 32 faces. These tables must keep the same axis order as
        // the corners above.
        foreach (var v in Corners(0f, 1f, phi)) normals.Add((Vector3.Normalize(v), true));
        foreach (var v in Corners(0f, phi, 1f / phi)) normals.Add((Vector3.Normalize(v), false));
        for (int i = 0; i < 8; i++)
            normals.Add((Vector3.Normalize(new Vector3((i & 1) == 0 ? 1 : -1, (i & 2) == 0 ? 1 : -1, (i & 4) == 0 ? 1 : -1)), false));

        var faces = new (Vector3, float, bool)[normals.Count];
        for (int i = 0; i < normals.Count; i++)
        {
            var (n, p) = normals[i];
            // The corner reaching furthest along the normal lies on the face, so this is the
            // distance of its plane: about 4.65 for pentagons and 4.53 for hexagons. Without it,
            // faces would be split by angle alone and the pentagons would come out too large.
            float dist = verts.Max(v => Vector3.Dot(v, n));
            faces[i] = (n, 1f / dist, p);
        }
        return faces;

        static IEnumerable<Vector3> Corners(float a, float b, float c)
        {
            foreach (float sb in new[] { 1f, -1f })
                foreach (float sc in new[] { 1f, -1f })
                {
                    yield return new Vector3(a, b * sb, c * sc);
                    yield return new Vector3(b * sb, c * sc, a);
                    yield return new Vector3(c * sc, a, b * sb);
                }
        }
    }

    static Vector3 Football(Vector3 d, float aa)
    {
        float best = -1f, second = -1f; bool penta = false;
        foreach (var (n, inv, p) in FootballFaces)
        {
            float k = Vector3.Dot(d, n) * inv;
            if (k > best) { second = best; best = k; penta = p; }
            else if (k > second) second = k;
        }
        // Gap between the two nearest faces, scaled to roughly radians.
        float edge = (best - second) / best * 2.3f;
        var col = penta ? Rgb(0x22242A) : Rgb(0xF7F7F5);
        col *= 0.96f + 0.05f * Fbm(d * 8f, 2, 7);
        col = Mix(col, Rgb(0x8A8E96), Line(edge, 0.006f, aa));
        return col;
    }

    static Vector3 Tennis(Vector3 d, float aa)
    {
        float fuzz = Fbm(d * 24f, 3, 8);
        var col = Mix(Rgb(0xC8DC2A), Rgb(0xE4F25A), fuzz);
        col *= 0.94f + 0.1f * Fbm(d * 4f, 3, 9);
        var (across, _) = BallSeam.Locate(d);
        col = Mix(col, Rgb(0xFAFBF2), Line(across, 0.024f, aa * 1.5f));
        return col;
    }

    /// <summary>
    /// Points at the middle of the texture, so the spot stays clear of the wrap line.
    /// </summary>
    static readonly Vector3 EightFront = -Vector3.UnitX;

    static Vector3 Eight(Vector3 d, float aa)
    {
        var col = Rgb(0x1B1C24) * (0.95f + 0.08f * Fbm(d * 3f, 2, 10));
        // Tangent-plane coordinates around the white spot.
        float a = d.Z, b = d.Y;
        float front = Vector3.Dot(d, EightFront);
        // The coordinates above are the same for a direction and its mirror image on the far side,
        // so without this exit a second spot would appear at the back.
        if (front <= 0f) return col;
        float spot = MathF.Sqrt(a * a + b * b);
        col = Mix(col, Rgb(0xFBFBF8), Inside(spot - 0.46f, aa));
        // The "8": two stacked rings.
        float top = MathF.Sqrt(a * a + (b - 0.105f) * (b - 0.105f)) - 0.085f;
        float bottom = MathF.Sqrt(a * a + (b + 0.11f) * (b + 0.11f)) - 0.105f;
        // The two strokes overlap near the middle of the figure, and taking the larger value joins
        // them without doubling the ink.
        float ink = MathF.Max(Line(top, 0.032f, aa), Line(bottom, 0.035f, aa));
        col = Mix(col, Rgb(0x1B1C24), ink);
        return col;
    }

    static Vector3 Planet(Vector3 d, float aa)
    {
        float turb = Fbm(d * 3f, 5, 11) - 0.5f;
        float lat = d.Y + turb * 0.16f;
        // The inner sine varies the band widths, and the outer one is shifted into 0..1 for Ramp.
        float bands = 0.5f + 0.5f * MathF.Sin(lat * 13f + MathF.Sin(lat * 5f) * 1.5f);
        var col = Ramp(bands, [0f, 0.35f, 0.65f, 1f], [Rgb(0xB8683E), Rgb(0xE0A26A), Rgb(0xF4D8A8), Rgb(0xFFF2DC)]);
        col *= 0.92f + 0.14f * Fbm(new Vector3(d.X * 2f, d.Y * 16f, d.Z * 2f), 3, 12);
        // A great storm, an oval swirl in the southern belt.
        var storm = Vector3.Normalize(new Vector3(0.8f, -0.32f, 0.5f));
        var off = d - storm;
        var east = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, storm));
        // Scaled by the half axes 0.3 and 0.16, so r below equals 1 on the oval's rim.
        float sa = Vector3.Dot(off, east) / 0.3f, sb = off.Y / 0.16f;
        float r = MathF.Sqrt(sa * sa + sb * sb);
        // Multiplying the angle by a whole number hides the jump of Atan2: two full turns leave
        // the sine unchanged.
        float swirl = 0.5f + 0.5f * MathF.Sin(r * 9f - MathF.Atan2(sb, sa) * 2f);
        float inStorm = Smooth(1.05f, 0.85f, r);
        col = Mix(col, Mix(Rgb(0xC8502E), Rgb(0xE88A5A), swirl * (1f - r)), inStorm);
        return col;
    }

    static Vector3 Watermelon(Vector3 d, float aa)
    {
        float n = Fbm(d * 4f, 4, 13);
        float ang = Longitude(d) * 9f / Tau + (n - 0.5f) * 1.6f + 0.25f * MathF.Sin(d.Y * 8f);
        float f = ang - MathF.Floor(ang);
        float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Between 0.16 and 0.26 of a stripe period, so the dark part takes up 32 to 52 percent.
        float half = 0.16f + 0.1f * Fbm(d * 9f, 3, 14);
        // Stripe edges measured on the surface so they stay crisp but never alias near the poles.
        float dist = (MathF.Abs(f - 0.5f) - half) * Tau / 9f * r;
        float stripe = Clamp01(0.5f - dist / aa) * Smooth(0.08f, 0.25f, r);
        var light = Mix(Rgb(0x7FCB5A), Rgb(0x9ADB6A), Fbm(d * 10f, 3, 15));
        var dark = Mix(Rgb(0x1F6B2E), Rgb(0x2E8238), Fbm(d * 7f, 3, 16));
        var col = Mix(light, dark, stripe);
        col = Mix(col, Rgb(0x8A6A3A), Inside(0.988f - d.Y, aa) * 0.9f);
        return col;
    }

    static Vector3 Candy(Vector3 d, float aa)
    {
        // The clamp keeps rounding just past 1 from making Acos return NaN.
        float theta = MathF.Acos(Math.Clamp(d.Y, -1f, 1f));
        // The twist adds 1.4 * Pi, about 4.4 stripes, from pole to pole, or nearly three quarters
        // of a turn.
        float ang = Longitude(d) * 6f / Tau + theta * 1.4f;
        float f = ang - MathF.Floor(ang);
        float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float dist = (MathF.Abs(f - 0.5f) - 0.22f) * Tau / 6f * MathF.Max(r, 0.05f);
        float stripe = Clamp01(0.5f - dist / aa);
        float rim = Clamp01(0.5f - (MathF.Abs(f - 0.5f) - 0.29f) * Tau / 6f * MathF.Max(r, 0.05f) / aa);
        var col = Mix(Rgb(0xFFF8F8), Rgb(0xFFB4C6), rim);
        col = Mix(col, Rgb(0xE8274A), stripe);
        // Covers both poles in white, where the six stripes would otherwise crowd into a point.
        col = Mix(col, Rgb(0xFFF8F8), Smooth(0.12f, 0.04f, r));
        return col;
    }

    // Sorted by height so a texel only has to look at the stars in a thin band around it.
    static readonly (Vector3 at, float size, float glow)[] GalaxyStars = ScatterStars(700, 19);
    /// <summary>
    /// Must stay below GalaxyStars, since static initialisers run in the order they are written.
    /// Both arrays share one index.
    /// </summary>
    static readonly float[] GalaxyStarY = GalaxyStars.Select(s => s.at.Y).ToArray();
    /// <summary>
    /// Squared reach, about 0.063 as a distance. The largest star has size 0.018, whose glow has
    /// faded to almost nothing there.
    /// </summary>
    const float StarReach2 = 0.004f;

    static (Vector3, float, float)[] ScatterStars(int n, int seed)
    {
        var rng = new Rng((uint)seed);
        var stars = new (Vector3 at, float, float)[n];
        var grid = Spiral(n);
        for (int i = 0; i < n; i++)
        {
            // Jitter the even spiral so the stars do not line up.
            var p = Vector3.Normalize(grid[i] + rng.OnSphere() * 0.06f);
            // The power favours faint, small stars: a draw of 0.5 gives about 0.18, hence size
            // 0.008 and glow 0.46.
            float b = MathF.Pow(rng.Next(), 2.5f);
            stars[i] = (p, 0.006f + 0.012f * b, 0.3f + 0.9f * b);
        }
        // Galaxy's binary search depends on this order.
        Array.Sort(stars, (a, b) => a.at.Y.CompareTo(b.at.Y));
        return stars;
    }

    static Vector3 Galaxy(Vector3 d, float aa)
    {
        float n = Fbm(d * 2.2f, 5, 17);
        float m = Fbm(d * 3.1f + new Vector3(7f, 3f, 1f), 5, 18);
        var col = Mix(Rgb(0x120A36), Rgb(0x2A1466), Smooth(0.3f, 0.7f, n));
        col = Mix(col, Rgb(0xB2359C), Smooth(0.55f, 0.8f, n) * 0.8f);
        col = Mix(col, Rgb(0x2EC8E0), Smooth(0.6f, 0.85f, m) * 0.6f);
        col += Rgb(0xFFD6F4) * (0.25f * Smooth(0.72f, 0.95f, n));
        float reach = MathF.Sqrt(StarReach2);
        int first = Array.BinarySearch(GalaxyStarY, d.Y - reach);
        // When there is no exact match the search returns the complement of the first larger
        // entry's index. Starting there misses no star in reach, because the height difference
        // never exceeds the distance.
        if (first < 0) first = ~first;
        for (int i = first; i < GalaxyStars.Length && GalaxyStarY[i] <= d.Y + reach; i++)
        {
            var (at, size, glow) = GalaxyStars[i];
            float k = Vector3.DistanceSquared(at, d);
            if (k > StarReach2) continue;
            // Widens a star smaller than a texel so it cannot fall between samples, and dims it
            // below by size / r. At height 128, size 0.006 spreads to 0.017 at 35 percent
            // strength.
            float r = MathF.Max(size, aa * 0.7f);
            col += Vector3.One * (glow * MathF.Exp(-k / (r * r)) * MathF.Min(1f, size / r));
        }
        return col;
    }

    static Vector3 Zebra(Vector3 d, float aa)
    {
        float warp = Fbm(d * 1.6f, 4, 21) - 0.5f;
        float t = d.Y * 5.5f + warp * 3.2f + 0.35f * MathF.Sin(d.X * 3f + d.Z * 2f);
        float f = t - MathF.Floor(t);
        float width = 0.2f + 0.14f * Fbm(d * 3f, 3, 22);
        // Dividing by the 5.5 stripes per unit of height brings the distance back to roughly
        // radians, so that aa fits it.
        float dist = (MathF.Abs(f - 0.5f) - width) / 5.5f;
        var col = Mix(Rgb(0xF7F4EC), Rgb(0x1C1C22), Clamp01(0.5f - dist / aa));
        return col;
    }

    static Vector3 Basketball(Vector3 d, float aa)
    {
        var col = Mix(Rgb(0xE06A22), Rgb(0xF2882E), Fbm(d * 5f, 3, 23));
        // Pebbled leather.
        col *= 0.93f + 0.1f * Smooth(0.45f, 0.75f, Noise(d * 60f, 24));
        float lines = MathF.Max(Line(d.Y, 0.011f, aa), Line(d.Z, 0.011f, aa));
        // Zero on two circles, at Z = 0.7 and Z = -0.7.
        float curve = MathF.Abs(MathF.Abs(d.Z) - 0.7f);
        lines = MathF.Max(lines, Line(curve, 0.011f, aa));
        return Mix(col, Rgb(0x231A16), lines);
    }

    static Vector3 Earth(Vector3 d, float aa)
    {
        float h = Fbm(d * 1.7f + new Vector3(3f, 0f, 1f), 6, 25);
        float lat = MathF.Abs(d.Y);
        var ocean = Mix(Rgb(0x1E6FC8), Rgb(0x3A9BE8), Smooth(0.3f, 0.52f, h));
        // A narrow step in the height noise makes a crisp coast; the ocean has reached its palest
        // just below it, at 0.52.
        float land = Smooth(0.535f, 0.545f, h);
        float dry = Smooth(0.45f, 0.7f, Fbm(d * 3f, 4, 26)) * (1f - Smooth(0.4f, 0.7f, lat));
        var ground = Mix(Mix(Rgb(0x4EB04A), Rgb(0x2E8A3E), Smooth(0.55f, 0.7f, h)), Rgb(0xD8B870), dry);
        var col = Mix(ocean, ground, land);
        // Land height shifts the ice limit: h = 0.7 adds 0.05, so ice starts nearer the equator on
        // high ground.
        col = Mix(col, Rgb(0xF4FAFF), Smooth(0.8f, 0.86f, lat + (h - 0.5f) * 0.25f));
        float cloud = Smooth(0.58f, 0.78f, Fbm(new Vector3(d.X * 3f, d.Y * 6f, d.Z * 3f), 5, 27));
        return Mix(col, Rgb(0xFFFFFF), cloud * 0.75f);
    }

    static Vector3 Lava(Vector3 d, float aa)
    {
        var p = d * 3.2f + new Vector3(Fbm(d * 4f, 3, 28) * 0.6f);
        var (f1, f2) = Worley(p, 29);
        float crack = f2 - f1;
        float rock = Fbm(d * 7f, 4, 30);
        var col = Mix(Rgb(0x2A1C1E), Rgb(0x4A3232), rock);
        // 1 on a cell border and about 0.14 at a crack of 0.1, just under the 0.15 where the
        // orange begins. Yellow needs a crack below about 0.026.
        float heat = MathF.Exp(-crack / 0.05f);
        col = Mix(col, Rgb(0xFF5A1E), Smooth(0.15f, 0.6f, heat));
        col = Mix(col, Rgb(0xFFD860), Smooth(0.6f, 0.95f, heat));
        return col;
    }

    /// <summary>
    /// Distances to the nearest and second-nearest of the points scattered one per unit cell,
    /// searched in the 27 cells around p.
    /// </summary>
    static (float f1, float f2) Worley(Vector3 p, int seed)
    {
        int ix = (int)MathF.Floor(p.X), iy = (int)MathF.Floor(p.Y), iz = (int)MathF.Floor(p.Z);
        float f1 = 9f, f2 = 9f;
        for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                {
                    int cx = ix + x, cy = iy + y, cz = iz + z;
                    // Hashing the absolute cell coordinates puts a cell's point in the same place
                    // whichever neighbour asks, so the pattern does not break at cell borders.
                    var q = new Vector3(cx + Rand(cx, cy, cz, seed), cy + Rand(cx, cy, cz, seed + 1), cz + Rand(cx, cy, cz, seed + 2));
                    float k = Vector3.Distance(p, q);
                    if (k < f1) { f2 = f1; f1 = k; }
                    else if (k < f2) f2 = k;
                }
        return (f1, f2);
    }

    static readonly Vector3[] PolkaDots = Spiral(34);

    static Vector3 Polka(Vector3 d, float aa)
    {
        var (i, d1, _) = Nearest(PolkaDots, d);
        var col = Rgb(0xFF7FA8);
        var dot = (i % 3) == 0 ? Rgb(0xFFE066) : Rgb(0xFFFFFF);
        return Mix(col, dot, Inside(d1 - 0.16f, aa));
    }

    static readonly Vector3[] Dimples = Spiral(320);
    static readonly Vector3 DimpleLight = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));

    static Vector3 Golf(Vector3 d, float aa)
    {
        var (i, d1, _) = Nearest(Dimples, d);
        const float r = 0.085f;
        var col = Rgb(0xF8F8F4);
        if (d1 < r)
        {
            // Shallow cup: shaded on the side facing the light, brighter on the far wall.
            var off = (d - Dimples[i]) / r;
            // Positive on the side of the cup towards the light, which darkens by up to about 15
            // percent; the far side loses as little as 1.
            float side = Vector3.Dot(off, DimpleLight);
            float k = Smooth(1f, 0.7f, d1 / r);
            col *= 1f - k * (0.08f + 0.07f * side);
        }
        return col;
    }

    static Vector3 Camo(Vector3 d, float aa)
    {
        var col = Rgb(0x8A8A55);
        float a = Fbm(d * 2.4f, 5, 31), b = Fbm(d * 2.8f + new Vector3(5f), 5, 32), c = Fbm(d * 3.2f + new Vector3(9f), 5, 33);
        // Paints where the noise exceeds 0.52. Noise is not a distance, so a fraction of aa is
        // used to keep the patch edges hard. Later layers cover earlier ones.
        col = Mix(col, Rgb(0x5A6A34), Inside(0.52f - a, aa * 0.15f));
        col = Mix(col, Rgb(0x6E5434), Inside(0.56f - b, aa * 0.15f));
        col = Mix(col, Rgb(0x2E3A22), Inside(0.6f - c, aa * 0.15f));
        return col * (0.95f + 0.08f * Noise(d * 40f, 34));
    }

    /// <summary>
    /// Each ring is the great circle square to its axis.
    /// </summary>
    static readonly (Vector3 axis, Vector3 color)[] NeonRings =
    {
        (Vector3.Normalize(new Vector3(0f, 1f, 0f)), Rgb(0x2EF2FF)),
        (Vector3.Normalize(new Vector3(1f, 0.4f, 0.3f)), Rgb(0xFF3AD8)),
        (Vector3.Normalize(new Vector3(-0.5f, 0.4f, 1f)), Rgb(0xB6FF3A)),
    };

    static Vector3 Neon(Vector3 d, float aa)
    {
        var col = Mix(Rgb(0x14103A), Rgb(0x241A5A), Fbm(d * 2f, 4, 35));
        foreach (var (axis, c) in NeonRings)
        {
            float dist = MathF.Abs(Vector3.Dot(d, axis));
            // The halo is added and the pale core mixed in afterwards, so a ring's own halo does
            // not tint its core.
            col += c * (0.55f * MathF.Exp(-dist / 0.07f));
            col = Mix(col, Mix(c, Vector3.One, 0.6f), Line(dist, 0.012f, aa));
        }
        return col;
    }

    static readonly Vector3 RainbowAxis = Vector3.Normalize(new Vector3(0.35f, 1f, 0.15f));

    static Vector3 Rainbow(Vector3 d, float aa)
    {
        float t = (Vector3.Dot(d, RainbowAxis) * 0.5f + 0.5f) * 7f;
        float band = MathF.Floor(t), f = t - band;
        // The factor 0.85 ends the hues at about 0.73 in band 6, in the violets, before they come
        // round to red again.
        var here = Hsv(band / 7f * 0.85f, 0.62f, 1f);
        // The cap makes the top band its own neighbour, so no border is drawn beyond it.
        var next = Hsv(MathF.Min(band + 1f, 6f) / 7f * 0.85f, 0.62f, 1f);
        // Distance to the band's upper border; a band is 2/7 of the axis height, which runs from
        // -1 to 1.
        float edge = (1f - f) * 2f / 7f;
        return Mix(next, here, Clamp01(0.5f + edge / aa));
    }
}
