using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A closed loop of waypoints (its children by default) that AI trucks follow.</summary>
public sealed class WaypointPath : Behaviour
{
    public List<Transform> waypoints = new();
    public bool loop = true;

    public override void Awake()
    {
        if (waypoints.Count == 0) foreach (var c in transform.children) waypoints.Add(c);
    }

    public int Count => waypoints.Count;
    public Vector3 Point(int i) => waypoints[((i % Count) + Count) % Count].position;

    /// <summary>The nearest waypoint to a position.</summary>
    public int Nearest(Vector3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < Count; i++) { float d = Vector3.DistanceSquared(Point(i), p); if (d < bd) { bd = d; best = i; } }
        return best;
    }

    /// <summary>Turn angle at waypoint i (radians, 0 for straight).</summary>
    public float TurnAngle(int i)
    {
        var a = Point(i - 1); var b = Point(i); var c = Point(i + 1);
        var d1 = VectorMath.NormalizeSafe(new Vector3(b.X - a.X, 0, b.Z - a.Z));
        var d2 = VectorMath.NormalizeSafe(new Vector3(c.X - b.X, 0, c.Z - b.Z));
        return MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f));
    }

    /// <summary>Curvature at waypoint i (1/m): the turn angle over the mean of the two legs.</summary>
    public float Curvature(int i)
    {
        float legs = (Vector3.Distance(Point(i - 1), Point(i)) + Vector3.Distance(Point(i), Point(i + 1))) * 0.5f;
        return legs > 1e-3f ? TurnAngle(i) / legs : 0f;
    }
}
