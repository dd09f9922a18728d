using System.Numerics;

namespace Haulmere.Game;

/// <summary>Small geometry helpers shared by the road and terrain code.</summary>
internal static class RoadGeometry
{
    /// <summary>Distance from p to the segment a-b; t is the clamped position along it (0 at a, 1 at b).</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Box-filters a sequence in place, repeated; ends are held (open) or wrapped (loop).</summary>
    public static void Smooth(float[] values, int radius, int passes, bool loop)
    {
        int n = values.Length;
        if (radius <= 0 || n < 3) return;
        var source = new float[n];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(values, source, n);
            for (int i = 0; i < n; i++)
            {
                float sum = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int j = i + k;
                    j = loop ? ((j % n) + n) % n : Math.Clamp(j, 0, n - 1);
                    sum += source[j];
                }
                values[i] = sum / (2 * radius + 1);
            }
        }
    }
}
