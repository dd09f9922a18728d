using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// Centripetal Catmull-Rom through a route's control points in the x-z plane, resampled at an even
/// spacing along its length. Centripetal knots keep tight control polygons free of loops and cusps.
/// </summary>
public static class RouteSpline
{
    const int StepsPerSegment = 24;

    /// <summary>The sampled centre line.</summary>
    public sealed class Polyline
    {
        /// <summary>Points along the line; a loop does not repeat its first point at the end.</summary>
        public Vector2[] Points;
        /// <summary>Distance from the start of each point along the line.</summary>
        public float[] Distances;
        /// <summary>Index of the sample each control point fell on.</summary>
        public int[] ControlSamples;
        public float Length;
        public bool Loop;
    }

    /// <summary>Samples the spline every <paramref name="spacing"/> metres (the last step is evened out).</summary>
    public static Polyline Sample(IReadOnlyList<Vector2> control, bool loop, float spacing)
    {
        int n = control.Count;
        if (n < 2) throw new ArgumentException("a route needs at least two points");
        int segments = loop ? n : n - 1;

        // Dense pass: positions and running length.
        var dense = new List<Vector2>(segments * StepsPerSegment + 1);
        var denseDist = new List<float>(segments * StepsPerSegment + 1);
        var controlDist = new float[n];
        float total = 0;
        Vector2 prev = control[0];
        dense.Add(prev); denseDist.Add(0);
        for (int s = 0; s < segments; s++)
        {
            controlDist[s] = total;
            Vector2 p0 = At(control, s - 1, loop), p1 = At(control, s, loop), p2 = At(control, s + 1, loop), p3 = At(control, s + 2, loop);
            for (int k = 1; k <= StepsPerSegment; k++)
            {
                Vector2 p = Evaluate(p0, p1, p2, p3, k / (float)StepsPerSegment);
                total += Vector2.Distance(prev, p);
                dense.Add(p); denseDist.Add(total);
                prev = p;
            }
        }
        if (!loop) controlDist[n - 1] = total;

        int count = Math.Max(2, (int)MathF.Round(total / spacing));
        float step = total / count;
        int outCount = loop ? count : count + 1;
        var points = new Vector2[outCount];
        var distances = new float[outCount];
        int j = 0;
        for (int i = 0; i < outCount; i++)
        {
            float d = Math.Min(i * step, total);
            while (j < dense.Count - 2 && denseDist[j + 1] < d) j++;
            float span = denseDist[j + 1] - denseDist[j];
            float t = span > 1e-6f ? Math.Clamp((d - denseDist[j]) / span, 0, 1) : 0;
            points[i] = Vector2.Lerp(dense[j], dense[j + 1], t);
            distances[i] = d;
        }

        var controlSamples = new int[n];
        for (int c = 0; c < n; c++) controlSamples[c] = Math.Min(outCount - 1, (int)MathF.Round(controlDist[c] / step)) % outCount;
        return new Polyline { Points = points, Distances = distances, ControlSamples = controlSamples, Length = total, Loop = loop };
    }

    static Vector2 At(IReadOnlyList<Vector2> control, int i, bool loop)
    {
        int n = control.Count;
        if (loop) return control[((i % n) + n) % n];
        // Open ends: mirror the neighbour so the line leaves the end point heading along the first chord.
        if (i < 0) return 2 * control[0] - control[1];
        if (i >= n) return 2 * control[n - 1] - control[n - 2];
        return control[i];
    }

    static Vector2 Evaluate(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t0 = 0;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector2 a1 = Blend(p0, p1, t0, t1, u), a2 = Blend(p1, p2, t1, t2, u), a3 = Blend(p2, p3, t2, t3, u);
        Vector2 b1 = Blend(a1, a2, t0, t2, u), b2 = Blend(a2, a3, t1, t3, u);
        return Blend(b1, b2, t1, t2, u);
    }

    static float Knot(Vector2 a, Vector2 b) => MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-4f);

    static Vector2 Blend(Vector2 a, Vector2 b, float ta, float tb, float u) =>
        (tb - u) / (tb - ta) * a + (u - ta) / (tb - ta) * b;
}
