using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// One point of a route's centre line on the finished road: where the checkpoint chains and the AI
/// waypoints of levels are taken from.
/// </summary>
public readonly struct RouteSample
{
    /// <summary>Centre of the road surface.</summary>
    public readonly Vector3 Position;
    /// <summary>Unit direction of travel, including the climb.</summary>
    public readonly Vector3 Tangent;
    /// <summary>Unit horizontal vector to the driver's right (+X when driving along +Z).</summary>
    public readonly Vector3 Right;
    /// <summary>Metres from the route's start along the centre line.</summary>
    public readonly float Distance;
    /// <summary>Roll of the road surface in radians; positive when the right edge is lower (banked into a right turn).</summary>
    public readonly float Bank;
    /// <summary>Rise over run along the road, positive uphill in the direction of travel.</summary>
    public readonly float Grade;
    /// <summary>Height change per metre to the right across the road (-tan Bank).</summary>
    public readonly float CrossSlope;

    public RouteSample(Vector3 position, Vector3 tangent, Vector3 right, float distance, float bank, float grade, float crossSlope)
    {
        Position = position; Tangent = tangent; Right = right; Distance = distance; Bank = bank; Grade = grade; CrossSlope = crossSlope;
    }

    /// <summary>Yaw of the direction of travel in radians: 0 along +Z, positive towards +X.</summary>
    public float Heading => MathF.Atan2(Tangent.X, Tangent.Z);

    /// <summary>The rotation of a vehicle standing level on the road, facing along it (yaw only).</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading);

    /// <summary>A point on the road surface <paramref name="lateral"/> metres to the right of the centre.</summary>
    public Vector3 SurfacePoint(float lateral) => Position + Right * lateral + new Vector3(0, lateral * CrossSlope, 0);
}

/// <summary>A generated road: its centre line sampled every ~2 m on the finished terrain.</summary>
public sealed class Route
{
    public int Index { get; }
    public RouteData Data { get; }
    public string Name => Data.Name;
    public float Width => Data.Width;
    public float HalfWidth => Data.Width * 0.5f;
    public bool Loop => Data.Loop;
    /// <summary>Length of the centre line in metres (for a loop, once round).</summary>
    public float Length { get; }
    /// <summary>Samples ~2 m apart; a loop does not repeat its first sample at the end.</summary>
    public RouteSample[] Samples { get; }
    /// <summary>Sample index each control point fell on.</summary>
    public int[] ControlSamples { get; }

    /// <summary>Height of the land under each sample before the road was cut in (cut is positive).</summary>
    internal float[] NaturalHeights { get; }
    /// <summary>Width of the blend from the road's flat to the land, per sample.</summary>
    internal float[] ShoulderWidths { get; }

    internal Route(int index, RouteData data, float length, RouteSample[] samples, int[] controlSamples, float[] natural, float[] shoulders)
    {
        Index = index; Data = data; Length = length; Samples = samples; ControlSamples = controlSamples;
        NaturalHeights = natural; ShoulderWidths = shoulders;
    }

    /// <summary>Largest |grade| of the centre line between neighbouring samples.</summary>
    public float MaxGrade
    {
        get
        {
            float max = 0;
            int n = Samples.Length, segments = Loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = Samples[i].Position; var b = Samples[(i + 1) % n].Position;
                float run = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
                if (run > 1e-4f) max = MathF.Max(max, MathF.Abs(b.Y - a.Y) / run);
            }
            return max;
        }
    }

    /// <summary>The centre line at a distance along the route (wrapped for a loop, clamped otherwise), interpolated.</summary>
    public RouteSample SampleAt(float distance)
    {
        int n = Samples.Length;
        if (Loop) distance = ((distance % Length) + Length) % Length;
        else distance = Math.Clamp(distance, 0, Length);
        float step = Length / (Loop ? n : n - 1);
        int i = Math.Min((int)(distance / step), Loop ? n - 1 : n - 2);
        var a = Samples[i];
        var b = Samples[(i + 1) % n];
        float t = Math.Clamp((distance - i * step) / step, 0, 1);
        var tangent = Vector3.Normalize(Vector3.Lerp(a.Tangent, b.Tangent, t));
        var right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t));
        return new RouteSample(Vector3.Lerp(a.Position, b.Position, t), tangent, right, distance,
            RoadGeometry.Lerp(a.Bank, b.Bank, t), RoadGeometry.Lerp(a.Grade, b.Grade, t), RoadGeometry.Lerp(a.CrossSlope, b.CrossSlope, t));
    }

    /// <summary>Evenly spaced points along the route (e.g. a checkpoint chain), first at <paramref name="from"/>.</summary>
    public RouteSample[] Points(float from, float to, float spacing)
    {
        var list = new List<RouteSample>();
        for (float d = from; d <= to + 1e-3f; d += spacing) list.Add(SampleAt(d));
        return list.ToArray();
    }
}
