/*
 * Plays prepared scripts against the game and checks the exit code, the pictures and the files it
 * leaves. Each test makes a fresh temporary folder; Prepare copies a script there with its output
 * path filled in, and GameProcess.Run plays it. A non-zero exit fails the test first, with the end
 * of the error output as message, so pictures are looked at only after a run that finished.
 * AssertPicture then tells a drawn screen from a blank one by its size, its colours and its bright
 * pixels.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests;

/// <summary>The play scripts of scripts/ against the real executable in a window, with the pictures they take.</summary>
public class MenuScriptTests
{
    static string ScriptsDir()
    {
        // The scripts live beside this project's sources; the tests run from its build output below them.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts");
            // Both the project file and the folder must be present, so a scripts folder elsewhere
            // on the way up is passed over.
            if (File.Exists(Path.Combine(d.FullName, "Haulmere.Tests.csproj")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/Haulmere.Tests/scripts not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Replaces $OUT with the test's own folder, so the captures land where the test looks for
    /// them. The folder must exist already, and the script in the sources stays untouched.
    /// </summary>
    static string Prepare(string script, string outDir)
    {
        var text = File.ReadAllText(Path.Combine(ScriptsDir(), script)).Replace("$OUT", outDir);
        var path = Path.Combine(outDir, script);
        File.WriteAllText(path, text);
        return path;
    }

    [WindowFact]
    public void The_menu_tour_reaches_a_level_and_its_pictures_show_a_drawn_menu()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", Prepare("menu-tour.txt", dir) }, windowed: true, timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        foreach (var shot in new[] { "menu.png", "settings.png", "modes.png", "levels.png" }) AssertPicture(Path.Combine(dir, shot));
    }

    [WindowFact]
    public void The_garage_script_upgrades_a_truck_and_meets_the_not_enough_gold_popup()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", Prepare("garage.txt", dir) }, windowed: true, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        foreach (var shot in new[] { "garage.png", "garage-locked.png", "out-of-cash.png" }) AssertPicture(Path.Combine(dir, shot));
    }

    [Fact]
    public void Rewarded_videos_closed_early_pay_nothing_for_any_offer()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--script", Prepare("videos-closed-early.txt", dir) }, windowed: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        // A second process decodes the save, so the figures are those that reached the disk, not
        // those the first run held in memory.
        var dump = GameProcess.Run(new[] { "save", "dump", Path.Combine(data, "GameState.Gd") }, windowed: false);
        // The closing comma is part of the match: without it 15000 would pass for 1500, and below
        // a level of 10 for 1.
        Assert.Contains("\"PlayerGold\": 1500,", dump.StdOut);
        Assert.Contains("\"LastUnlockedLevel\": 1,", dump.StdOut);
    }

    [WindowFact]
    public void At_each_window_shape_every_main_menu_and_settings_control_is_reachable()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", Prepare("layouts.txt", dir) }, windowed: true, timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        // Each shape has its own pair of pictures, and passing the size makes AssertPicture demand
        // exactly that width and height.
        foreach (var (w, h) in new[] { (1280, 720), (1280, 450), (800, 720), (2560, 1080) })
        {
            AssertPicture(Path.Combine(dir, $"menu-{w}x{h}.png"), w, h);
            AssertPicture(Path.Combine(dir, $"settings-{w}x{h}.png"), w, h);
        }
    }

    [WindowFact]
    public void The_back_key_goes_to_the_leaderboard_the_popup_or_the_advert_on_top_and_never_beneath()
    {
        var dir = GameProcess.TempDir();
        // These settings go into the environment of this one child only, so tests running beside
        // it are not affected.
        var unpaced = new Dictionary<string, string> { ["HAULMERE_AD_GAP"] = "0", ["HAULMERE_AD_LEVELS_BETWEEN"] = "0" };
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", Prepare("back-key.txt", dir) }, windowed: true,
            timeoutSeconds: 120, environment: unpaced);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        AssertPicture(Path.Combine(dir, "advert.png"));
    }

    [WindowFact]
    public void The_fullscreen_switch_fills_the_screen_and_the_next_start_comes_back_fullscreen()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        string Script(string name, string body) { var p = Path.Combine(dir, name); File.WriteAllText(p, body); return p; }
        var first = Script("switch.txt", $"expect-scene UIScene\nclick openSettings\nclick ToggleFullscreen\nwait 0.5\ncapture {dir}/full.png\nwait 0.1\nquit\n");
        // The window is asked to be 960x540, so a 1280x720 picture can only come from the switch.
        // That is the size of the virtual screen GameProcess.Run sets up.
        var r = GameProcess.Run(new[] { "--data-dir", data, "--size", "960x540", "--script", first }, windowed: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        Assert.Equal((1280, 720), PictureSize(Path.Combine(dir, "full.png")));
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(Path.Combine(data, "settings.json")));

        var second = Script("again.txt", $"expect-scene UIScene\nwait 0.3\ncapture {dir}/again.png\nwait 0.1\nquit\n");
        // Same data folder and the same --size as before, but no click on the switch: the second
        // picture is full size only if the stored setting is read back and wins over the argument.
        r = GameProcess.Run(new[] { "--data-dir", data, "--size", "960x540", "--script", second }, windowed: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {Tail(r.StdErr)}");
        Assert.Equal((1280, 720), PictureSize(Path.Combine(dir, "again.png")));
    }

    static (int, int) PictureSize(string path)
    {
        // raylib holds the image in native memory the garbage collector does not manage, hence the
        // finally.
        var img = LoadImage(path);
        try { return (img.Width, img.Height); }
        finally { UnloadImage(img); }
    }

    /// <summary>
    /// Keeps the last 3000 characters, where a failing run says what ended it; from 3500 the first
    /// 500 are dropped.
    /// </summary>
    static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;

    /// <summary>A window-sized picture (at least 1280x720, or exactly the size given) with many colours (3D and UI) and a good share of bright (text) pixels.</summary>
    static unsafe void AssertPicture(string path, int width = 0, int height = 0)
    {
        Assert.True(File.Exists(path), $"no capture at {path}");
        var img = LoadImage(path);
        try
        {
            // A width of 0, the default, means no exact size was asked for, and only the lower
            // bound applies.
            if (width > 0) Assert.True(img.Width == width && img.Height == height, $"{path} is {img.Width}x{img.Height}, not {width}x{height}");
            else Assert.True(img.Width >= 1280 && img.Height >= 720, $"{path} is {img.Width}x{img.Height}");
            // The colours are a second native buffer beside the image, so each gets its own try
            // and is released even when an assertion throws.
            var px = LoadImageColors(img);
            try
            {
                var colours = new HashSet<int>();
                int bright = 0, n = img.Width * img.Height;
                for (int i = 0; i < n; i++)
                {
                    var c = px[i];
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    // Bright means the three channels average above 200.
                    if (c.R + c.G + c.B > 600) bright++;
                }
                Assert.True(colours.Count > 500, $"{Path.GetFileName(path)} has only {colours.Count} colours");
                // At 1280x720 the limit is 2,304 of 921,600 pixels, a quarter of a percent.
                Assert.True(bright > n / 400, $"{Path.GetFileName(path)} has only {bright} bright pixels");
            }
            finally { UnloadImageColors(px); }
        }
        finally { UnloadImage(img); }
    }
}
