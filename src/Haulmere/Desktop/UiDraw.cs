using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// 2D drawing for the UI, in framebuffer pixels (the UI drawer scales its canvas units itself). Fills take an
/// amount 0..1 (clamped), like an image's fill amount; radial fills start at 12 o'clock and run clockwise.
/// </summary>
public static class UiDraw
{
    /// <summary>A rounded panel: fill, then an optional outline inside the same rounded edge.</summary>
    public static void Panel(Rectangle r, float cornerRadius, Color fill, Color outline = default, float outlineWidth = 0)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float roundness = Roundness(r, cornerRadius);
        if (fill.A > 0)
        {
            if (roundness > 0) DrawRectangleRounded(r, roundness, Segments(cornerRadius), fill);
            else DrawRectangleRec(r, fill);
        }
        if (outline.A > 0 && outlineWidth > 0)
        {
            if (roundness > 0) DrawRectangleRoundedLinesEx(Inset(r, outlineWidth / 2), Roundness(Inset(r, outlineWidth / 2), cornerRadius), Segments(cornerRadius), outlineWidth, outline);
            else DrawRectangleLinesEx(r, outlineWidth, outline);
        }
    }

    /// <summary>A texture (or a part of it) stretched over a rectangle.</summary>
    public static void Image(Texture2D texture, Rectangle dest, Color tint) =>
        Image(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, tint);

    public static void Image(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>A bar filled from the left (or the right) by amount.</summary>
    public static void FillHorizontal(Rectangle r, float amount, Color color, float cornerRadius = 0, bool fromRight = false)
    {
        amount = Math.Clamp(amount, 0, 1);
        float w = r.Width * amount;
        if (w <= 0) return;
        var part = new Rectangle(fromRight ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        Panel(part, MathF.Min(cornerRadius, w / 2), color);
    }

    /// <summary>A bar filled from the bottom (or the top) by amount.</summary>
    public static void FillVertical(Rectangle r, float amount, Color color, float cornerRadius = 0, bool fromTop = false)
    {
        amount = Math.Clamp(amount, 0, 1);
        float h = r.Height * amount;
        if (h <= 0) return;
        var part = new Rectangle(r.X, fromTop ? r.Y : r.Y + r.Height - h, r.Width, h);
        Panel(part, MathF.Min(cornerRadius, h / 2), color);
    }

    /// <summary>A ring (or with innerRadius 0 a pie) covering amount x 360° from 12 o'clock.</summary>
    public static void FillRadial(Vector2 centre, float innerRadius, float outerRadius, float amount, Color color, bool clockwise = true)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || outerRadius <= 0) return;
        float start = -90, end = -90 + 360 * amount;          // raylib: degrees, 0 = +x, increasing clockwise on screen
        if (!clockwise) (start, end) = (-90 - 360 * amount, -90);
        int segments = Math.Max(4, (int)(64 * amount) + 1);
        if (innerRadius <= 0) DrawCircleSector(centre, outerRadius, start, end, segments, color);
        else DrawRing(centre, innerRadius, outerRadius, start, end, segments, color);
    }

    /// <summary>A texture revealed from the left (or right) by amount, the way a horizontally filled image is.</summary>
    public static void ImageFillHorizontal(Texture2D texture, Rectangle dest, float amount, Color tint, bool fromRight = false)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        float sw = texture.Width * amount, dw = dest.Width * amount;
        var src = new Rectangle(fromRight ? texture.Width - sw : 0, 0, sw, texture.Height);
        var dst = new Rectangle(fromRight ? dest.X + dest.Width - dw : dest.X, dest.Y, dw, dest.Height);
        DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>A texture revealed from the bottom (or top) by amount.</summary>
    public static void ImageFillVertical(Texture2D texture, Rectangle dest, float amount, Color tint, bool fromTop = false)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        float sh = texture.Height * amount, dh = dest.Height * amount;
        var src = new Rectangle(0, fromTop ? 0 : texture.Height - sh, texture.Width, sh);
        var dst = new Rectangle(dest.X, fromTop ? dest.Y : dest.Y + dest.Height - dh, dest.Width, dh);
        DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// A texture revealed by a sweep around its centre from 12 o'clock (radial 360 fill): the visible part is the
    /// rectangle cut by the swept angle, so the corners fill too.
    /// </summary>
    public static void ImageFillRadial360(Texture2D texture, Rectangle dest, float amount, Color tint, bool clockwise = true)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        if (amount >= 1) { Image(texture, dest, tint); return; }
        var outline = RadialOutline(dest, amount, clockwise, outlineScratch ??= new List<Vector2>(56));
        var c = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // Quads with a repeated corner, as raylib's own shapes do: textured triangle batches misalign in rlgl.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            // raylib's 2D front faces: centre, then the later point, then the earlier one (for a clockwise sweep)
            var (a, b) = clockwise ? (outline[i + 1], outline[i]) : (outline[i], outline[i + 1]);
            Vertex(c); Vertex(a); Vertex(b); Vertex(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Boundary points of the swept part of a rectangle, in sweep order (corners included).</summary>
    internal static List<Vector2> RadialOutline(Rectangle r, float amount, bool clockwise) => RadialOutline(r, amount, clockwise, new List<Vector2>());

    [ThreadStatic] static List<float> angleScratch;
    [ThreadStatic] static List<Vector2> outlineScratch;

    /// <summary>As above into <paramref name="points"/> (cleared first); the drawing reuses one list so a frame allocates nothing.</summary>
    internal static List<Vector2> RadialOutline(Rectangle r, float amount, bool clockwise, List<Vector2> points)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float sweep = 360 * Math.Clamp(amount, 0, 1);
        var angles = angleScratch ??= new List<float>(56);
        angles.Clear();
        const int steps = 48;
        for (int i = 0; i <= steps; i++) angles.Add(sweep * i / steps);
        // corners, as angles swept from 12 o'clock
        Span<Vector2> corners = [new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height), new(r.X, r.Y)];
        foreach (var corner in corners)
        {
            float a = SweptAngle(corner - c, clockwise);
            if (a < sweep) angles.Add(a);
        }
        angles.Sort();
        points.Clear();
        foreach (float a in angles) points.Add(OnBoundary(r, c, a, clockwise));
        return points;
    }

    static float SweptAngle(Vector2 d, bool clockwise)
    {
        // screen y is down: 12 o'clock is (0,-1); clockwise goes towards +x
        float a = MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;
        if (!clockwise) a = -a;
        return (a % 360 + 360) % 360;
    }

    static Vector2 OnBoundary(Rectangle r, Vector2 c, float sweptDeg, bool clockwise)
    {
        float rad = sweptDeg * MathF.PI / 180;
        var dir = new Vector2(MathF.Sin(rad) * (clockwise ? 1 : -1), -MathF.Cos(rad));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }

    /// <summary>A soft drop shadow under a panel: a few widening translucent rounded rectangles.</summary>
    public static void Shadow(Rectangle r, float cornerRadius, float spread, Color color)
    {
        const int layers = 4;
        for (int i = layers; i >= 1; i--)
        {
            float grow = spread * i / layers;
            var layer = new Rectangle(r.X - grow, r.Y - grow + spread * 0.5f, r.Width + 2 * grow, r.Height + 2 * grow);
            Panel(layer, cornerRadius + grow, ColorAlpha(color, color.A / 255f / layers));
        }
    }

    /// <summary>Scissor in framebuffer pixels (it ignores any 2D camera zoom), rounded outwards.</summary>
    public static void BeginClip(Rectangle r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public static void EndClip() => EndScissorMode();

    static float Roundness(Rectangle r, float radius)
    {
        float shortest = MathF.Min(r.Width, r.Height);
        return shortest <= 0 || radius <= 0 ? 0 : Math.Clamp(2 * radius / shortest, 0, 1);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 24);

    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));
}
