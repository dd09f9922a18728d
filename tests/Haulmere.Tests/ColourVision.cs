namespace Haulmere.Tests;

/// <summary>
/// Colour-vision deficiency simulation (Machado, Oliveira and Fernandes 2009, full severity, in linear RGB) and the CIE76
/// colour difference in CIELAB, to check that colours stay apart for protanopes, deuteranopes and tritanopes.
/// </summary>
public static class ColourVision
{
    public enum Kind { Protanopia, Deuteranopia, Tritanopia }

    static readonly Dictionary<Kind, float[,]> Matrices = new()
    {
        [Kind.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [Kind.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [Kind.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    public static readonly Kind[] All = { Kind.Protanopia, Kind.Deuteranopia, Kind.Tritanopia };

    static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Gamma(float l) { l = Math.Clamp(l, 0f, 1f); return l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1 / 2.4f) - 0.055f; }

    /// <summary>How a colour (sRGB bytes) looks with the deficiency, as sRGB bytes.</summary>
    public static (byte r, byte g, byte b) Simulate((byte r, byte g, byte b) c, Kind kind)
    {
        var m = Matrices[kind];
        float r = Lin(c.r / 255f), g = Lin(c.g / 255f), b = Lin(c.b / 255f);
        byte Out(int row) => (byte)Math.Clamp((int)MathF.Round(Gamma(m[row, 0] * r + m[row, 1] * g + m[row, 2] * b) * 255), 0, 255);
        return (Out(0), Out(1), Out(2));
    }

    public static (float L, float a, float b) Lab((byte r, byte g, byte b) c)
    {
        float r = Lin(c.r / 255f), g = Lin(c.g / 255f), bl = Lin(c.b / 255f);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * bl) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * bl;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * bl) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>CIE76 difference: about 2 is barely seen, 20 and more is a different colour at a glance.</summary>
    public static float Difference((byte r, byte g, byte b) p, (byte r, byte g, byte b) q)
    {
        var a = Lab(p); var b = Lab(q);
        return MathF.Sqrt((a.L - b.L) * (a.L - b.L) + (a.a - b.a) * (a.a - b.a) + (a.b - b.b) * (a.b - b.b));
    }

    public static (byte, byte, byte) Bytes(Haulmere.Engine.Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
