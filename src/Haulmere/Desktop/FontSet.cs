using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

public enum FontWeight { Regular, Bold, Black }
public enum TextAlignX { Left, Center, Right }
public enum TextAlignY { Top, Middle, Bottom }

/// <summary>
/// Lato in three weights, each loaded at several pixel sizes (an atlas drawn far above its size blurs). Text is
/// drawn with the nearest atlas at or above the requested size, scaled down to it. Sizes above the largest preloaded
/// one (super-sized captures) are loaded on first use. Loading works without a window too (measuring only).
/// </summary>
public sealed class FontSet : IDisposable
{
    public static readonly int[] DefaultSizes = [18, 24, 32, 48, 64, 96];
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;
    const int LargestOnDemand = 256;

    static readonly Dictionary<FontWeight, string> FileNames = new()
    {
        [FontWeight.Regular] = "Lato-Regular.ttf",
        [FontWeight.Bold] = "Lato-Bold.ttf",
        [FontWeight.Black] = "Lato-Black.ttf",
    };

    /// <summary>ASCII plus the accents, currency, dashes, quotes and arrows the game's texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    readonly string directory;
    readonly Dictionary<FontWeight, SortedList<int, Font>> fonts = new();
    readonly bool hasGpu;
    bool disposed;

    public double LoadMilliseconds { get; private set; }
    public string Directory => directory;

    FontSet(string directory) { this.directory = directory; hasGpu = IsWindowReady(); }

    /// <summary>The fonts folder next to the executable (the build copies assets/ there).</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The first font file that is missing, or null: checked before the window opens, so start-up fails cleanly.</summary>
    public static string MissingFile(string directory = null)
    {
        directory ??= DefaultDirectory;
        foreach (var f in FileNames.Values)
        {
            var path = Path.GetFullPath(Path.Combine(directory, f));
            if (!File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Loads every weight at every size. A missing font file throws <see cref="FileNotFoundException"/> whose
    /// message names the path: start-up stops with it.
    /// </summary>
    public static FontSet Load(string directory = null, IReadOnlyList<int> sizes = null)
    {
        directory ??= DefaultDirectory;
        sizes ??= DefaultSizes;
        foreach (var file in FileNames.Values)
        {
            string path = Path.Combine(directory, file);
            if (!File.Exists(path)) throw new FileNotFoundException($"Font file missing: {Path.GetFullPath(path)}", path);
        }
        var set = new FontSet(directory);
        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var weight in FileNames.Keys)
            {
                set.fonts[weight] = new SortedList<int, Font>();
                foreach (int size in sizes.Distinct()) set.LoadOne(weight, size);
            }
        }
        catch
        {
            set.Dispose();
            throw;
        }
        set.LoadMilliseconds = clock.Elapsed.TotalMilliseconds;
        return set;
    }

    Font LoadOne(FontWeight weight, int size)
    {
        if (size < 4 || size > LargestOnDemand) throw new ArgumentOutOfRangeException(nameof(size), size, $"4..{LargestOnDemand}");
        string path = Path.Combine(directory, FileNames[weight]);
        var font = LoadFontEx(path, size, Codepoints, Codepoints.Length);
        // Raylib falls back to its built-in font on failure; that one has a different base size.
        if (font.BaseSize != size || font.GlyphCount < Codepoints.Length)
            throw new InvalidDataException($"Font file could not be read: {Path.GetFullPath(path)}");
        if (hasGpu) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[weight][size] = font;
        return font;
    }

    public IEnumerable<int> LoadedSizes(FontWeight weight) => fonts[weight].Keys;

    /// <summary>The smallest loaded size at or above <paramref name="size"/>; beyond the largest, a new one is loaded.</summary>
    public Font Get(FontWeight weight, float size)
    {
        if (disposed) throw new ObjectDisposedException(nameof(FontSet));
        var list = fonts[weight];
        int wanted = (int)MathF.Ceiling(size - 0.01f);
        var keys = list.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] >= wanted) return list.Values[i];
        int largest = keys[^1];
        // Up to 10 % upscaling is invisible; beyond it load a sharper atlas (in steps of 16 px to bound the count).
        if (wanted <= largest * 1.1f || largest >= LargestOnDemand) return list.Values[^1];
        int step = Math.Min(LargestOnDemand, (wanted + 15) / 16 * 16);
        return LoadOne(weight, step);
    }

    /// <summary>Size of a text block; lines split at '\n', line height <see cref="LineSpacing"/> x size.</summary>
    public Vector2 Measure(string text, float size, FontWeight weight = FontWeight.Bold, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var font = Get(weight, size);
        float width = 0; int lines = 0;
        for (var rest = text.AsSpan(); ; )
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            lines++;
            if (line.Length > 0) width = MathF.Max(width, MeasureLine(font, line, size, spacing).X);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return new Vector2(width, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, FontWeight weight = FontWeight.Bold, float spacing = 0) =>
        Draw(text, new Rectangle(position.X, position.Y, 0, 0), size, color, weight, TextAlignX.Left, TextAlignY.Top, spacing);

    /// <summary>Draws text aligned inside a rectangle, each line aligned on its own. Positions snap to whole pixels.</summary>
    public void Draw(string text, Rectangle rect, float size, Color color, FontWeight weight = FontWeight.Bold,
        TextAlignX alignX = TextAlignX.Left, TextAlignY alignY = TextAlignY.Top, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var font = Get(weight, size);
        int lineCount = text.AsSpan().Count('\n') + 1;
        float blockHeight = size + (lineCount - 1) * size * LineSpacing;
        float y = alignY switch
        {
            TextAlignY.Middle => rect.Y + (rect.Height - blockHeight) * 0.5f,
            TextAlignY.Bottom => rect.Y + rect.Height - blockHeight,
            _ => rect.Y,
        };
        for (var rest = text.AsSpan(); ; )
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (line.Length > 0)
            {
                float w = alignX == TextAlignX.Left ? 0 : MeasureLine(font, line, size, spacing).X;
                float x = alignX switch
                {
                    TextAlignX.Center => rect.X + (rect.Width - w) * 0.5f,
                    TextAlignX.Right => rect.X + rect.Width - w,
                    _ => rect.X,
                };
                DrawLine(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
            if (end < 0) break;
            rest = rest[(end + 1)..];
            y += size * LineSpacing;
        }
    }

    // Text goes to raylib as NUL-terminated UTF-8 made on the stack: drawing a frame's texts allocates nothing.
    static unsafe Vector2 MeasureLine(Font font, ReadOnlySpan<char> line, float size, float spacing)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        Span<byte> utf8 = max <= 2048 ? stackalloc byte[max] : new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    static unsafe void DrawLine(Font font, ReadOnlySpan<char> line, Vector2 at, float size, float spacing, Color color)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        Span<byte> utf8 = max <= 2048 ? stackalloc byte[max] : new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
    }

    /// <summary>True when the font has a glyph for the codepoint (a missing one draws nothing, not a box).</summary>
    public bool HasGlyph(int codepoint, FontWeight weight = FontWeight.Bold)
    {
        if (Array.IndexOf(Codepoints, codepoint) < 0) return false;
        var font = fonts[weight].Values[0];
        unsafe { return font.Glyphs[GetGlyphIndex(font, codepoint)].AdvanceX > 0; }
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        foreach (var ch in "äöüÄÖÜßéèêëàâáçñíóúôûïîÉÈÀÇ€£¥°±×·–—…“”‘’«»©®™←→↑↓") if (!list.Contains(ch)) list.Add(ch);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var list in fonts.Values)
            foreach (var font in list.Values) UnloadFont(font);
        fonts.Clear();
    }
}
