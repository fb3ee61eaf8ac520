using Stairfall.Platform;

namespace Stairfall;

/// <summary>The ways a player may see the screen: full colour, the three kinds of colour blindness, and no colour.</summary>
public enum Vision { Normal, Deutan, Protan, Tritan, Grey }

/// <summary>
/// What a colour looks like to a player without one kind of cone, and how far apart two colours look.
/// The three dichromat views are the matrices of Machado, Oliveira and Fernandes, "A Physiologically-based
/// Model for Simulation of Color Vision Deficiency" (IEEE TVCG 15(6), 2009), at severity 1.0, applied to
/// linear RGB; the grey view keeps only relative luminance. tools/theme-sheet.sh applies the same matrices
/// to its screenshots.
/// </summary>
public static class ColourVision
{
    public static readonly Vision[] All = [Vision.Normal, Vision.Deutan, Vision.Protan, Vision.Tritan, Vision.Grey];

    // Rows of the linear-RGB matrices, severity 1.0.
    static readonly float[] Deutan =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];
    static readonly float[] Protan =
    [
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    ];
    static readonly float[] Tritan =
    [
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f,
    ];

    /// <summary>The matrix of a view, rows first, or null for full colour and grey.</summary>
    public static IReadOnlyList<float>? Matrix(Vision v) => v switch
    {
        Vision.Deutan => Deutan,
        Vision.Protan => Protan,
        Vision.Tritan => Tritan,
        _ => null,
    };

    static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    static float ToScreen(float v) => v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;

    /// <summary>The colour (channels clamped) as the view shows it, back on the screen's scale.</summary>
    public static Color Simulate(Color c, Vision v)
    {
        var k = c.Clamped();
        if (v == Vision.Normal) return k;
        float r = ToLinear(k.R), g = ToLinear(k.G), b = ToLinear(k.B);
        if (v == Vision.Grey)
        {
            float y = ToScreen(0.2126f * r + 0.7152f * g + 0.0722f * b);
            return new Color(y, y, y, k.A);
        }
        var m = Matrix(v)!;
        float R = m[0] * r + m[1] * g + m[2] * b, G = m[3] * r + m[4] * g + m[5] * b, B = m[6] * r + m[7] * g + m[8] * b;
        return new Color(ToScreen(Math.Clamp(R, 0, 1)), ToScreen(Math.Clamp(G, 0, 1)), ToScreen(Math.Clamp(B, 0, 1)), k.A);
    }

    /// <summary>CIELAB (D65 white) of a colour on the screen's scale.</summary>
    public static (float L, float A, float B) Lab(Color c)
    {
        var k = c.Clamped();
        float r = ToLinear(k.R), g = ToLinear(k.G), b = ToLinear(k.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>How far apart two colours look in a view: the CIELAB distance (1976) of what the view shows, 0 the same.</summary>
    public static float Distance(Color a, Color b, Vision v)
    {
        var (l1, a1, b1) = Lab(Simulate(a, v));
        var (l2, a2, b2) = Lab(Simulate(b, v));
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>The luminance contrast of two colours as the view shows them, 1 to 21.</summary>
    public static float Ratio(Color a, Color b, Vision v) => ThemeContrast.Ratio(Simulate(a, v), Simulate(b, v));
}
