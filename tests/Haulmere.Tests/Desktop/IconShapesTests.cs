/*
 * Checks the icons that are drawn in code as RGBA bytes, four per pixel, row by row. The tests
 * look mostly at alpha, because that is where the shape lives: Alpha reads one pixel, and Mask
 * turns a picture into a yes/no grid for comparing two icons. Icon names come from IconShapes.All,
 * so a newly added icon is tested without a change here.
 */
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

public class IconShapesTests
{
    public static TheoryData<string> Names => new(IconShapes.All.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_has_a_shape_with_clear_corners_and_smooth_edges(string name)
    {
        const int size = 32;
        var rgba = IconShapes.Render(name, size);
        Assert.Equal(size * size * 4, rgba.Length);
        int opaque = 0, partial = 0;
        // Starting at 3 and stepping by 4 visits just the alpha bytes.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] == 255) opaque++;
            else if (rgba[i] > 0) partial++;
        }
        // For 1,024 pixels this allows 51 to 819 opaque ones, which rejects both a nearly empty
        // icon and a filled square.
        Assert.InRange(opaque, size * size / 20, size * size * 8 / 10);
        Assert.True(partial > 8, $"{name}: edges are not anti-aliased");
        Assert.Equal(0, Alpha(rgba, size, 0, 0));
        Assert.Equal(0, Alpha(rgba, size, size - 1, size - 1));
    }

    [Fact]
    public void Icons_differ_in_shape_not_only_in_colour()
    {
        var shapes = IconShapes.All.Keys.ToDictionary(n => n, n => Mask(IconShapes.Render(n, 24)));
        foreach (var a in shapes)
            foreach (var b in shapes)
            {
                // Ordinal order lets each pair through once and skips an icon paired with itself.
                if (string.CompareOrdinal(a.Key, b.Key) >= 0) continue;
                int differ = a.Value.Zip(b.Value).Count(p => p.First != p.Second);
                // 576 / 20 is 28, so at least 29 pixels must differ.
                Assert.True(differ > 24 * 24 / 20, $"{a.Key} and {b.Key} look alike");
            }
    }

    [Fact]
    public void The_star_is_solid_in_the_middle_and_the_gear_has_a_hole()
    {
        var star = IconShapes.Render("star", 64);
        Assert.Equal(255, Alpha(star, 64, 32, 34));
        var gear = IconShapes.Render("gear", 64);
        Assert.Equal(0, Alpha(gear, 64, 32, 32));
        Assert.Equal(255, Alpha(gear, 64, 32, 32 - 16));
    }

    [Fact]
    public void An_unknown_icon_names_itself_and_the_known_ones()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => IconShapes.Render("trophy", 16));
        Assert.Contains("trophy", e.Message);
        Assert.Contains("star", e.Message);
    }

    static byte Alpha(byte[] rgba, int size, int x, int y) => rgba[(y * size + x) * 4 + 3];
    static bool[] Mask(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Select(i => rgba[i * 4 + 3] > 127).ToArray();
}
