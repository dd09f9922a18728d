using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>PNG captures of the window (R8G8B8: translucent UI would otherwise leave see-through holes in the file).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Saves what has been drawn this frame. Call between BeginDrawing and EndDrawing, after the last draw:
    /// the 2D batch is flushed first, or the UI would be missing. MSAA is not resolved here (no anti-aliasing).
    /// </summary>
    public static void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try { Export(ref image, path); }
        finally { UnloadImage(image); }
    }

    /// <summary>
    /// Draws one frame into a render texture of factor x the window size and saves it. <paramref name="drawFrame"/>
    /// gets the factor and must clear and draw everything itself with sizes multiplied by it (fonts picked at the
    /// scaled size stay crisp). With <paramref name="downsample"/> the image is shrunk back to window size, which
    /// gives an anti-aliased capture. Call outside BeginDrawing/EndDrawing or after the frame's own drawing.
    /// </summary>
    public static void SaveSuperSized(string path, int factor, Action<float> drawFrame, bool downsample = false)
    {
        ArgumentNullException.ThrowIfNull(drawFrame);
        if (factor < 1 || factor > 8) throw new ArgumentOutOfRangeException(nameof(factor), factor, "1..8");
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w * factor > 16384 || h * factor > 16384)
            throw new ArgumentOutOfRangeException(nameof(factor), $"{w * factor}x{h * factor} is beyond the GL texture limit");
        var target = LoadRenderTexture(w * factor, h * factor);
        if (!IsRenderTextureValid(target)) throw new InvalidOperationException($"Could not make a {w * factor}x{h * factor} render texture");
        try
        {
            BeginTextureMode(target);
            try { drawFrame(factor); }
            finally { EndTextureMode(); }
            var image = LoadImageFromTexture(target.Texture);
            try
            {
                ImageFlipVertical(ref image);   // render texture rows are bottom-up
                if (downsample && factor > 1) ImageResize(ref image, w, h);
                Export(ref image, path);
            }
            finally { UnloadImage(image); }
        }
        finally { UnloadRenderTexture(target); }
    }

    static void Export(ref Image image, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is string dir) Directory.CreateDirectory(dir);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        if (!ExportImage(image, full)) throw new IOException($"Could not write the capture {full}");
    }
}
