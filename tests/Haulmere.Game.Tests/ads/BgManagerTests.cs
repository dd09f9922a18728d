/*
 * Checks how BgManager scales banner sizes by screen density, and that its component becomes the
 * persistent instance with its default margins. Each test builds its own host on a temporary
 * directory; DpiPlatform supplies the density.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Ads;

public sealed class BgManagerTests
{
    sealed class DpiPlatform : TestPlatform
    {
        readonly float dpi;
        public DpiPlatform(string dir, float dpi) : base(dir) => this.dpi = dpi;
        public override float Dpi => dpi;
    }

    /// <summary>
    /// The density is divided by 160 and rounded to a whole factor before multiplying. At 96 dpi,
    /// 0.6 rounds to 1 and 50 stays 50; at 60 dpi, 0.375 rounds to 0, so the banner gets no pixels.
    /// </summary>
    [Theory]
    [InlineData(480f, 50, 150)]
    [InlineData(400f, 50, 100)] // 2.5 goes to the even neighbour
    [InlineData(560f, 50, 200)] // 3.5 goes to 4
    [InlineData(160f, 250, 250)]
    [InlineData(96f, 50, 50)]
    [InlineData(60f, 50, 0)]
    public void Banner_sizes_become_pixels_by_whole_multiples_of_160_dpi(float dpi, int size, int pixels)
    {
        using var dir = new DataDir();
        var platform = new DpiPlatform(dir, dpi);
        using var host = new HeadlessHost(1f / 60f, platform);
        var bg = new GameObject("BgManager").AddComponent<BgManager>();

        Assert.Equal(pixels, bg.bannerSizeToPixels(size));
        Assert.Equal("Screen.dpi " + dpi, Assert.Single(platform.LogSnapshot()));
    }

    [Fact]
    public void The_holder_is_the_instance_with_its_margins_and_survives_scene_loads()
    {
        using var dir = new DataDir();
        using var host = new HeadlessHost(1f / 60f, new TestPlatform(dir));
        var bg = new GameObject("BgManager").AddComponent<BgManager>();
        Assert.Same(bg, BgManager.instance);
        Assert.True(bg.gameObject.Scene.IsPersistent);
        Assert.Equal((50, 20, 50, 10), (bg.widthMargin, bg.heightMargin, bg.widthMarginNative, bg.heightMarginNative));
    }
}
