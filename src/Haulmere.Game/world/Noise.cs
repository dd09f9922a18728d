namespace Haulmere.Game;

/// <summary>
/// Seeded 2D gradient noise and fractal sums over it. Pure arithmetic on a hashed lattice (no trigonometry),
/// so heights repeat bit for bit for a seed.
/// </summary>
public static class Noise
{
    // Sixteen unit gradients spread around the circle (precomputed, so no sin/cos at run time).
    static readonly float[] GradX =
    [
        1f, 0.92388f, 0.70711f, 0.38268f, 0f, -0.38268f, -0.70711f, -0.92388f,
        -1f, -0.92388f, -0.70711f, -0.38268f, 0f, 0.38268f, 0.70711f, 0.92388f,
    ];
    static readonly float[] GradY =
    [
        0f, 0.38268f, 0.70711f, 0.92388f, 1f, 0.92388f, 0.70711f, 0.38268f,
        0f, -0.38268f, -0.70711f, -0.92388f, -1f, -0.92388f, -0.70711f, -0.38268f,
    ];

    /// <summary>Gradient noise in about [-1, 1], zero on the lattice points.</summary>
    public static float Gradient(float x, float y, uint seed)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float dx = x - fx, dy = y - fy;
        float n00 = Dot(seed, ix, iy, dx, dy);
        float n10 = Dot(seed, ix + 1, iy, dx - 1, dy);
        float n01 = Dot(seed, ix, iy + 1, dx, dy - 1);
        float n11 = Dot(seed, ix + 1, iy + 1, dx - 1, dy - 1);
        float u = Fade(dx), v = Fade(dy);
        float a = n00 + (n10 - n00) * u;
        float b = n01 + (n11 - n01) * u;
        return (a + (b - a) * v) * 1.414f;
    }

    /// <summary>Fractal Brownian motion: octaves of gradient noise, normalised to about [-1, 1].</summary>
    public static float Fbm(float x, float y, uint seed, int octaves, float lacunarity = 2, float gain = 0.5f)
    {
        float sum = 0, amplitude = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Gradient(x, y, seed + (uint)o * 1013u) * amplitude;
            norm += amplitude;
            amplitude *= gain;
            // Offset each octave so their lattices do not line up at the origin.
            x = x * lacunarity + 17.31f;
            y = y * lacunarity - 9.73f;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal in [0, 1]: sharp crests where the noise crosses zero, each octave weighted by the last.</summary>
    public static float Ridged(float x, float y, uint seed, int octaves, float lacunarity = 2, float gain = 0.5f)
    {
        float sum = 0, amplitude = 1, norm = 0, weight = 1;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1 - MathF.Abs(Gradient(x, y, seed + (uint)o * 7919u));
            n *= n;
            n *= weight;
            weight = Math.Clamp(n * 2, 0, 1);
            sum += n * amplitude;
            norm += amplitude;
            amplitude *= gain;
            x = x * lacunarity + 5.19f;
            y = y * lacunarity + 11.7f;
        }
        return sum / norm;
    }

    static float Dot(uint seed, int ix, int iy, float dx, float dy)
    {
        int g = (int)(WorldHash.Hash(seed, ix, iy) & 15);
        return GradX[g] * dx + GradY[g] * dy;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
}
