using System.Numerics;

namespace Stairfall.Platform;

/// <summary>Point-in-polygon for the pictures the stand-in cards paint (stars, mountains).</summary>
internal static class Polygon
{
    /// <summary>Even-odd rule: true when p lies inside the closed polygon.</summary>
    public static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
