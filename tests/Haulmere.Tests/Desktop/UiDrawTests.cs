/*
 * Checks the geometry of UiDraw.RadialOutline without a window, comparing its points with the
 * edges and the clock angles of one fixed box.
 */
using System.Numerics;
using Haulmere.Desktop;
using Raylib_cs;

namespace Haulmere.Tests.Desktop;

public class UiDrawTests
{
    /// <summary>
    /// Twice as wide as high, so the top right corner lies at about 63 degrees, not 45.
    /// </summary>
    static readonly Rectangle Box = new(100, 100, 200, 100);
    static readonly Vector2 Centre = new(200, 150);

    [Fact]
    public void A_quarter_radial_fill_covers_12_to_3_oclock_clockwise()
    {
        var points = UiDraw.RadialOutline(Box, 0.25f, clockwise: true);
        Assert.All(points, p => Assert.True(p.X >= Centre.X - 0.01f && p.Y <= Centre.Y + 0.01f, $"{p} is outside the top right"));
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(300, 100)) < 0.01f);   // the corner is part of it
        Assert.Equal(new Vector2(200, 100), points[0]);
        Assert.True(Vector2.Distance(points[^1], new Vector2(300, 150)) < 0.01f);
    }

    [Fact]
    public void Counter_clockwise_runs_from_12_towards_9_oclock()
    {
        var points = UiDraw.RadialOutline(Box, 0.25f, clockwise: false);
        Assert.All(points, p => Assert.True(p.X <= Centre.X + 0.01f && p.Y <= Centre.Y + 0.01f, $"{p} is outside the top left"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Outline_points_lie_on_the_rectangle_in_sweep_order(float amount)
    {
        var points = UiDraw.RadialOutline(Box, amount, true);
        float last = -1;
        foreach (var p in points)
        {
            bool onEdge = MathF.Abs(p.X - 100) < 0.01f || MathF.Abs(p.X - 300) < 0.01f || MathF.Abs(p.Y - 100) < 0.01f || MathF.Abs(p.Y - 200) < 0.01f;
            Assert.True(onEdge, $"{p} is not on the edge");
            // Y grows downwards, so it is negated to measure clockwise from 12 o'clock. Adding 360
            // before the remainder turns 9 o'clock from -90 into 270.
            float swept = (MathF.Atan2(p.X - Centre.X, -(p.Y - Centre.Y)) * 180 / MathF.PI + 360) % 360;
            // Rounding could put the starting point just short of 360, which would break the
            // ascending order.
            if (p == points[0]) swept = 0;
            Assert.True(swept >= last - 0.01f);
            Assert.True(swept <= amount * 360 + 0.01f);
            last = swept;
        }
    }
}
