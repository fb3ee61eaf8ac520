using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// How well the danger, gold and dot tiles and the ball stand out on a theme. The themes' own colours
/// stay as authored; what this picks is the colour of the marks drawn around them: a two-tone edge under
/// the red and gold slabs and around the ball (its outer line light on a dark background and dark on a
/// light one, its inner line the other), and a dark ring under the centre dot. Contrast is the luminance ratio of two drawn colours,
/// (lighter + 0.05) / (darker + 0.05), from 1 (the same) to 21 (black on white). Kinds are also told
/// apart from each other in every colour vision (<see cref="ColourVision"/>): by colour, or by a shape
/// of their own (the danger tiles' cross, the ball's ring, the dot's ring); the gold tiles' shade is the
/// one thing picked per theme for that, as gold and the theme's tiles have no shape between them.
/// </summary>
public static class ThemeContrast
{
    /// <summary>
    /// The least ratio a tile kind must keep against what it stands on: 3 to 1, the usual floor for
    /// shapes and controls (as against 4.5 for body text).
    /// </summary>
    public const float Floor = 3f;

    /// <summary>The classic ball's red, between its lighter top and deeper bottom.</summary>
    public static readonly Color ClassicBall = new(0.97f, 0.28f, 0.27f);

    /// <summary>The two mark colours: a warm white and a deep ink.</summary>
    public static readonly Color Light = new(1f, 0.97f, 0.9f), Dark = new(0.06f, 0.04f, 0.13f);

    // The bands of the background picture behind the staircase, as shares of its height from the top:
    // the rows stand from about a quarter of the window down to four fifths.
    const float BandTop = 0.2f, BandBottom = 0.85f;
    public const int Bands = 5;

    // The play scene's light on a tile's top face (the staircase tilts it toward the light): the
    // ambient plus the light's colour times the half-wrapped diffuse term, as the lighting shader does.
    static readonly Vector3 TopLight = new Vector3(0.5f, 0.5f, 0.57f) + new Vector3(1.05f) * 0.962f;

    /// <summary>Relative luminance of a colour (channels clamped, sRGB decoded).</summary>
    public static float Luminance(Color c)
    {
        var k = c.Clamped();
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(k.R) + 0.7152f * Lin(k.G) + 0.0722f * Lin(k.B);
    }

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A lit surface's colour on a tile's top face as the play scene draws it (its glow added).</summary>
    public static Color LitTop(Color surface, Color? emission = null)
    {
        var s = surface.Clamped();
        var e = (emission ?? Color.Black).Clamped();
        static float Shoulder(float c) => MathF.Min(c, 0.8f) + 0.2f * (1f - MathF.Exp(-MathF.Max(c - 0.8f, 0f) / 0.2f));
        return new Color(Shoulder(s.R * TopLight.X + e.R), Shoulder(s.G * TopLight.Y + e.G), Shoulder(s.B * TopLight.Z + e.B));
    }

    /// <summary>The rows of band b (0 at the top) of a picture of this height.</summary>
    internal static (int Y0, int Y1) BandRows(int height, int b)
    {
        int y0 = (int)(height * (BandTop + (BandBottom - BandTop) * b / Bands));
        return (y0, Math.Max(y0 + 1, (int)(height * (BandTop + (BandBottom - BandTop) * (b + 1) / Bands))));
    }

    internal const int BandCount = Bands;

    /// <summary>The drawn background behind the staircase: the mean of each band of the picture under the tint.</summary>
    public static Color[] Backdrop(Sprite? picture, Color tint)
    {
        var bands = new Color[Bands];
        Backdrop(picture, tint, bands);
        return bands;
    }

    /// <summary>The same into a span of its own (at least <see cref="Bands"/> long), with nothing allocated.</summary>
    public static void Backdrop(Sprite? picture, Color tint, Span<Color> bands)
    {
        var t = tint.Clamped();
        for (int b = 0; b < Bands; b++)
        {
            if (picture is null) { bands[b] = t; continue; }
            var (y0, y1) = BandRows(picture.Height, b);
            var (r, g, bl, n) = ThemeFog.BandSums(picture, y0, y1);
            bands[b] = n == 0 ? t : new Color((float)(r / n / 255) * t.R, (float)(g / n / 255) * t.G, (float)(bl / n / 255) * t.B);
        }
    }

    /// <summary>The mark colour that keeps the most contrast against every one of the colours given.</summary>
    public static Color MarkFor(ReadOnlySpan<Color> behind)
    {
        float light = float.MaxValue, dark = float.MaxValue;
        foreach (var c in behind)
        {
            light = MathF.Min(light, Ratio(Light, c));
            dark = MathF.Min(dark, Ratio(Dark, c));
        }
        return light >= dark ? Light : Dark;
    }

    /// <summary>The other mark colour: the inner line of a two-tone edge.</summary>
    public static Color Other(Color mark) => mark == Light ? Dark : Light;

    /// <summary>
    /// The least contrast a two-tone edge (one line of each mark colour) keeps against the colours behind
    /// it: against each, the better of its two lines. Pictures with both dark and bright bands (the
    /// volcano) need the second line.
    /// </summary>
    public static float TwoTone(ReadOnlySpan<Color> behind)
    {
        float least = float.MaxValue;
        foreach (var b in behind) least = MathF.Min(least, MathF.Max(Ratio(Light, b), Ratio(Dark, b)));
        return least;
    }

    /// <summary>The least contrast between a colour and any of the colours behind it.</summary>
    public static float Least(Color c, ReadOnlySpan<Color> behind)
    {
        float least = float.MaxValue;
        foreach (var b in behind) least = MathF.Min(least, Ratio(c, b));
        return least;
    }

    /// <summary>What a theme's marks are and how well each kind stands out.</summary>
    public readonly record struct Figures(Color Edge, Color Ring, float Red, float Gold, float Dot, float Ball);

    /// <summary>
    /// The marks for a theme and each kind's contrast, as a player with the given vision sees them. The
    /// red and gold tiles and the ball count the better of their own colour and their two-tone edge
    /// against the worst band of the background; the dot, which stands on a tile of the theme's colour,
    /// counts the better of the dot on the tile and the weaker of its two steps through the ring (dot to
    /// ring, ring to tile).
    /// </summary>
    public static Figures For(LevelTheme theme, Color red, Color gold, Color goldGlow, Color dot, Color dotGlow, Color ball, Vision view = Vision.Normal)
    {
        var back = Backdrop(Resources.Load<Sprite>(theme.Background), theme.Tint);
        var edge = MarkFor(back);
        Color V(Color c) => ColourVision.Simulate(c, view);
        var seen = Array.ConvertAll(back, V);
        var tile = V(LitTop(theme.Tile));
        var dotTop = V(LitTop(dot, dotGlow));
        // The ring is always the dark ink: on a dark tile the white dot needs no help, on a pale one the
        // ring gives it its edge.
        var ring = Dark;
        float edgeFig = TwoTone(seen, view);
        float redFig = MathF.Max(Least(V(LitTop(red)), seen), edgeFig);
        float goldFig = MathF.Max(Least(V(LitTop(gold, goldGlow)), seen), edgeFig);
        float dotFig = RingFigure(dotTop, V(ring), tile);
        float ballFig = MathF.Max(Least(V(LitTop(ball)), seen), edgeFig);
        return new Figures(edge, ring, redFig, goldFig, dotFig, ballFig);
    }

    // The two-tone edge against colours already seen through a vision: its lines seen the same way.
    static float TwoTone(ReadOnlySpan<Color> seen, Vision view)
    {
        Color light = ColourVision.Simulate(Light, view), dark = ColourVision.Simulate(Dark, view);
        float least = float.MaxValue;
        foreach (var b in seen) least = MathF.Min(least, MathF.Max(Ratio(light, b), Ratio(dark, b)));
        return least;
    }

    // How well a dot stands out from its tile: by itself, or through the ring's two steps.
    static float RingFigure(Color dot, Color ring, Color tile) =>
        MathF.Max(Ratio(dot, tile), MathF.Min(Ratio(dot, ring), Ratio(ring, tile)));

    // ---- telling the kinds apart ------------------------------------------------------------------

    /// <summary>
    /// The least CIELAB distance at which two flat colours are told apart by colour alone at a glance.
    /// Kinds closer than this need a shape of their own to tell them apart.
    /// </summary>
    public const float ApartDistance = 20f;

    /// <summary>The gold tile's bright metal and its glow, worn on dark and middling tiles.</summary>
    public static readonly Color BrightGold = new(1f, 0.74f, 0.18f), BrightGoldGlow = new(0.26f, 0.15f, 0.01f);

    /// <summary>
    /// A deep old gold and its faint glow, worn on pale tiles: the bright metal lights up almost white
    /// there and would look like the tile itself to anyone who cannot see its yellow.
    /// </summary>
    public static readonly Color DeepGold = new(0.5f, 0.3f, 0.03f), DeepGoldGlow = new(0.04f, 0.02f, 0f);

    /// <summary>The colour of the cross on the danger tiles: the deep ink, dark on the red in every vision.</summary>
    public static readonly Color CrossInk = Dark;

    /// <summary>Of the two golds, the one that stays farther from the theme's tile colour in the vision where they come closest.</summary>
    public static (Color Color, Color Glow) GoldFor(Color tile)
    {
        var lit = LitTop(tile);
        // A loop, not a query: an endless run picks the shade again at every change of theme, mid-run.
        static float Worst(Color a, Color b)
        {
            float worst = float.MaxValue;
            foreach (var v in ColourVision.All) worst = Math.Min(worst, ColourVision.Distance(a, b, v));
            return worst;
        }
        return Worst(LitTop(DeepGold, DeepGoldGlow), lit) > Worst(LitTop(BrightGold, BrightGoldGlow), lit)
            ? (DeepGold, DeepGoldGlow)
            : (BrightGold, BrightGoldGlow);
    }

    /// <summary>
    /// Two kinds as one vision sees them: how far apart their lit colours are, and the contrast of the
    /// shape that tells them apart whatever their colours (0 where none does).
    /// </summary>
    public readonly record struct Pair(string A, string B, Vision View, float Distance, float Shape)
    {
        /// <summary>Told apart by colour, or by a shape that stands out.</summary>
        public bool Apart => Distance >= ApartDistance || Shape >= Floor;
    }

    /// <summary>
    /// Every pair of the ball, red, blue, gold and dot on a theme, in every vision. The shapes: the
    /// ball's two-tone outline against the other kind, the cross on the red tile against the red (none
    /// without a cross), the dot's ring on its tile (a ringed disc is never taken for a whole tile).
    /// Blue and gold tiles have only their colours.
    /// </summary>
    public static List<Pair> Pairs(LevelTheme theme, Color red, Color gold, Color goldGlow, Color dot, Color dotGlow, Color ball, Color? cross)
    {
        var kinds = new (string Name, Color Lit)[]
        {
            ("ball", LitTop(ball)), ("red", LitTop(red)), ("blue", LitTop(theme.Tile)),
            ("gold", LitTop(gold, goldGlow)), ("dot", LitTop(dot, dotGlow)),
        };
        var pairs = new List<Pair>();
        foreach (var view in ColourVision.All)
        {
            Color V(Color c) => ColourVision.Simulate(c, view);
            for (int i = 0; i < kinds.Length; i++)
                for (int j = i + 1; j < kinds.Length; j++)
                {
                    var (a, ca) = kinds[i];
                    var (b, cb) = kinds[j];
                    float shape = 0;
                    if (a == "ball") shape = MathF.Max(Ratio(V(Light), V(cb)), Ratio(V(Dark), V(cb)));
                    else if (a == "red" && cross is { } ink) shape = Ratio(V(ink), V(ca));
                    else if (b == "dot") shape = RingFigure(V(cb), V(Dark), V(kinds[2].Lit));
                    pairs.Add(new Pair(a, b, view, ColourVision.Distance(ca, cb, view), shape));
                }
        }
        return pairs;
    }
}
