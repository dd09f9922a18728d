/*
 * Runs the game once with a script that captures the chase view, presses C and captures again,
 * then measures both pictures. Read reduces a capture to a few figures: distinct colours, sky
 * tint, contrast of the land, red pixels and a brightness for each pixel. The test holds both
 * pictures to the landscape limits, looks for the red truck in the first only, and finally
 * compares the two pixel by pixel.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests;

/// <summary>The real executable showing an environment: the chase view behind a truck, then the hood view.</summary>
public class EnvironmentWindowTests
{
    [WindowFact]
    public void The_green_land_from_behind_the_truck_and_from_its_hood_is_a_real_landscape()
    {
        var dir = GameProcess.TempDir();
        var chase = Path.Combine(dir, "chase.png");
        var hood = Path.Combine(dir, "hood.png");
        var script = Path.Combine(dir, "look.txt");
        File.WriteAllText(script, $"""
            wait 2
            capture {chase}
            wait 0.3
            key C
            wait 0.5
            capture {hood}
            wait 0.3
            quit
            """);
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--scene", "envpreview:greenland", "--script", script }, windowed: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        var a = Read(chase);
        var b = Read(hood);
        foreach (var (name, p) in new[] { ("chase", a), ("hood", b) })
        {
            Assert.True(p.Colours > 2000, $"{name}: only {p.Colours} colours");
            Assert.True(p.TopBlue > p.TopRed + 0.1f, $"{name}: the top of the picture is not sky ({p.TopRed:0.00} red, {p.TopBlue:0.00} blue)");
            Assert.True(p.GroundSpread > 0.04f, $"{name}: the land below the horizon is flat ({p.GroundSpread:0.000})");
        }
        Assert.True(a.Reddish > 3000, $"chase: the red truck covers only {a.Reddish} pixels");
        int differ = 0;
        // Compares by index, so both captures must have the same size; they come from one window
        // in one run. More than a fifth of the pixels has to change, which a key press without
        // effect would not achieve.
        for (int i = 0; i < a.Luma.Length; i++) if (MathF.Abs(a.Luma[i] - b.Luma[i]) > 0.08f) differ++;
        Assert.True(differ > a.Luma.Length / 5, $"the hood view differs from the chase view in only {differ} pixels");
    }

    sealed record Picture(int Colours, float TopRed, float TopBlue, float GroundSpread, int Reddish, float[] Luma);

    static unsafe Picture Read(string path)
    {
        Assert.True(File.Exists(path), $"no capture at {path}");
        var img = LoadImage(path);
        var px = LoadImageColors(img);
        try
        {
            int w = img.Width, h = img.Height;
            var seen = new HashSet<int>();
            var luma = new float[w * h];
            double topR = 0, topB = 0, sum = 0, sum2 = 0; int top = 0, ground = 0, reddish = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = px[y * w + x];
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    float l = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
                    luma[y * w + x] = l;
                    if (y < h / 12) { topR += c.R / 255.0; topB += c.B / 255.0; top++; }
                    // The land: the lower third, away from the on-screen driving buttons in the corners.
                    if (y > h * 2 / 3 && x > w / 4 && x < w * 3 / 4) { sum += l; sum2 += l * l; ground++; }
                    if (x > w / 3 && x < w * 2 / 3 && c.R > 150 && c.G < 110 && c.B < 100) reddish++;
                }
            double mean = sum / ground;
            // GroundSpread is the standard deviation of brightness: land half at 0.4 and half at
            // 0.5 gives 0.05 and passes the 0.04 limit. Rounding can push the variance of an even
            // picture just below zero, and the Max keeps the square root from returning NaN.
            return new Picture(seen.Count, (float)(topR / top), (float)(topB / top), (float)Math.Sqrt(Math.Max(0, sum2 / ground - mean * mean)), reddish, luma);
        }
        finally { UnloadImageColors(px); UnloadImage(img); }
    }
}
