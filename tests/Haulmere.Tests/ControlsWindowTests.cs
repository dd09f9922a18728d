/*
 * Runs the real game in a window under a scripted player, then judges it by what it leaves on
 * disk: the settings file and the screenshots. Script prepares the input file, GameProcess runs
 * the game in a temporary folder, and StateColoursIn reduces each picture to the palette colours
 * visible in it. ColourVision then measures how far apart those colours stay for each deficiency.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Haulmere.Tests.ColourVision;

namespace Haulmere.Tests;

/// <summary>The Controls page and the colour-blind palette in the real window.</summary>
public class ControlsWindowTests
{
    static string Script(string name, string outDir)
    {
        // Climbs from the binaries to the folder holding the project file, because the scripts are
        // read from the source tree. The tests must therefore run from somewhere below that
        // folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Haulmere.Tests.csproj"))) dir = dir.Parent;
        // $OUT becomes the test's own folder, so the paths in the script point there.
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "scripts", name)).Replace("$OUT", outDir);
        var path = Path.Combine(outDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Keeps the end of a long log, where the last messages before an exit stand.
    /// </summary>
    static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;

    [WindowFact]
    public void Rebinding_the_gas_to_K_on_the_controls_page_lets_K_drive_level_1()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var r = GameProcess.Run(new[] { "--data-dir", data, "--script", Script("rebind-gas.txt", dir) }, windowed: true, timeoutSeconds: 180);
        // The exit code is checked first, so a failed run shows its log instead of a missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        Assert.Contains("\"gas\": \"K\"", File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.True(File.Exists(Path.Combine(dir, "controls.png")));
    }

    /// <summary>
    /// Pixels of a picture that show one of the palette's state colours (within a small difference), grouped by colour:
    /// the mean of each group that is big enough to be seen.
    /// </summary>
    static unsafe Dictionary<string, (byte, byte, byte)> StateColoursIn(string path, (string name, (byte, byte, byte) colour)[] palette)
    {
        var img = LoadImage(path);
        var px = LoadImageColors(img);
        var sums = palette.ToDictionary(p => p.name, _ => (r: 0L, g: 0L, b: 0L, n: 0));
        // The image and its pixels are native memory that the garbage collector does not free,
        // hence the finally. The return below needs only the sums.
        try
        {
            // Every second pixel is read, so the 80 samples required below mean roughly 160 pixels
            // in the picture.
            for (int i = 0; i < img.Width * img.Height; i += 2)
            {
                var c = ((byte)px[i].R, (byte)px[i].G, (byte)px[i].B);
                foreach (var (name, colour) in palette)
                {
                    // The first palette entry within 6 takes the pixel, so each pixel counts once
                    // and the order of the palette decides ties.
                    if (Difference(c, colour) > 6f) continue;
                    var s = sums[name];
                    sums[name] = (s.r + c.Item1, s.g + c.Item2, s.b + c.Item3, s.n + 1);
                    break;
                }
            }
        }
        finally { UnloadImageColors(px); UnloadImage(img); }
        // The minimum also drops colours with no samples, which would otherwise divide by zero.
        return sums.Where(kv => kv.Value.n >= 80).ToDictionary(kv => kv.Key,
            kv => ((byte)(kv.Value.r / kv.Value.n), (byte)(kv.Value.g / kv.Value.n), (byte)(kv.Value.b / kv.Value.n)));
    }

    [WindowFact]
    public void In_the_colour_blind_palette_the_hud_and_menu_pictures_keep_their_state_colours_apart_for_every_kind_of_colour_blindness()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The setting is written before the start, so the game reads the palette as it loads and
        // the script need not choose it.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"palette\": \"colourBlindSafe\"}");
        // No rewarded video, so the lost level goes straight to its results instead of the revive offer.
        var r = GameProcess.Run(new[] { "--data-dir", data, "--script", Script("colour-blind.txt", dir) }, windowed: true, timeoutSeconds: 180,
            environment: new Dictionary<string, string> { ["HAULMERE_AD_FILL"] = "never" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");

        var palette = new[]
        {
            ("accent", Bytes(Game.UiPalette.SafeAccent)), ("gold", Bytes(Game.UiPalette.SafeGold)),
            ("good", Bytes(Game.UiPalette.SafeGood)), ("bad", Bytes(Game.UiPalette.SafeBad)),
            // the standard hues must be gone
            ("old amber", Bytes(Game.UiPalette.Amber)), ("old cash", Bytes(Game.UiPalette.Cash)),
        };
        // Counts comparisons so that pictures without state colours cannot pass unnoticed. Each
        // pair is compared for three deficiencies, so 6 means two pairs.
        int pairs = 0;
        foreach (var shot in new[] { "menu-levels.png", "hud.png", "pause.png", "results.png" })
        {
            var found = StateColoursIn(Path.Combine(dir, shot), palette);
            Console.WriteLine($"{shot}: {string.Join(", ", found.Keys)}");
            Assert.DoesNotContain("old amber", found.Keys);
            Assert.DoesNotContain("old cash", found.Keys);
            var names = found.Keys.ToArray();
            for (int i = 0; i < names.Length; i++)
                for (int j = i + 1; j < names.Length; j++)
                    foreach (var k in All)
                    {
                        // Compares the mean colours measured in the picture, not the palette
                        // constants, so what was really drawn is tested.
                        float d = Difference(Simulate(found[names[i]], k), Simulate(found[names[j]], k));
                        Assert.True(d >= 30f, $"{shot}: {names[i]} and {names[j]} are only {d:F1} apart for {k}");
                        pairs++;
                    }
        }
        Assert.True(pairs >= 6, $"only {pairs} colour pairs were compared: the pictures hold too few state colours");
    }
}
