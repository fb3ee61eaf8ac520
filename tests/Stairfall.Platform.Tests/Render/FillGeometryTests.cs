using System.Numerics;

namespace Stairfall.Platform.Tests.Render;

public sealed class FillGeometryTests
{
    [Theory]
    // method, amount, expected x0 y0 x1 y1 (unit square, y down)
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 0.75f, 1, 1)]
    [InlineData(FillMethod.Horizontal, 1.5f, 0, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, -1f, 0, 1, 1, 1)]
    public void Linear_fills_grow_from_the_left_and_from_the_bottom(FillMethod m, float amount, float x0, float y0, float x1, float y1)
    {
        Assert.Equal((x0, y0, x1, y1), FillGeometry.Linear(m, amount));
    }

    static float Area(ReadOnlySpan<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += (u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }

    [Theory]
    // amount, points in the fan, the last edge point; area is the share at each eighth of a turn
    [InlineData(0.125f, 3, 1f, 0f)]
    [InlineData(0.25f, 4, 1f, 0.5f)]
    [InlineData(0.5f, 5, 0.5f, 1f)]
    [InlineData(0.75f, 6, 0f, 0.5f)]
    [InlineData(1f, 7, 0.5f, 0f)]
    public void Radial_fills_sweep_clockwise_from_the_top(float amount, int count, float endX, float endY)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = FillGeometry.Radial(amount, fan);
        Assert.Equal(count, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(new Vector2(0.5f, 0f), fan[1]);
        Assert.True(Vector2.Distance(new Vector2(endX, endY), fan[n - 1]) < 1e-4f, $"ends at {fan[n - 1]}");
        // y points down, so a clockwise sweep on screen has a positive signed area here.
        Assert.Equal(amount, Area(fan[..n]), 3);
    }

    [Fact]
    public void An_empty_radial_fill_draws_nothing()
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        Assert.Equal(0, FillGeometry.Radial(0, fan));
    }
}
