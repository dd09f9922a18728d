/*
 * Walks a list of UI draw items in order, so later items land on top of earlier ones, and turns
 * each into raylib calls. Draw picks the colour filter once and sends each item on by graphic
 * type: images to DrawImage, which chooses between a panel, a partial fill and a texture, text to
 * DrawText, which settles size and line breaks before handing over to the fonts. Graphic colours
 * pass through F and then Tint, which folds in the item's alpha. Broken lines are kept between
 * frames in a dictionary, so Wrap runs again only when text, box, size or weight changes.
 */
using System.Numerics;
using Haulmere.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Haulmere.Engine.Color;
using EImage = Haulmere.Engine.Image;
using EText = Haulmere.Engine.Text;

namespace Haulmere.Desktop;

/// <summary>
/// Draws the engine's UI over the 3D view: panels, pictures, fills and text, with button states (hover, pressed,
/// disabled, keyboard focus). Works in window pixels; a super-sized capture draws it under a 2D zoom.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly FontSet fonts;
    readonly IconAtlas icons;
    readonly TextureCache pictures = new();
    static readonly Raylib_cs.Color FocusRing = new(255, 200, 60, 255);

    public UiRenderer(FontSet fonts, IconAtlas icons) { this.fonts = fonts; this.icons = icons; }

    /// <summary>Draws the list; <paramref name="textScale"/> picks fonts for a zoomed (super-sized) draw so text stays crisp.</summary>
    public void Draw(IReadOnlyList<UiDrawItem> items, float textScale = 1f)
    {
        // Read once per call, before any item, because F takes the filter from this field.
        filter = UISystem.Current.ColorFilter;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var r = new Rectangle(it.screenRect.x, it.screenRect.y, it.screenRect.width, it.screenRect.height);
            // Graphics of other types match no case and draw nothing.
            switch (it.graphic)
            {
                case EImage img: DrawImage(img, r, it); break;
                case EText txt: DrawText(txt, r, it.alpha, textScale); break;
                case RawImage raw: UiDraw.Panel(r, 8, Tint(F(raw.color), it.alpha)); break;
            }
        }
    }

    [ThreadStatic] static Func<EColor, EColor> filter;
    static EColor F(EColor c) => filter != null ? filter(c) : c;
    /// <summary>
    /// The item's alpha multiplies the colour's own: 0.5 on a colour of alpha 0.5 gives 0.25.
    /// </summary>
    static Raylib_cs.Color Tint(EColor c, float alpha) => SceneRenderer.ToRl(c.WithAlpha(c.a * alpha));

    /// <summary>
    /// The first match wins, so a disabled control looks disabled even under the pointer, and
    /// pressed beats hover. White leaves a colour unchanged when multiplied, which keeps a
    /// control's other graphics untinted.
    /// </summary>
    static EColor StateTint(Selectable s, Graphic g)
    {
        if (s == null || s.targetGraphic != g) return EColor.white;
        if (!s.IsInteractable()) return s.disabledColor;
        if (s.IsPressed) return s.pressedColor;
        if (s.IsHovered || s.IsFocused) return s.highlightedColor;
        return s.normalColor;
    }

    void DrawImage(EImage img, Rectangle r, UiDrawItem it)
    {
        // A negative scale (an arrow turned to point back) gives a rectangle that runs right to left or bottom to top:
        // drawn over the same place, the picture mirrored.
        bool flipX = r.Width < 0, flipY = r.Height < 0;
        // The left edge moves to where the negative width ended: X 100 with width -40 becomes X 60
        // with width 40. Everything below relies on positive sizes.
        if (flipX) r = new Rectangle(r.X + r.Width, r.Y, -r.Width, r.Height);
        if (flipY) r = new Rectangle(r.X, r.Y + r.Height, r.Width, -r.Height);
        // The state tint is multiplied in after the filter, so the filter sees only the image's
        // own colour.
        var c = F(img.color) * StateTint(it.selectable, img);
        var tint = Tint(c, it.alpha);
        // cornerRadius is a fraction of the shorter side: 0.25 on a 200 x 40 box gives 10 pixels.
        float corner = img.cornerRadius * MathF.Min(r.Width, r.Height);
        var spriteName = img.sprite?.name;
        bool filled = img.type == ImageType.Filled;
        if (spriteName == null)
        {
            // A fill at 1 or more takes the plain panel path, outline included; a partial fill is
            // drawn without one.
            if (!filled || img.fillAmount >= 1f)
                UiDraw.Panel(r, corner, tint, img.outlineWidth > 0 ? Tint(F(img.outlineColor), it.alpha) : default, img.outlineWidth * Scale(r, it));
            else DrawFill(img, r, tint, corner);
        }
        else
        {
            Texture2D tex;
            if (spriteName.StartsWith("icon:", StringComparison.Ordinal))
            {
                // Skips the five characters of the prefix. A name the atlas lacks still shows as a
                // plain panel.
                if (!icons.TryGet(spriteName.AsSpan(5), out tex)) { UiDraw.Panel(r, corner, tint); return; }
            }
            else tex = pictures.Get(spriteName);
            var dest = img.preserveAspect ? Fit(r, tex.Width, tex.Height) : r;
            float rot = (img.transform as RectTransform)?.zRotation ?? 0;
            if (!filled || img.fillAmount >= 1f)
            {
                // raylib mirrors a texture when its source width or height is negative.
                var source = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
                // Position and origin both shift by half the size, so the picture stays in place
                // and turns about its centre. raylib turns clockwise for positive angles, hence
                // the minus.
                if (rot != 0) DrawTexturePro(tex, source, new Rectangle(dest.X + dest.Width / 2, dest.Y + dest.Height / 2, dest.Width, dest.Height), new Vector2(dest.Width / 2, dest.Height / 2), -rot, tint);
                else UiDraw.Image(tex, source, dest, tint);
            }
            else switch (img.fillMethod)
            {
                case FillMethod.Horizontal: UiDraw.ImageFillHorizontal(tex, dest, img.fillAmount, tint, img.fillOrigin == 1); break;
                case FillMethod.Vertical: UiDraw.ImageFillVertical(tex, dest, img.fillAmount, tint, img.fillOrigin == 1); break;
                default: UiDraw.ImageFillRadial360(tex, dest, img.fillAmount, tint, img.fillClockwise); break;
            }
        }
        // The rectangle reaches 4 pixels past the image on each side; the default fill has alpha
        // 0, so Panel draws just the outline.
        if (it.selectable != null && it.selectable.targetGraphic == img && it.selectable.IsFocused)
            UiDraw.Panel(new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), corner + 4, default, FocusRing, 4);
    }

    /// <summary>
    /// Drawn pixels per layout unit: a 200-wide rect drawn 300 wide gives 1.5, so an outline of 2
    /// becomes 3. Without a usable layout width it stays 1.
    /// </summary>
    static float Scale(Rectangle r, UiDrawItem it) => it.graphic.transform is RectTransform rt && rt.ComputeRect().width > 0 ? r.Width / rt.ComputeRect().width : 1f;

    static void DrawFill(EImage img, Rectangle r, Raylib_cs.Color tint, float corner)
    {
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal: UiDraw.FillHorizontal(r, img.fillAmount, tint, corner, img.fillOrigin == 1); break;
            case FillMethod.Vertical: UiDraw.FillVertical(r, img.fillAmount, tint, corner, img.fillOrigin == 1); break;
            default:
            {
                // The ring fits the shorter side: a 100 x 60 box gives an outer radius of 30 and
                // an inner one of 21.6.
                float outer = MathF.Min(r.Width, r.Height) / 2;
                UiDraw.FillRadial(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), outer * 0.72f, outer, img.fillAmount, tint, img.fillClockwise);
                break;
            }
        }
    }

    static Rectangle Fit(Rectangle r, int w, int h)
    {
        // The smaller ratio keeps the whole picture inside: 64 x 64 in 200 x 100 scales by 1.5625
        // to 100 x 100, centred with 50 free on either side.
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    void DrawText(EText t, Rectangle r, float alpha, float textScale)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        float scale = t.rectTransform is { } rtf && rtf.ComputeRect().width > 0 ? r.Width / rtf.ComputeRect().width : 1f;
        float size = MathF.Max(6, t.fontSize * scale);
        var weight = t.fontStyle switch { FontStyle.Normal or FontStyle.Italic => FontWeight.Regular, FontStyle.Black => FontWeight.Black, _ => FontWeight.Bold };
        var (ax, ay) = Align(t.alignment);
        string text = t.text;
        if (t.wrap) (text, size) = Wrapped(t, r, size, weight);
        // Shrink a label that would overflow its box rather than spill over its neighbours.
        var m = fonts.Measure(text, size, weight);
        // Wrapped text can get here too, since a single word wider than the box is not split. Text
        // 220 wide in a 200 box goes from size 30 to about 27.3; overflow up to 2% is let pass.
        if (m.X > r.Width * 1.02f && r.Width > 0) size *= r.Width / m.X;
        if (t.shadow)
            fonts.Draw(text, new Rectangle(r.X + size * 0.05f, r.Y + size * 0.06f, r.Width, r.Height), size, new Raylib_cs.Color(0, 0, 0, (int)(110 * alpha * t.color.a)), weight, ax, ay);
        fonts.Draw(text, r, size, Tint(F(t.color), alpha), weight, ax, ay);
    }

    readonly record struct WrapKey(string Text, float Width, float Height, float Size, FontWeight Weight);

    // A wrapped label is broken into lines once, not every frame: the last result per text stands while its string,
    // box and size stay the same. Bounded, as texts of unloaded scenes would otherwise stay in it.
    readonly Dictionary<EText, (WrapKey key, string lines, float size)> wrapped = new(ReferenceEqualityComparer.Instance);

    internal (string lines, float size) Wrapped(EText t, Rectangle r, float size, FontWeight weight)
    {
        // The key holds the requested size, not the reduced one, so the next frame's identical
        // request finds the entry.
        var key = new WrapKey(t.text, r.Width, r.Height, size, weight);
        if (wrapped.TryGetValue(t, out var w) && w.key == key) return (w.lines, w.size);
        string text = Wrap(t.text, r.Width, size, weight);
        // Wrapped text that runs out of its box at the bottom (a larger UI size narrows some boxes) takes a smaller size,
        // down to two thirds, rather than spill over what lies below.
        for (int i = 0; i < 4 && r.Height > 0 && fonts.Measure(text, size, weight).Y > r.Height * 1.05f; i++)
        {
            size *= 0.9f;
            // Broken afresh from the original string, as smaller letters fit more words per line.
            // Four steps of 0.9 end at about 0.66 of the size.
            text = Wrap(t.text, r.Width, size, weight);
        }
        if (wrapped.Count >= 512) wrapped.Clear();
        wrapped[t] = (key, text, size);
        return (text, size);
    }

    string Wrap(string text, float width, float size, FontWeight weight)
    {
        if (width <= 0 || fonts.Measure(text, size, weight).X <= width) return text;
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var trial = line.Length == 0 ? word : line + " " + word;
                // The length check keeps an overlong first word from leaving an empty line before
                // it.
                if (line.Length > 0 && fonts.Measure(trial, size, weight).X > width) { lines.Add(line); line = word; }
                else line = trial;
            }
            // Adds the paragraph's last line, even when empty, so blank lines in the text survive.
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }

    static (TextAlignX, TextAlignY) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlignX.Left, TextAlignY.Top), TextAnchor.UpperCenter => (TextAlignX.Center, TextAlignY.Top), TextAnchor.UpperRight => (TextAlignX.Right, TextAlignY.Top),
        TextAnchor.MiddleLeft => (TextAlignX.Left, TextAlignY.Middle), TextAnchor.MiddleRight => (TextAlignX.Right, TextAlignY.Middle),
        TextAnchor.LowerLeft => (TextAlignX.Left, TextAlignY.Bottom), TextAnchor.LowerCenter => (TextAlignX.Center, TextAlignY.Bottom), TextAnchor.LowerRight => (TextAlignX.Right, TextAlignY.Bottom),
        _ => (TextAlignX.Center, TextAlignY.Middle),
    };

    /// <summary>
    /// The fonts and icons came in through the constructor and are left to their owner.
    /// </summary>
    public void Dispose() => pictures.Dispose();
}
