/*
 * Turns a draw callback into a managed copy of its pixels that tests can count, compare and
 * sample. Render needs an open window and must run on the thread that owns its GL context; the
 * Frame it returns needs neither and outlives the texture. The colour helpers at the end serve as
 * tests for Count or as input for brightness checks.
 */
using System.Numerics;
using Haulmere.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests.Desktop;

/// <summary>Draws a frame into a render texture and reads its pixels back (top row first).</summary>
static unsafe class Pixels
{
    public sealed class Frame(int width, int height, Color[] pixels)
    {
        public int Width = width, Height = height;
        public Color this[int x, int y] => pixels[y * Width + x];

        /// <summary>Pixels in a region whose colour passes a test.</summary>
        public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
        {
            int n = 0;
            // The region is cut to the frame and its upper bounds are exclusive, so one lying
            // wholly outside counts 0.
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                    if (test(this[x, y])) n++;
            return n;
        }

        public int Count(Func<Color, bool> test) => Count(0, 0, Width, Height, test);

        /// <summary>Pixels whose largest channel difference from the other frame's is above <paramref name="tolerance"/>, and the largest difference.</summary>
        public (int differing, int worst) Differences(Frame other, int tolerance)
        {
            int differing = 0, worst = 0;
            // The loops use this frame's size, so both frames must have the same dimensions. Alpha
            // is not compared.
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var a = this[x, y]; var b = other[x, y];
                    // Colours (10, 20, 30) and (12, 20, 25) give 5, the blue difference.
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                    if (d > tolerance) differing++;
                }
            return (differing, worst);
        }
    }

    public static Frame Render(int width, int height, Action draw)
    {
        var target = LoadRenderTexture(width, height);
        try
        {
            BeginDrawing();
            BeginTextureMode(target);
            draw();
            EndTextureMode();
            EndDrawing();
            var image = LoadImageFromTexture(target.Texture);
            // OpenGL hands a render texture back with its bottom row first.
            ImageFlipVertical(ref image);
            var colours = LoadImageColors(image);
            var copy = new Color[width * height];
            // The colours are in native memory that is released just below, so they must be copied
            // before that.
            new Span<Color>(colours, width * height).CopyTo(copy);
            UnloadImageColors(colours);
            UnloadImage(image);
            return new Frame(width, height, copy);
        }
        finally { UnloadRenderTexture(target); }
    }

    public static bool IsReddish(Color c) => c.R > 120 && c.G < 80 && c.B < 80;
    public static bool IsBluish(Color c) => c.B > 120 && c.R < 80 && c.G < 80;

    public static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
