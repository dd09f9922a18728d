/*
 * Checks what the drawing code really puts out, by reading saved PNG files and rendered pixels
 * back. Test bodies that draw or load icons go through gl.Run, while the two checks on font files
 * run directly. Successful captures are written to a temporary path, read by ReadPng and then
 * deleted; other drawing is rendered by Pixels.Render and judged by counting or probing pixels.
 * The places probed follow from the rectangles and fractions passed to the draw calls, so both
 * must change together.
 */
using System.Numerics;
using Haulmere.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because raylib
/// keeps a single window and its drawing state for the whole process.
/// </summary>
[Collection(RaylibCollection.Name)]
public class ScreenAndUiTests(RaylibThread gl)
{
    /// <summary>
    /// Size of the frames given to Pixels.Render. The coordinates in the tests below are chosen to
    /// fit inside 320 x 180; window captures are compared with the window's own size instead.
    /// </summary>
    const int W = 320, H = 180;

    /// <summary>
    /// The GUID keeps repeated or simultaneous runs from sharing a file. Only the path is built
    /// here; no folder is created.
    /// </summary>
    static string TempPng(string name) => Path.Combine(Path.GetTempPath(), "haulmere-tests", $"{name}-{Guid.NewGuid():N}.png");

    /// <summary>
    /// Takes the colour type from the raw bytes, since that describes the file itself and not the
    /// image in memory after decoding. The signature (8), chunk length and type (8), width and
    /// height (8) and bit depth (1) come first, which puts it at index 25. The threshold of 240
    /// lets nearly white pixels count, such as white drawn at 0.999 alpha.
    /// </summary>
    static unsafe (int Width, int Height, int ColourType, int WhitePixels) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int colourType = bytes[25];   // IHDR: 2 = RGB, 6 = RGBA
        var image = LoadImage(path);
        var colours = LoadImageColors(image);
        int white = 0;
        for (int i = 0; i < image.Width * image.Height; i++) if (colours[i].R > 240 && colours[i].G > 240 && colours[i].B > 240) white++;
        // The colours are native memory the garbage collector does not know, so they are freed by
        // hand, as is the image.
        UnloadImageColors(colours);
        var result = (image.Width, image.Height, colourType, white);
        UnloadImage(image);
        return result;
    }

    [DisplayFact]
    public void A_window_capture_holds_the_ui_batch_and_has_no_alpha_channel() => gl.Run(() =>
    {
        string path = TempPng("window");
        BeginDrawing();
        ClearBackground(Color.Black);
        DrawRectangle(10, 10, 100, 50, ColorAlpha(Color.White, 0.999f));   // batched, not yet on screen
        UiDraw.Panel(new Rectangle(200, 10, 100, 60), 12, ColorAlpha(Color.Blue, 0.5f));
        // Must come before EndDrawing, while the rectangle is still waiting in the batch: the
        // capture is correct only if it draws the batch out first.
        ScreenCapture.SaveWindow(path);
        EndDrawing();
        var png = ReadPng(path);
        Assert.Equal((GetScreenWidth(), GetScreenHeight()), (png.Width, png.Height));
        Assert.Equal(2, png.ColourType);
        // The white rectangle covers 100 x 50 = 5000 pixels, so 4500 to 5500 pass. The blue panel
        // adds none, as its red stays far below the threshold.
        Assert.InRange(png.WhitePixels, 100 * 50 * 9 / 10, 100 * 50 * 11 / 10);
        File.Delete(path);
    });

    [DisplayFact]
    public void A_super_sized_capture_is_factor_times_the_window_and_draws_with_the_scale() => gl.Run(() =>
    {
        string path = TempPng("super");
        float seen = 0;
        // The callback has to multiply its own coordinates by the scale. At factor 2 the 50 x 20
        // rectangle becomes 100 x 40, or 4000 white pixels; drawn unscaled it would give only 1000
        // and miss the range below.
        ScreenCapture.SaveSuperSized(path, 2, scale =>
        {
            seen = scale;
            ClearBackground(Color.Black);
            DrawRectangle(0, 0, (int)(50 * scale), (int)(20 * scale), Color.White);
        });
        var png = ReadPng(path);
        Assert.Equal(2, seen);
        Assert.Equal((GetScreenWidth() * 2, GetScreenHeight() * 2), (png.Width, png.Height));
        Assert.Equal(2, png.ColourType);
        Assert.InRange(png.WhitePixels, 100 * 40 * 9 / 10, 100 * 40 * 11 / 10);   // rows right side up: it is at the top
        File.Delete(path);

        // With downsample the factor no longer shows in the file's size: the picture comes out as
        // large as the window.
        ScreenCapture.SaveSuperSized(path, 2, _ => ClearBackground(Color.Black), downsample: true);
        Assert.Equal((GetScreenWidth(), GetScreenHeight()), (ReadPng(path).Width, ReadPng(path).Height));
        File.Delete(path);
    });

    [DisplayFact]
    public void A_capture_into_a_folder_that_cannot_be_written_fails_loudly() => gl.Run(() =>
    {
        string blocker = Path.Combine(Path.GetTempPath(), $"haulmere-file-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file, not a folder");
        try
        {
            // A path below an ordinary file can be neither opened nor created as a folder,
            // whatever rights the user has. ThrowsAny also accepts types derived from IOException,
            // which can differ between platforms.
            Assert.ThrowsAny<IOException>(() => ScreenCapture.SaveSuperSized(Path.Combine(blocker, "shot.png"), 1, _ => ClearBackground(Color.Black)));
        }
        finally { File.Delete(blocker); }
    });

    [DisplayFact]
    public void Text_aligns_left_centre_and_right_in_its_rectangle() => gl.Run(() =>
    {
        using var fonts = FontSet.Load();
        var rect = new Rectangle(0, 0, W, H);
        // Each alignment is paired with the third of the width its ink must stay in: columns 0 to
        // 106, 106 to 213 and 213 to 320.
        foreach (var (align, from, to) in new[] { (TextAlignX.Left, 0, W / 3), (TextAlignX.Center, W / 3, 2 * W / 3), (TextAlignX.Right, 2 * W / 3, W) })
        {
            var frame = Pixels.Render(W, H, () =>
            {
                ClearBackground(Color.Black);
                fonts.Draw("MM", rect, 40, Color.White, FontWeight.Black, align, TextAlignY.Bottom);
            });
            int inside = frame.Count(from, H / 2, to, H, c => c.R > 128), all = frame.Count(c => c.R > 128);
            // The minimum of 200 keeps an empty frame from passing, since 0 of 0 pixels would also
            // be equal.
            Assert.True(all > 200 && inside == all, $"{align}: {inside} of {all} ink pixels in its third");
            Assert.Equal(0, frame.Count(0, 0, W, H / 2, c => c.R > 128));   // bottom aligned: nothing in the top half
        }
    });

    [DisplayFact]
    public void A_wrapped_label_is_broken_once_and_again_when_its_text_or_box_changes() => gl.Run(() =>
    {
        using var fonts = FontSet.Load();
        using var ui = new UiRenderer(fonts, null);
        var label = new Haulmere.Engine.Text { text = "DELIVER THE LOGS TO THE SAWMILL BEFORE DARK" };
        var box = new Rectangle(0, 0, 200, 200);
        var (first, size) = ui.Wrapped(label, box, 24, FontWeight.Bold);
        Assert.Contains('\n', first);
        Assert.Equal(24, size);
        // Same compares references, so an equal string that was broken anew would fail.
        Assert.Same(first, ui.Wrapped(label, box, 24, FontWeight.Bold).lines);   // the next frame reuses the lines

        label.text = "PICK UP THE PASSENGERS AT THE OLD BRIDGE";
        var (second, _) = ui.Wrapped(label, box, 24, FontWeight.Bold);
        // Turning each line break back into a space must restore the text, which shows that breaks
        // replace spaces and that no word is lost or left from the former text.
        Assert.Equal("PICK UP THE PASSENGERS AT THE OLD BRIDGE", second.Replace('\n', ' '));

        var (wide, _) = ui.Wrapped(label, new Rectangle(0, 0, 2000, 200), 24, FontWeight.Bold);
        Assert.Equal(label.text, wide);   // a box it fits in takes it on one line
        // Too many lines for a low box: a smaller size, as before the lines were kept.
        var (_, shrunk) = ui.Wrapped(label, new Rectangle(0, 0, 200, 40), 24, FontWeight.Bold);
        // The width is 200 as in the first calls, so the low height of 40 is what forces the
        // smaller size.
        Assert.True(shrunk < 24, $"size {shrunk}");
    });

    [DisplayFact]
    public void Fonts_are_picked_at_or_above_the_size_and_measure_in_proportion() => gl.Run(() =>
    {
        using var fonts = FontSet.Load();
        // The smallest size that is not below the request is taken, so glyphs are scaled down and
        // not up: 20 and 24 both get 24, while 25 already moves on to 32.
        Assert.Equal(24, fonts.Get(FontWeight.Bold, 20).BaseSize);
        Assert.Equal(24, fonts.Get(FontWeight.Bold, 24).BaseSize);
        Assert.Equal(32, fonts.Get(FontWeight.Bold, 25).BaseSize);
        Assert.Equal(96, fonts.Get(FontWeight.Black, 100).BaseSize);   // within 10 % of the largest
        Assert.Equal(192, fonts.Get(FontWeight.Black, 190).BaseSize);  // a super-sized capture loads a sharper one
        var small = fonts.Measure("SCORE 12 345", 24);
        var large = fonts.Measure("SCORE 12 345", 48);
        Assert.Equal(24, small.Y);
        Assert.InRange(large.X / small.X, 1.9f, 2.1f);
        // Two lines are one font size plus one line step high, not twice the font size.
        Assert.Equal(24 + 24 * FontSet.LineSpacing, fonts.Measure("A\nB", 24).Y, 3);
        Assert.True(fonts.HasGlyph('€') && fonts.HasGlyph('→') && fonts.HasGlyph('ß'));
        Assert.False(fonts.HasGlyph('★'));
        Console.WriteLine($"desktop.font_load_ms={fonts.LoadMilliseconds:F1}");
    });

    [Fact]
    public void A_missing_font_file_stops_with_its_path()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"haulmere-nofonts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // Runs outside gl.Run, so the missing file has to be noticed before anything needs a
            // window.
            var e = Assert.Throws<FileNotFoundException>(() => FontSet.Load(dir));
            Assert.Contains(Path.Combine(dir, "Lato-Regular.ttf"), e.Message);
        }
        finally { Directory.Delete(dir); }
    }

    [Fact]
    public void The_shipped_fonts_and_their_licence_are_next_to_the_executable()
    {
        foreach (var f in new[] { "Lato-Regular.ttf", "Lato-Bold.ttf", "Lato-Black.ttf", "OFL.txt" })
            Assert.True(File.Exists(Path.Combine(FontSet.DefaultDirectory, f)), f);
        var licence = File.ReadAllText(Path.Combine(FontSet.DefaultDirectory, "OFL.txt"));
        Assert.StartsWith("Copyright (c) 2010-2014 by tyPoland Lukasz Dziedzic with Reserved Font Name \"Lato\".", licence);
        Assert.Contains("SIL Open Font License, Version 1.1", licence);
        Assert.Contains("PERMISSION & CONDITIONS", licence);
    }

    [DisplayFact]
    public void The_icon_atlas_has_every_icon_and_names_a_missing_one() => gl.Run(() =>
    {
        using var icons = IconAtlas.Create(64);
        // Both sides are sorted because only the set of names matters, not the order in which they
        // are listed.
        Assert.Equal(IconShapes.All.Keys.OrderBy(k => k), icons.Names.OrderBy(k => k));
        Assert.Equal(64, icons.Get("coin").Width);
        Assert.Contains("\"trophy\"", Assert.Throws<KeyNotFoundException>(() => icons.Get("trophy")).Message);
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Color.Black);
            icons.Draw("pause", new Rectangle(0, 0, 90, 90), Color.Red);
        });
        // The icon's shape fills just part of its 8100 pixel square, so the bound is loose; the
        // next check catches ink far outside it.
        Assert.True(frame.Count(0, 0, 90, 90, Pixels.IsReddish) > 1000);
        Assert.Equal(0, frame.Count(100, 0, W, H, c => c.R > 0));
    });

    [DisplayFact]
    public void Radial_fills_cover_from_12_oclock_clockwise_and_bars_from_their_start() => gl.Run(() =>
    {
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Color.Black);
            UiDraw.FillRadial(new Vector2(80, 90), 30, 60, 0.3f, Color.Red);
            UiDraw.FillHorizontal(new Rectangle(170, 20, 100, 20), 0.5f, Color.Red);
            UiDraw.FillVertical(new Rectangle(290, 40, 20, 100), 0.25f, Color.Red);
        });
        // The fill of 0.3 ends at 108 degrees. The probes lie about 45 pixels from the centre,
        // midway between the radii 30 and 60, at 0, 45, 180 and 315 degrees, so the first two are
        // filled and the last two are not.
        Assert.True(Pixels.IsReddish(frame[80, 90 - 45]), "12 o'clock");
        Assert.True(Pixels.IsReddish(frame[80 + 32, 90 - 32]), "half past one");
        Assert.False(Pixels.IsReddish(frame[80, 90 + 45]), "6 o'clock is filled");
        Assert.False(Pixels.IsReddish(frame[80 - 32, 90 - 32]), "half past ten is filled");
        // Half of 170 to 270 ends at x = 220, which puts 190 inside and 250 outside.
        Assert.True(Pixels.IsReddish(frame[190, 30]) && !Pixels.IsReddish(frame[250, 30]));
        // The vertical bar grows from its bottom: a quarter of the 100 pixels fills y = 115 to
        // 140.
        Assert.True(Pixels.IsReddish(frame[300, 130]) && !Pixels.IsReddish(frame[300, 60]));
    });

    [DisplayFact]
    public void A_radial_image_fill_reveals_the_texture_from_12_oclock() => gl.Run(() =>
    {
        var image = GenImageColor(8, 8, Color.White);
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        try
        {
            var frame = Pixels.Render(W, H, () =>
            {
                ClearBackground(Color.Black);
                // A fill of 0.7 sweeps 252 degrees. In a square the corners lie at 45, 135, 225
                // and 315 degrees, so only the top left one stays uncovered.
                UiDraw.ImageFillRadial360(tex, new Rectangle(20, 20, 140, 140), 0.7f, Color.Red);
            });
            Assert.True(Pixels.IsReddish(frame[155, 25]), "top right corner");
            Assert.True(Pixels.IsReddish(frame[25, 155]), "bottom left corner (62.5 %)");
            Assert.False(Pixels.IsReddish(frame[25, 25]), "top left corner (87.5 %) is beyond 70 %");
            Assert.False(Pixels.IsReddish(frame[200, 90]), "outside the rectangle");
        }
        finally { UnloadTexture(tex); }
    });

    [DisplayFact]
    public void An_image_turned_by_a_negative_scale_draws_mirrored() => gl.Run(() =>
    {
        using var host = new Haulmere.Engine.HeadlessHost();
        using var fonts = FontSet.Load();
        using var icons = IconAtlas.Create(64);
        using var ui = new UiRenderer(fonts, icons);
        var play = new Haulmere.Engine.Image { sprite = Haulmere.Engine.Sprite.Icon("play"), color = Haulmere.Engine.Color.red };
        // Both items share one Image and differ only in their rectangles. The second starts at x =
        // 280 with width -80 and so covers 200 to 280.
        var items = new[]
        {
            new Haulmere.Engine.UiDrawItem(play, new Haulmere.Engine.Rect(20, 20, 80, 80), 1f, null),
            // As a "back" arrow: the same icon at a scale of -1 across, so its rectangle runs right to left.
            new Haulmere.Engine.UiDrawItem(play, new Haulmere.Engine.Rect(280, 20, -80, 80), 1f, null),
        };
        var frame = Pixels.Render(W, H, () => { ClearBackground(Color.Black); ui.Draw(items); });
        // The play triangle's broad side is on its left: the mirrored one has it on the right.
        int leftOf(int x0) => frame.Count(x0, 20, x0 + 40, 100, Pixels.IsReddish);
        // Despite its name, leftOf counts the red pixels in a 40 pixel wide strip starting at x0,
        // which is one half of an icon. A plain triangle has three times as much area in its broad
        // half, so 1.4 leaves ample room for rounding and margins.
        Assert.True(leftOf(20) > leftOf(60) * 1.4, $"plain: {leftOf(20)} left, {leftOf(60)} right");
        Assert.True(leftOf(240) > leftOf(200) * 1.4, $"mirrored: {leftOf(200)} left, {leftOf(240)} right");
        // Mirroring must keep the amount of ink within 10 %, so a partly drawn icon fails even if
        // it leans the right way.
        Assert.InRange(leftOf(200) + leftOf(240), (leftOf(20) + leftOf(60)) * 9 / 10, (leftOf(20) + leftOf(60)) * 11 / 10);
    });
}
