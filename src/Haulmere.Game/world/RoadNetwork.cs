using System.Numerics;

namespace Haulmere.Game;

/// <summary>The nearest point of a road to a query position.</summary>
public readonly struct RoadHit
{
    /// <summary>Index of the route in <see cref="Terrain.Routes"/>; -1 when there is no road at all.</summary>
    public readonly int Route;
    /// <summary>Metres along the route of the nearest centre-line point.</summary>
    public readonly float Along;
    /// <summary>Signed distance from the centre line, positive to the right of the direction of travel.</summary>
    public readonly float Lateral;
    /// <summary>The nearest centre-line point on the road surface, and the road there.</summary>
    public readonly RouteSample Sample;
    public readonly float HalfWidth;

    public RoadHit(int route, float along, float lateral, RouteSample sample, float halfWidth)
    {
        Route = route; Along = along; Lateral = lateral; Sample = sample; HalfWidth = halfWidth;
    }

    public bool Found => Route >= 0;
    /// <summary>Horizontal distance to the centre line.</summary>
    public float Distance => MathF.Abs(Lateral);
    /// <summary>Horizontal distance to the road's edge, negative on the road.</summary>
    public float DistanceToEdge => MathF.Abs(Lateral) - HalfWidth;
    public bool OnRoad => Found && DistanceToEdge <= 0;
}

/// <summary>
/// Spatial index over the route centre lines for "where is the nearest road" questions
/// (prop placement, free-drive starts, off-road checks).
/// </summary>
public sealed class RoadNetwork
{
    const float CellSize = 16;

    readonly IReadOnlyList<Route> routes;
    readonly float origin;
    readonly int cells;
    // Per grid cell, the segments (route << 16 | sample) whose midpoint lies in it.
    readonly List<int>[] grid;
    readonly float maxHalfWidth;
    // Queries run on the main thread many times a frame (AI, props): reuse one candidate list per thread.
    [ThreadStatic] static List<int> scratch;

    public RoadNetwork(IReadOnlyList<Route> routes, float terrainHalf)
    {
        this.routes = routes;
        origin = -terrainHalf;
        cells = (int)MathF.Ceiling(terrainHalf * 2 / CellSize) + 1;
        grid = new List<int>[cells * cells];
        foreach (var route in routes)
        {
            maxHalfWidth = MathF.Max(maxHalfWidth, route.HalfWidth);
            int n = route.Samples.Length, segments = route.Loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = route.Samples[i].Position; var b = route.Samples[(i + 1) % n].Position;
                int cell = CellOf((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f);
                (grid[cell] ??= new List<int>()).Add(route.Index << 16 | i);
            }
        }
    }

    public IReadOnlyList<Route> Routes => routes;

    int CellOf(float x, float z)
    {
        int cx = Math.Clamp((int)((x - origin) / CellSize), 0, cells - 1);
        int cz = Math.Clamp((int)((z - origin) / CellSize), 0, cells - 1);
        return cz * cells + cx;
    }

    /// <summary>Segments filed in the cells around (x, z) within radius, as (route &lt;&lt; 16 | segment) keys.</summary>
    internal void CollectSegments(float x, float z, float radius, List<int> into)
    {
        into.Clear();
        float r = radius + 2;
        int x0 = Math.Clamp((int)((x - r - origin) / CellSize), 0, cells - 1), x1 = Math.Clamp((int)((x + r - origin) / CellSize), 0, cells - 1);
        int z0 = Math.Clamp((int)((z - r - origin) / CellSize), 0, cells - 1), z1 = Math.Clamp((int)((z + r - origin) / CellSize), 0, cells - 1);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var list = grid[cz * cells + cx];
                if (list != null) into.AddRange(list);
            }
    }

    /// <summary>The nearest centre-line point of any route (searching ever wider, so it always finds one).</summary>
    public RoadHit Nearest(float x, float z)
    {
        var candidates = scratch ??= new List<int>();
        for (float radius = CellSize; ; radius *= 2)
        {
            CollectSegments(x, z, radius, candidates);
            var hit = NearestOf(candidates, x, z, out float distance);
            if (hit.Found && distance <= radius) return hit;
            if (radius > cells * CellSize * 2) return hit;
        }
    }

    /// <summary>Horizontal distance from (x, z) to the nearest route's centre line.</summary>
    public float DistanceToRoad(float x, float z) => Nearest(x, z).Distance;

    /// <summary>Horizontal distance to the nearest road edge (negative on a road), over every road.</summary>
    public float DistanceToRoadEdge(float x, float z, float searchRadius = 200)
    {
        var candidates = scratch ??= new List<int>();
        CollectSegments(x, z, searchRadius + maxHalfWidth, candidates);
        if (candidates.Count == 0) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        var p = new Vector2(x, z);
        foreach (int key in candidates)
        {
            var route = routes[key >> 16];
            int i = key & 0xFFFF, n = route.Samples.Length;
            var a = route.Samples[i].Position; var b = route.Samples[(i + 1) % n].Position;
            float d = RoadGeometry.DistanceToSegment(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out _) - route.HalfWidth;
            best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>True when (x, z) is on some road's surface, widened by <paramref name="margin"/> metres each side.</summary>
    public bool IsOnRoad(float x, float z, float margin = 0) => DistanceToRoadEdge(x, z, MathF.Max(0, margin) + 1) <= margin;

    RoadHit NearestOf(List<int> candidates, float x, float z, out float bestDistance)
    {
        bestDistance = float.PositiveInfinity;
        int bestKey = -1; float bestT = 0;
        var p = new Vector2(x, z);
        foreach (int key in candidates)
        {
            var route = routes[key >> 16];
            int i = key & 0xFFFF, n = route.Samples.Length;
            var a = route.Samples[i].Position; var b = route.Samples[(i + 1) % n].Position;
            float d = RoadGeometry.DistanceToSegment(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out float t);
            if (d < bestDistance) { bestDistance = d; bestKey = key; bestT = t; }
        }
        if (bestKey < 0) return new RoadHit(-1, 0, float.PositiveInfinity, default, 0);
        var r = routes[bestKey >> 16];
        int s = bestKey & 0xFFFF;
        float step = r.Length / (r.Loop ? r.Samples.Length : r.Samples.Length - 1);
        float along = (s + bestT) * step;
        var sample = r.SampleAt(along);
        float lateral = Vector2.Dot(p - new Vector2(sample.Position.X, sample.Position.Z), new Vector2(sample.Right.X, sample.Right.Z));
        // Past the end of an open route the sideways offset understates the distance: report the true one.
        float sign = lateral < 0 ? -1 : 1;
        return new RoadHit(r.Index, along, sign * bestDistance, sample, r.HalfWidth);
    }
}
