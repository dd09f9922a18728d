/*
 * Holds a colour as four floats, with conversions from bytes and hex text, blending, scaling and
 * exact comparison. It converts implicitly to and from Vector4, channel by channel as r, g, b, a
 * to X, Y, Z, W. Channels are stored as given, with no clamp, so products and scaled colours may
 * leave 0..1.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Haulmere.Engine;

/// <summary>Linear RGBA colour, 0..1 per channel. Laid out like Vector4 so meshes can hand colour arrays to the GPU as-is.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// The order of these fields is the memory layout, so reordering them or adding another
    /// instance field breaks the match with Vector4.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;

    /// <summary>From 0..255 byte channels, the way designers write colours.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(string hex)
    {
        // "#FF8000" becomes "FF8000", whose pairs give 255, 128 and 0; with no fourth pair alpha
        // is 255, so the result is about (1, 0.502, 0, 1).
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        int p(int i) => Convert.ToInt32(s.Substring(i, 2), 16);
        return FromBytes(p(0), p(2), p(4), s.Length == 8 ? p(6) : 255);
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // A t outside 0..1 gives an end colour instead of running past it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public Vector4 ToVector4() => new(r, g, b, a);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to dim without changing the
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Compares exactly, with no tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
