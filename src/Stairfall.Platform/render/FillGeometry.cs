using System.Numerics;

namespace Stairfall.Platform;

/// <summary>
/// The shape of a partly filled UI image, in the unit square of its rectangle (x right, y down,
/// (0, 0) at the top-left), so the drawing code only scales it.
/// </summary>
internal static class FillGeometry
{
    /// <summary>The filled part of a horizontal (left to right) or vertical (bottom up) fill: x0, y0, x1, y1.</summary>
    public static (float X0, float Y0, float X1, float Y1) Linear(FillMethod method, float amount)
    {
        float a = Math.Clamp(amount, 0, 1);
        return method switch
        {
            FillMethod.Horizontal => (0, 0, a, 1),
            FillMethod.Vertical => (0, 1 - a, 1, 1),
            _ => (0, 0, 1, 1),
        };
    }

    /// <summary>
    /// A radial fill, clockwise from the top: a fan whose first point is the centre, then the edge
    /// points in order (start at the top middle, every corner passed, the end). Returns the count (at most 7).
    /// </summary>
    public static int Radial(float amount, Span<Vector2> fan)
    {
        float a = Math.Clamp(amount, 0, 1);
        if (a <= 0) return 0;
        int n = 0;
        fan[n++] = new Vector2(0.5f, 0.5f);
        fan[n++] = EdgePoint(0);
        float end = a * 2 * MathF.PI;
        for (int k = 0; k < 4; k++)
        {
            float corner = (k * 2 + 1) * MathF.PI / 4;
            if (corner < end) fan[n++] = EdgePoint(corner);
        }
        fan[n++] = EdgePoint(end);
        return n;
    }

    // Where a ray from the centre at this angle (clockwise from up) leaves the square.
    static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }
}
