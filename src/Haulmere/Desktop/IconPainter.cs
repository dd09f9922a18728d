using System.Numerics;

namespace Haulmere.Desktop;

/// <summary>
/// A tiny software painter for icons: shapes in unit coordinates (0..1 across the icon, y down) are filled at
/// a supersampled resolution, then averaged down, which gives smooth edges. Pure C#, so icons can be checked headless.
/// Colours are grey levels with alpha, so an icon drawn white can be tinted to any colour.
/// </summary>
public sealed class IconPainter
{
    public const int Supersample = 4;

    readonly int size;          // output pixels
    readonly int canvas;        // supersampled pixels
    readonly float[] rgba;      // premultiplied
    bool erasing;

    public int OutputSize => size;

    public IconPainter(int outputSize)
    {
        if (outputSize < 4 || outputSize > 1024) throw new ArgumentOutOfRangeException(nameof(outputSize));
        size = outputSize;
        canvas = outputSize * Supersample;
        rgba = new float[canvas * canvas * 4];
    }

    /// <summary>Grey level of what is painted next (1 = white).</summary>
    public float Grey { get; set; } = 1;
    /// <summary>Opacity of what is painted next.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Shapes inside the call punch holes instead of painting.</summary>
    public void Erase(Action shapes)
    {
        bool was = erasing;
        erasing = true;
        try { shapes(); } finally { erasing = was; }
    }

    public void Circle(float cx, float cy, float r) =>
        Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r);

    public void Ring(float cx, float cy, float outer, float inner) =>
        Fill(cx - outer, cy - outer, cx + outer, cy + outer, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= outer * outer && d >= inner * inner;
        });

    /// <summary>Part of a ring; angles in degrees, 0 = right, increasing clockwise (y down), from start to end.</summary>
    public void Arc(float cx, float cy, float radius, float thickness, float startDeg, float endDeg)
    {
        float outer = radius + thickness / 2, inner = radius - thickness / 2;
        float span = ((endDeg - startDeg) % 360 + 360) % 360;
        Fill(cx - outer, cy - outer, cx + outer, cy + outer, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            if (d > outer * outer || d < inner * inner) return false;
            float a = MathF.Atan2(y - cy, x - cx) * 180 / MathF.PI;
            float rel = ((a - startDeg) % 360 + 360) % 360;
            return rel <= span;
        });
    }

    public void Rect(float x, float y, float w, float h) => RoundedRect(x, y, w, h, 0);

    public void RoundedRect(float x, float y, float w, float h, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        Fill(x, y, x + w, y + h, (px, py) =>
        {
            float qx = MathF.Max(MathF.Abs(px - (x + w / 2)) - (w / 2 - radius), 0);
            float qy = MathF.Max(MathF.Abs(py - (y + h / 2)) - (h / 2 - radius), 0);
            return qx * qx + qy * qy <= radius * radius;
        });
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness)
    {
        float r = thickness / 2;
        var a = new Vector2(x0, y0); var ab = new Vector2(x1, y1) - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-12f);
        Fill(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, (px, py) =>
        {
            var ap = new Vector2(px, py) - a;
            float t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
            return (ap - ab * t).LengthSquared() <= r * r;
        });
    }

    /// <summary>A thick polyline with round joints.</summary>
    public void Polyline(float thickness, params Vector2[] points)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, thickness);
    }

    /// <summary>A filled polygon (even-odd rule, any winding).</summary>
    public void Polygon(params Vector2[] points)
    {
        if (points.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        Fill(minX, minY, maxX, maxY, (x, y) =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (pi, pj) = (points[i], points[j]);
                if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
            }
            return inside;
        });
    }

    /// <summary>Points of a regular star (first point up), for <see cref="Polygon"/>.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int tips = 5)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / tips;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>Points turned about a centre by degrees (clockwise on screen).</summary>
    public static Vector2[] Rotated(Vector2[] points, float cx, float cy, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float x = points[i].X - cx, y = points[i].Y - cy;
            result[i] = new Vector2(cx + x * c - y * s, cy + x * s + y * c);
        }
        return result;
    }

    void Fill(float x0, float y0, float x1, float y1, Func<float, float, bool> inside)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 * canvas)), iy0 = Math.Max(0, (int)MathF.Floor(y0 * canvas));
        int ix1 = Math.Min(canvas - 1, (int)MathF.Ceiling(x1 * canvas)), iy1 = Math.Min(canvas - 1, (int)MathF.Ceiling(y1 * canvas));
        float inv = 1f / canvas;
        float a = Math.Clamp(Alpha, 0, 1), g = Math.Clamp(Grey, 0, 1) * a;
        for (int py = iy0; py <= iy1; py++)
        {
            float y = (py + 0.5f) * inv;
            for (int px = ix0; px <= ix1; px++)
            {
                if (!inside((px + 0.5f) * inv, y)) continue;
                int o = (py * canvas + px) * 4;
                if (erasing)
                {
                    float keep = 1 - a;
                    rgba[o] *= keep; rgba[o + 1] *= keep; rgba[o + 2] *= keep; rgba[o + 3] *= keep;
                }
                else
                {
                    // "over" compositing, premultiplied
                    float keep = 1 - a;
                    rgba[o] = g + rgba[o] * keep; rgba[o + 1] = g + rgba[o + 1] * keep; rgba[o + 2] = g + rgba[o + 2] * keep;
                    rgba[o + 3] = a + rgba[o + 3] * keep;
                }
            }
        }
    }

    /// <summary>The icon at output size: RGBA bytes, straight (not premultiplied) alpha, rows top to bottom.</summary>
    public byte[] ToRgba()
    {
        var result = new byte[size * size * 4];
        const float n = Supersample * Supersample;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int o = ((y * Supersample + sy) * canvas + x * Supersample + sx) * 4;
                        r += rgba[o]; g += rgba[o + 1]; b += rgba[o + 2]; a += rgba[o + 3];
                    }
                int d = (y * size + x) * 4;
                a /= n;
                if (a > 0)
                {
                    // Averaging premultiplied values keeps edges from going dark; undo it for the texture.
                    result[d] = ToByte(r / n / a); result[d + 1] = ToByte(g / n / a); result[d + 2] = ToByte(b / n / a);
                }
                else
                {
                    // White under fully clear pixels, so bilinear filtering does not pull dark fringes into edges.
                    result[d] = result[d + 1] = result[d + 2] = 255;
                }
                result[d + 3] = ToByte(a);
            }
        return result;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
