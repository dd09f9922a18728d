using System.Numerics;

namespace Haulmere.Game;

/// <summary>A place on a level's road: where it is, which way the road runs there, and how wide the road is.</summary>
public readonly struct RoadPose
{
    public readonly Vector3 Position;
    /// <summary>Unit direction of travel (in the level's driving direction).</summary>
    public readonly Vector3 Forward;
    /// <summary>Unit horizontal vector to the driver's right.</summary>
    public readonly Vector3 Right;
    /// <summary>Metres along the level's road from the route's start (in driving direction).</summary>
    public readonly float Along;
    public readonly float RoadWidth;

    public RoadPose(Vector3 position, Vector3 forward, Vector3 right, float along, float roadWidth)
    {
        Position = position; Forward = forward; Right = right; Along = along; RoadWidth = roadWidth;
    }

    public float Heading => MathF.Atan2(Forward.X, Forward.Z);
    /// <summary>Yaw only: a truck standing level on the road facing along it.</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading);
    public Vector3 Offset(float right) => Position + Right * right;
}

/// <summary>
/// A level placed on its environment: start marker, checkpoint chain, mission point, finish parts, and the road the
/// autopilot follows from the start to the finish. Built from a <see cref="LevelDefinition"/> and checked against the
/// terrain (roads that exist, distances on them, nothing in water).
/// </summary>
public sealed class LevelLayout
{
    public LevelDefinition Definition { get; private init; }
    public Route Route { get; private init; }
    public RoadPose Start { get; private init; }
    /// <summary>The whole chain, in order; the last is the finish point. A lap level repeats one lap's gates for every lap.</summary>
    public RoadPose[] Checkpoints { get; private init; }
    /// <summary>Indices into <see cref="Checkpoints"/> of gates that stay visible a moment after being passed.</summary>
    public HashSet<int> PickPoints { get; private init; }
    public RoadPose? Zone { get; private init; }
    public RoadPose? ParkingChecker { get; private init; }
    public RoadPose? LapChecker { get; private init; }
    public RoadPose? LapLine { get; private init; }
    public RoadPose? FinishBay { get; private init; }
    /// <summary>Laps the chain was built for.</summary>
    public int Laps { get; private init; }
    /// <summary>Metres of road from the start to the finish point.</summary>
    public float DriveLength => Checkpoints[^1].Along - Start.Along;

    /// <summary>Metres a marker keeps from a solid prop's footprint: a truck stands on it.</summary>
    public const float MarkerClearance = 1.5f;

    /// <summary>The first prop with a collider whose footprint (grown by <paramref name="clearance"/>) covers the point.</summary>
    public static PropInstance? PropAt(IReadOnlyList<PropInstance> props, Vector3 p, float clearance)
    {
        foreach (var prop in props)
        {
            var c = prop.Collider;
            if (c.Shape == PropColliderShape.None) continue;
            // Into the prop's own frame (yaw only), relative to its collider's centre.
            var centre = prop.Position + Vector3.Transform(c.Center, prop.Rotation);
            var local = Vector3.Transform(p - centre, Quaternion.Conjugate(prop.Rotation));
            bool inside = c.Shape == PropColliderShape.Box
                ? MathF.Abs(local.X) < c.Size.X / 2f + clearance && MathF.Abs(local.Z) < c.Size.Z / 2f + clearance
                : local.X * local.X + local.Z * local.Z < (c.Radius + clearance) * (c.Radius + clearance);
            if (inside) return prop;
        }
        return null;
    }

    /// <summary>Spacing of the points of <see cref="Path"/>.</summary>
    public const float PathStep = 2f;

    /// <summary>The road centre from the start marker to just beyond the finish point, every <see cref="PathStep"/> metres.</summary>
    public RoadPose[] Path { get; private init; }

    readonly Func<float, RoadPose> at;

    LevelLayout(Func<float, RoadPose> at) => this.at = at;

    /// <summary>The road at a distance along the level's driving direction (wrapped on a loop).</summary>
    public RoadPose At(float along) => at(along);

    /// <summary>Places a level. <paramref name="laps"/> is the lap count a lap level's chain is built for; with
    /// <paramref name="props"/> no marker may stand inside a rock, tree or building.</summary>
    public static LevelLayout Resolve(string fileName, LevelDefinition d, Terrain terrain, int truckCount, int dressingCount, int laps,
        IReadOnlyList<PropInstance> props = null)
    {
        LevelDataException Bad(string field, string problem) => new(fileName, d.Number, field, problem);
        var routes = terrain.Routes;
        var route = routes.FirstOrDefault(r => r.Name == d.Route);
        if (route == null) throw Bad("route", $"no route '{d.Route}' in this environment (routes: {string.Join(", ", routes.Select(r => "'" + r.Name + "'"))})");
        if (d.Truck >= truckCount) throw Bad("truck", $"there are {truckCount} trucks (0 to {truckCount - 1}), got {d.Truck}");
        if (d.LvlEnv >= Math.Max(1, dressingCount)) throw Bad("lvlEnv", $"this environment has {dressingCount} dressing(s), got {d.LvlEnv}");
        if (d.Kind == MissionKind.Laps && !route.Loop) throw Bad("route", $"a laps level needs a loop road; '{route.Name}' is not one");

        float length = route.Length;
        RoadPose At(float u)
        {
            float r = d.Reverse ? length - u : u;
            var s = route.SampleAt(r);
            var fwd = d.Reverse ? -s.Tangent : s.Tangent;
            var right = d.Reverse ? -s.Right : s.Right;
            return new RoadPose(s.Position, fwd, right, u, route.Width);
        }

        void OnRoad(string field, float u)
        {
            if (!route.Loop && (u < 0 || u > length)) throw Bad(field, $"{u} m is off the road '{route.Name}' ({length:0} m long)");
        }
        void Dry(string field, Vector3 p)
        {
            if (!terrain.Contains(p.X, p.Z)) throw Bad(field, $"({p.X:0}, {p.Z:0}) lies outside the terrain");
            if (terrain.IsInWater(p.X, p.Z, 1f)) throw Bad(field, $"({p.X:0}, {p.Z:0}) lies in water");
            if (props != null && PropAt(props, p, MarkerClearance) is { } hit)
                throw Bad(field, $"({p.X:0}, {p.Z:0}) lies inside a {hit.Kind} at ({hit.Position.X:0}, {hit.Position.Z:0})");
        }

        // The chain: a lap level repeats its lap's gates for every lap and finishes just beyond the last lap line.
        var chain = new List<(float u, string field)>();
        var picks = new HashSet<int>();
        if (d.Kind == MissionKind.Laps)
        {
            for (int k = 0; k < d.Checkpoints.Length; k++)
                if (d.Checkpoints[k] >= d.Laps.Line + length) throw Bad($"checkpoints[{k}]", $"a lap's checkpoints lie within one lap after the lap line ({d.Laps.Line} to {d.Laps.Line + length:0} m), got {d.Checkpoints[k]}");
            if (d.Start + length <= d.Laps.Line) throw Bad("laps.line", $"the lap line must come within one lap of the start");
            for (int lap = 0; lap < laps; lap++)
                for (int k = 0; k < d.Checkpoints.Length; k++)
                {
                    if (d.PickPoints.Contains(k)) picks.Add(chain.Count);
                    chain.Add((d.Checkpoints[k] + lap * length, $"checkpoints[{k}]"));
                }
            chain.Add((d.Laps.Line + laps * length + 8f, "laps.line"));
        }
        else
        {
            for (int k = 0; k < d.Checkpoints.Length; k++)
            {
                if (d.PickPoints.Contains(k)) picks.Add(chain.Count);
                chain.Add((d.Checkpoints[k], $"checkpoints[{k}]"));
            }
        }

        OnRoad("start", d.Start);
        var start = At(d.Start);
        Dry("start", start.Position);
        var gates = new RoadPose[chain.Count];
        for (int i = 0; i < chain.Count; i++)
        {
            OnRoad(chain[i].field, chain[i].u);
            gates[i] = At(chain[i].u);
            Dry(chain[i].field, gates[i].Position);
        }

        RoadPose? Place(string field, float u, float offset)
        {
            OnRoad(field, u);
            var p = At(u);
            var at = p.Offset(offset);
            // Off the road's centre the ground is the terrain's, not the road's.
            if (MathF.Abs(offset) > route.HalfWidth && terrain.Contains(at.X, at.Z)) at.Y = terrain.HeightAt(at.X, at.Z);
            var moved = new RoadPose(at, p.Forward, p.Right, p.Along, p.RoadWidth);
            Dry(field, moved.Position);
            return moved;
        }

        RoadPose? zone = d.Zone != null ? Place("zone.at", d.Zone.At, d.Zone.Offset) : null;
        RoadPose? parking = d.ParkingFinish != null ? Place("parkingFinish.checker", d.ParkingFinish.Checker, 0) : null;
        RoadPose? lapChecker = null, lapLine = null, bay = null;
        if (d.Laps != null)
        {
            lapChecker = Place("laps.checker", d.Laps.Checker, 0);
            lapLine = Place("laps.line", d.Laps.Line, 0);
            bay = Place("laps.bayOffset", d.Laps.Line - 12f, d.Laps.BayOffset);
        }

        float end = chain[^1].u + 6f;
        if (!route.Loop) end = MathF.Min(end, length);
        var path = new List<RoadPose>();
        for (float u = d.Start; u < end; u += PathStep) path.Add(At(u));
        path.Add(At(end));

        return new LevelLayout(At)
        {
            Definition = d,
            Route = route,
            Start = start,
            Checkpoints = gates,
            PickPoints = picks,
            Zone = zone,
            ParkingChecker = parking,
            LapChecker = lapChecker,
            LapLine = lapLine,
            FinishBay = bay,
            Laps = d.Kind == MissionKind.Laps ? laps : 0,
            Path = path.ToArray(),
        };
    }
}
