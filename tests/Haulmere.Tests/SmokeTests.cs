/*
 * Runs the game in a window from a script, then judges the run by its exit code and by what it
 * leaves in a temporary data directory: two captures, the F12 screenshot and the log. The script
 * has to be written before the process starts, and the files are read only after it has ended.
 * Inspect turns each capture into two numbers, a colour count and a count of bright pixels, using
 * Raylib image calls that work in ordinary memory and need no window here.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests;

public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is not null, so a window problem is reported as the reason and
    /// does not fail the test.
    /// </summary>
    public WindowFactAttribute() { if (GameProcess.WindowProblem is string p) Skip = p; }
}

/// <summary>The real executable, as a player starts it.</summary>
public class SmokeTests
{
    [WindowFact]
    public void The_game_opens_on_the_splash_then_reaches_the_menu_scene_with_a_real_picture()
    {
        var dir = GameProcess.TempDir();
        var splash = Path.Combine(dir, "splash.png");
        var menu = Path.Combine(dir, "menu.png");
        var script = Path.Combine(dir, "smoke.txt");
        File.WriteAllText(script, $"""
            # the splash shows for a second, then the menu loads
            wait 0.3
            capture {splash}
            expect-scene UIScene
            wait 0.2
            capture {menu}
            key F12
            wait 0.2
            quit
            """);
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--script", script }, windowed: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

        var (splashColours, titleInk) = Inspect(splash, centre: true);
        Assert.True(splashColours > 1, "the splash capture is one flat colour");
        Assert.True(titleInk > 500, $"the title region of the splash has only {titleInk} bright pixels");
        var (menuColours, _) = Inspect(menu, centre: false);
        Assert.True(menuColours > 1, "the menu capture is one flat colour");
        // F12 saves into the data directory under the time it was taken.
        Assert.Contains(Directory.GetFiles(dir, "*.png"), f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), @"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$"));
        // The log says when the first picture and the menu reached the screen (the start-up benchmark reads it), in that order.
        var log = File.ReadAllText(Path.Combine(dir, "haulmere.log"));
        var first = System.Text.RegularExpressions.Regex.Match(log, @"Start-up: first picture (\d+) ms after launch");
        var menuShown = System.Text.RegularExpressions.Regex.Match(log, @"Start-up: menu on screen (\d+) ms after launch");
        Assert.True(first.Success && menuShown.Success, log);
        Assert.True(int.Parse(first.Groups[1].Value) < int.Parse(menuShown.Groups[1].Value), log);
    }

    /// <summary>Distinct colours in the picture and the number of bright (text) pixels in its middle band.</summary>
    static unsafe (int colours, int ink) Inspect(string path, bool centre)
    {
        // Checked before loading, so a missing capture fails with its path.
        Assert.True(File.Exists(path), $"no capture at {path}");
        var img = LoadImage(path);
        try
        {
            Assert.True(img.Width >= 640 && img.Height >= 360, $"capture is {img.Width}x{img.Height}");
            var px = LoadImageColors(img);
            try
            {
                var seen = new HashSet<int>();
                int ink = 0;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var c = px[y * img.Width + x];
                        // Packs red, green and blue into one integer, so (1, 2, 3) becomes
                        // 0x010203. Alpha is left out: pixels that differ only there count as one
                        // colour.
                        seen.Add(c.R << 16 | c.G << 8 | c.B);
                        // For a 640x360 capture the band is rows 127 to 233 and columns 129 to
                        // 511.
                        bool inBand = y > img.Height * 0.35 && y < img.Height * 0.65 && x > img.Width * 0.2 && x < img.Width * 0.8;
                        // A sum above 450 means the channels average more than 150. With centre
                        // false the count stays 0.
                        if (centre && inBand && c.R + c.G + c.B > 450) ink++;
                    }
                return (seen.Count, ink);
            }
            finally { UnloadImageColors(px); }
        }
        finally { UnloadImage(img); }
    }
}
