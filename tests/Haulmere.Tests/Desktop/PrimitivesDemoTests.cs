/*
 * Runs the demo scene for a few frames and checks that the capture it saves is a real picture. It
 * runs on the shared raylib thread, and the timings are printed but not asserted.
 */
using Haulmere.Desktop;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests.Desktop;

[Collection(RaylibCollection.Name)]
public class PrimitivesDemoTests(RaylibThread gl)
{
    [DisplayFact]
    public unsafe void The_demo_scene_draws_a_full_frame_and_reports_its_figures() => gl.Run(() =>
    {
        // The fresh GUID keeps parallel runs from reading or deleting each other's capture.
        string path = Path.Combine(Path.GetTempPath(), "haulmere-tests", $"demo-{Guid.NewGuid():N}.png");
        var result = PrimitivesDemo.Run(path, frames: 8, shadowMap: false);
        Console.WriteLine($"desktop.demo_frame_ms={result.MedianFrameMs:F1} desktop.font_load_ms={result.FontLoadMs:F1}");
        Assert.Equal(path, result.CapturePath);
        var image = LoadImage(path);
        var colours = LoadImageColors(image);
        var distinct = new HashSet<int>();
        // Every seventh pixel is enough to tell a scene from a blank frame; packing red, green and
        // blue into one int leaves alpha out.
        for (int i = 0; i < image.Width * image.Height; i += 7) distinct.Add(colours[i].R << 16 | colours[i].G << 8 | colours[i].B);
        UnloadImageColors(colours);
        UnloadImage(image);
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the capture looks blank");
        File.Delete(path);
    });
}
