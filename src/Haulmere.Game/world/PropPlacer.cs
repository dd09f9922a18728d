/*
 * Fills a terrain with scenery and returns it as a list of PropInstance. Place runs the roadside
 * and curve rules first and the scatter rules second, passing the same list and the same Occupancy
 * to each. Every candidate position goes through GroundAllows, a road distance test and
 * Occupancy.Free; only one that passes them all is added to the list, and its footprint is then
 * recorded for those after it. Earlier rules therefore claim ground before later ones, and the
 * order of the rules matters.
 */
using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// Places the scenery by the environment's prop rules. Every choice comes from a hash of the seed, the
/// rule and the grid cell (not from a running sequence), so the layout is the same on every load. No prop
/// stands on a road or in water, and props keep out of each other's footprint.
/// </summary>
public static class PropPlacer
{
    /// <summary>Least distance from the terrain's edge to a prop.</summary>
    const float EdgeMargin = 3;

    /// <summary>
    /// The rule's index feeds both the hash and the occupancy test, so inserting or reordering
    /// rules moves the props of every rule whose index changes, even if its settings stay the same.
    /// </summary>
    public static List<PropInstance> Place(Terrain terrain)
    {
        var placed = new List<PropInstance>();
        var occupied = new Occupancy(terrain.Half);
        var rules = terrain.Data.Props;
        // The cast wraps a negative seed instead of throwing: -1 becomes 0xFFFFFFFF before the
        // XOR.
        uint seed = unchecked((uint)terrain.Data.Seed) ^ 0x9E3779B9u;
        // Lines along the roads first (they need their exact places), then the scattered props around them.
        for (int r = 0; r < rules.Count; r++)
            if (rules[r].Placement != PropPlacement.Scatter) PlaceAlongRoads(terrain, rules[r], r, seed, placed, occupied);
        for (int r = 0; r < rules.Count; r++)
            if (rules[r].Placement == PropPlacement.Scatter) Scatter(terrain, rules[r], r, seed, placed, occupied);
        return placed;
    }

    static void Scatter(Terrain terrain, PropRule rule, int ruleIndex, uint seed, List<PropInstance> placed, Occupancy occupied)
    {
        // The tag 101 here and 202 in PlaceAlongRoads give the two ways of placing different hash
        // streams.
        uint rs = WorldHash.Hash(seed, ruleIndex, 101);
        // One candidate per square cell, with Density counted per 10000 square units: 25 gives
        // sqrt(400) = 20, a cell of 20 by 20. A density of 0 gives an infinite cell, hence zero
        // cells and no props. Rejected candidates are not retried, so Density is an upper bound.
        float cell = MathF.Sqrt(10000f / rule.Density);
        // Rounded up, so the last row and column may stick out past the terrain; GroundAllows
        // drops what falls there.
        int cells = (int)MathF.Ceiling(terrain.Size / cell);
        // Visit the cells in a hashed order so a count limit does not favour one corner of the map.
        var order = new List<(uint key, int cx, int cz)>(cells * cells);
        // The last hash argument numbers the decision (1 for order, 2 and 3 for position, up to 8
        // for tint). Give a new decision an unused number, or it will be tied to an existing one.
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++)
                order.Add((WorldHash.Hash(rs, cx, cz, 1), cx, cz));
        order.Sort((a, b) => a.key.CompareTo(b.key));
        // More cover means a lower noise threshold and so more ground: 0.2 gives 0.21, 0.5 gives 0
        // and 0.8 gives -0.21.
        float clusterThreshold = (0.5f - rule.ClusterCover) * 0.7f;
        int count = 0;
        foreach (var (_, cx, cz) in order)
        {
            // A MaxCount of 0 means no limit.
            if (rule.MaxCount > 0 && count >= rule.MaxCount) break;
            // A random point inside the cell: with Half 500, cell 20, cx 3 and a hash fraction of
            // 0.5, x is -500 + 3.5 * 20 = -430.
            float x = -terrain.Half + (cx + WorldHash.Unit(rs, cx, cz, 2)) * cell;
            float z = -terrain.Half + (cz + WorldHash.Unit(rs, cx, cz, 3)) * cell;
            if (rule.ClusterSize > 0)
            {
                // Dividing by ClusterSize stretches the noise, so larger values give larger
                // patches.
                float n = Noise.Fbm(x / rule.ClusterSize, z / rule.ClusterSize, rs, 3);
                float mask = RoadGeometry.SmoothStep(clusterThreshold - 0.08f, clusterThreshold + 0.08f, n);
                // The mask acts as a chance to keep the cell, so patches thin out across the 0.16
                // wide band instead of ending at a hard line.
                if (WorldHash.Unit(rs, cx, cz, 4) >= mask) continue;
            }
            float scale = RoadGeometry.Lerp(rule.MinScale, rule.MaxScale, WorldHash.Unit(rs, cx, cz, 5));
            float footprint = PropMeshes.FootprintOf(rule.Kind) * scale;
            if (!GroundAllows(terrain, rule, x, z, footprint)) continue;
            // The range passed reaches at least 10 past both limits tested below. With clearance
            // 4, footprint 1.8 and MaxRoadDistance 30 it is 45.8, and edges from 5.8 to 30 are
            // accepted.
            float edge = terrain.Roads.DistanceToRoadEdge(x, z, rule.RoadClearance + footprint + rule.MaxRoadDistance + 10);
            if (edge < rule.RoadClearance + footprint) continue;
            if (rule.MaxRoadDistance > 0 && edge > rule.MaxRoadDistance) continue;
            if (!occupied.Free(x, z, footprint, ruleIndex, rule.Spacing)) continue;

            float yaw = WorldHash.Unit(rs, cx, cz, 6) * MathF.Tau;
            if (rule.Kind == PropKind.Hut)
            {
                // Front door to the road.
                var hit = terrain.Roads.Nearest(x, z);
                // The arguments are X then Z to match PropInstance.Yaw: a road straight towards +X
                // gives a quarter turn, and the hut's +Z front faces it.
                yaw = MathF.Atan2(hit.Sample.Position.X - x, hit.Sample.Position.Z - z);
            }
            int variant = (int)(WorldHash.Hash(rs, cx, cz, 7) % (uint)PropMeshes.VariantCount(rule.Kind));
            var position = new Vector3(x, GroundUnder(terrain, rule.Kind, x, z, footprint, scale), z);
            placed.Add(new PropInstance(rule.Kind, variant, position, yaw, scale, PropMeshes.LayerOf(rule.Kind, scale), Tint(rs, cx, cz)));
            occupied.Add(x, z, footprint, ruleIndex);
            count++;
        }
    }

    static void PlaceAlongRoads(Terrain terrain, PropRule rule, int ruleIndex, uint seed, List<PropInstance> placed, Occupancy occupied)
    {
        uint rs = WorldHash.Hash(seed, ruleIndex, 202);
        // Passed by reference through all routes, so MaxCount limits the rule as a whole and not
        // each route.
        int count = 0;
        foreach (var route in terrain.Routes)
        {
            if (rule.Placement == PropPlacement.Roadside) Roadside(terrain, rule, ruleIndex, rs, route, placed, occupied, ref count);
            else Curves(terrain, rule, ruleIndex, rs, route, placed, occupied, ref count);
        }
    }

    static void Roadside(Terrain terrain, PropRule rule, int ruleIndex, uint rs, Route route, List<PropInstance> placed, Occupancy occupied, ref int count)
    {
        bool segmented = rule.Kind is PropKind.Fence or PropKind.GuardRail;
        // Segments advance by their own scaled length so that they join end to end; MinScale must
        // be above zero for them, or the loop below would not advance. Other props stay at least 1
        // apart, which also keeps the (int)d used as a hash key different for each.
        float step = segmented ? PropMeshes.SegmentLength * rule.MinScale : MathF.Max(rule.Spacing, 1);
        float offset = route.HalfWidth + rule.RoadClearance;
        int runs = (int)MathF.Ceiling(route.Length / rule.RunLength);
        for (int run = 0; run < runs; run++)
        {
            // Coverage is decided per run, so a rule gives whole stretches with gaps between them
            // rather than single missing pieces.
            if (WorldHash.Unit(rs, route.Index, run, 1) >= rule.Coverage) continue;
            // The end is held a step short of the route's end: with length 1000, step 4 and runs
            // of 120, the last run goes from 960 to 996.
            float from = run * rule.RunLength, to = MathF.Min(route.Length - step, from + rule.RunLength);
            // The side is chosen once from the middle of the run, so a line does not switch sides
            // halfway.
            var mid = route.SampleAt((from + to) * 0.5f);
            foreach (int side in Sides(terrain, rule.Side, route, mid, offset, rs, run))
                for (float d = from; d + step <= to + 1e-3f; d += step)
                {
                    if (rule.MaxCount > 0 && count >= rule.MaxCount) return;
                    var a = route.SampleAt(d).SurfacePoint(side * offset);
                    var b = route.SampleAt(d + step).SurfacePoint(side * offset);
                    var centre = segmented ? (a + b) * 0.5f : a;
                    // Segments keep MinScale because step was derived from it; a random scale
                    // would open gaps or make them overlap.
                    float scale = segmented ? rule.MinScale : RoadGeometry.Lerp(rule.MinScale, rule.MaxScale, WorldHash.Unit(rs, route.Index, (int)d, 2));
                    float footprint = PropMeshes.FootprintOf(rule.Kind) * scale;
                    if (!GroundAllows(terrain, rule, centre.X, centre.Z, footprint)) continue;
                    // Keep clear of every road, not only the one being lined (the ends of a segment too).
                    float clearance = rule.RoadClearance * 0.8f;
                    // The limit is a little under RoadClearance because a straight segment on the
                    // outside of a bend cuts in towards its own road. A clearance of 1.5 accepts
                    // down to 1.2.
                    if (terrain.Roads.DistanceToRoadEdge(a.X, a.Z, 40) < clearance || terrain.Roads.DistanceToRoadEdge(b.X, b.Z, 40) < clearance ||
                        terrain.Roads.DistanceToRoadEdge(centre.X, centre.Z, 40) < clearance) continue;
                    // Segments pass no spacing, so only footprints count: two fences at scale 1
                    // need 0.6 between centres and stand 4 apart, so a line does not block itself.
                    if (!occupied.Free(centre.X, centre.Z, footprint, ruleIndex, segmented ? 0 : rule.Spacing)) continue;
                    // GroundAllows has tested only the centre, so the two ends are checked for
                    // water here.
                    if (segmented && (terrain.IsInWater(a.X, a.Z, 1) || terrain.IsInWater(b.X, b.Z, 1))) continue;
                    float yaw = segmented ? MathF.Atan2(b.X - a.X, b.Z - a.Z) : WorldHash.Unit(rs, route.Index, (int)d, 3) * MathF.Tau;
                    var position = new Vector3(centre.X, GroundUnder(terrain, rule.Kind, centre.X, centre.Z, footprint, scale), centre.Z);
                    placed.Add(new PropInstance(rule.Kind, 0, position, yaw, scale, PropMeshes.LayerOf(rule.Kind, scale), Tint(rs, route.Index, (int)d)));
                    occupied.Add(centre.X, centre.Z, footprint, ruleIndex);
                    count++;
                }
        }
    }

    static IEnumerable<int> Sides(Terrain terrain, string side, Route route, RouteSample mid, float offset, uint rs, int run)
    {
        switch (side)
        {
            case "left": yield return -1; break;
            case "right": yield return 1; break;
            // Positive bank is taken as a right-hand turn, whose outside is the left (-1). A
            // nearly level road has no outside, so the hash picks one side for the run.
            case "outside": yield return mid.Bank > 0.002f ? -1 : mid.Bank < -0.002f ? 1 : (WorldHash.Unit(rs, route.Index, run, 9) < 0.5f ? -1 : 1); break;
            case "downhill":
            {
                // Probes 6 beyond the line on each side, so the fall of the land decides rather
                // than the road's own verge. Equal heights give the right side.
                var l = mid.SurfacePoint(-offset - 6); var r = mid.SurfacePoint(offset + 6);
                yield return terrain.HeightAt(l.X, l.Z) < terrain.HeightAt(r.X, r.Z) ? -1 : 1;
                break;
            }
            // Any other text, and null too, means both sides.
            default: yield return -1; yield return 1; break;
        }
    }

    static void Curves(Terrain terrain, PropRule rule, int ruleIndex, uint rs, Route route, List<PropInstance> placed, Occupancy occupied, ref int count)
    {
        var samples = route.Samples;
        int n = samples.Length;
        var curvature = new float[n];
        for (int i = 1; i + 1 < n; i++)
        {
            var t0 = samples[i - 1].Tangent; var t1 = samples[i + 1].Tangent;
            // The cross product of the two directions, positive for a right turn: from (0, 1) to
            // (0.1, 0.995) in X and Z it is 0.1. Over a run of 5 that makes a curvature of 0.02, a
            // radius of 50.
            float turnRight = -(t0.X * t1.Z - t0.Z * t1.X);
            float run = samples[i + 1].Distance - samples[i - 1].Distance;
            // Samples that nearly coincide count as straight, which avoids dividing by zero.
            curvature[i] = run > 1e-3f ? turnRight / run : 0;
        }
        // Smoothing must come before the search for peaks, or small jitters in the samples would
        // each look like a bend.
        RoadGeometry.Smooth(curvature, 3, 1, route.Loop);
        float limit = 1 / rule.CurveRadius;
        // Far enough back that the first bend passes the distance test.
        float lastSign = -1e9f;
        for (int i = 2; i + 2 < n; i++)
        {
            float k = curvature[i];
            // Keeps only local peaks that are tighter than CurveRadius. Equal neighbours pass, so
            // an even bend yields several candidates, which the 30 unit gap then thins out.
            if (MathF.Abs(k) < limit || MathF.Abs(k) < MathF.Abs(curvature[i - 1]) || MathF.Abs(k) < MathF.Abs(curvature[i + 1])) continue;
            if (samples[i].Distance - lastSign < 30) continue;
            if (rule.MaxCount > 0 && count >= rule.MaxCount) return;
            // On the outside of the turn, facing the road.
            float side = k > 0 ? -1 : 1;
            var s = samples[i];
            var p = s.SurfacePoint(side * (route.HalfWidth + rule.RoadClearance));
            float scale = RoadGeometry.Lerp(rule.MinScale, rule.MaxScale, WorldHash.Unit(rs, route.Index, i, 2));
            float footprint = PropMeshes.FootprintOf(rule.Kind) * scale;
            if (!GroundAllows(terrain, rule, p.X, p.Z, footprint)) continue;
            if (terrain.Roads.DistanceToRoadEdge(p.X, p.Z, 40) < rule.RoadClearance * 0.8f) continue;
            if (!occupied.Free(p.X, p.Z, footprint, ruleIndex, rule.Spacing)) continue;
            float yaw = MathF.Atan2(s.Position.X - p.X, s.Position.Z - p.Z);
            // Stands at the plain ground height with no sinking and no tint, unlike the other two
            // ways of placing.
            placed.Add(new PropInstance(rule.Kind, 0, new Vector3(p.X, terrain.HeightAt(p.X, p.Z), p.Z), yaw, scale,
                PropMeshes.LayerOf(rule.Kind, scale), Vector4.One));
            occupied.Add(p.X, p.Z, footprint, ruleIndex);
            // Set only once a prop stands, so a refused peak does not block the next one close by.
            lastSign = samples[i].Distance;
            count++;
        }
    }

    /// <summary>Inside the terrain, dry, within the rule's heights and not too steep.</summary>
    static bool GroundAllows(Terrain terrain, PropRule rule, float x, float z, float footprint)
    {
        // The whole footprint must stay inside the margin: with Half 500 and footprint 2, |x| and
        // |z| may reach 495.
        if (MathF.Abs(x) > terrain.Half - EdgeMargin - footprint || MathF.Abs(z) > terrain.Half - EdgeMargin - footprint) return false;
        float h = terrain.HeightAt(x, z);
        if (h < rule.MinHeight || h > rule.MaxHeight) return false;
        float flat = terrain.FlatAt(x, z);
        // A rule takes either full flats or none, so the blend between flat and natural ground
        // gets no props from either sort.
        if (rule.OnFlats ? flat < 0.99f : flat > 0.01f) return false;
        var n = terrain.SmoothNormalAt(x, z);
        // Tests the tangent of the slope without dividing: a normal with Y 0.8 has sine 0.6, so
        // the slope is 0.75. Max guards against a Y rounded just over 1, whose NaN root would let
        // the point pass.
        if (MathF.Sqrt(MathF.Max(0, 1 - n.Y * n.Y)) > rule.MaxSlope * n.Y) return false;
        // Dry ground only: no part of the footprint in or right at the water.
        if (terrain.IsInWater(x, z, footprint + 1)) return false;
        // Also refuses banks beside water that are less than 0.6 above its surface, even where the
        // ground is dry.
        foreach (var w in terrain.Water)
            if (w.ContainsXZ(x, z, footprint + 1) && h < w.SurfaceHeight + 0.6f) return false;
        return true;
    }

    /// <summary>
    /// Height to stand a prop at: the lowest ground under its footprint (so it never floats on a slope),
    /// sunk a little for trees and rocks whose bases are irregular.
    /// </summary>
    static float GroundUnder(Terrain terrain, PropKind kind, float x, float z, float footprint, float scale)
    {
        // Sampling radius. Trees use the foot of the trunk, since their footprint covers the wide
        // crown and would sink them too far.
        float r = kind switch
        {
            PropKind.Pine or PropKind.LeafyTree or PropKind.DeadTree => 0.35f * scale,
            PropKind.Rock or PropKind.Boulder => footprint * 0.4f,
            _ => footprint * 0.7f,
        };
        float centre = terrain.HeightAt(x, z), h = centre;
        h = MathF.Min(h, terrain.HeightAt(x + r, z));
        h = MathF.Min(h, terrain.HeightAt(x - r, z));
        h = MathF.Min(h, terrain.HeightAt(x, z + r));
        h = MathF.Min(h, terrain.HeightAt(x, z - r));
        float sink = kind switch
        {
            PropKind.Pine or PropKind.LeafyTree or PropKind.DeadTree => 0.15f,
            PropKind.Rock or PropKind.Boulder => 0.2f * scale,
            PropKind.Bush => 0.1f,
            _ => 0.02f,
        };
        // On a cliff the low side may be far down: never bury more than part of the prop.
        float deepest = kind is PropKind.Rock or PropKind.Boulder ? PropMeshes.HeightOf(kind) * scale * 0.6f : 1f;
        // Takes the higher of the two: a tree with its centre at 10 and low side at 7 would go to
        // 6.85, but is held at 10 - 1 = 9.
        return MathF.Max(h - sink, centre - deepest);
    }

    /// <summary>
    /// The keys a and b are the cell, or the route index and whole distance. Brightness runs from
    /// 0.9 to about 1.06, equal in all three channels so the hue stays.
    /// </summary>
    static Vector4 Tint(uint rs, int a, int b)
    {
        float k = 0.9f + 0.16f * WorldHash.Unit(rs, a, b, 8);
        return new Vector4(k, k, k, 1);
    }

    /// <summary>Footprints placed so far, on a coarse grid.</summary>
    sealed class Occupancy
    {
        const float Cell = 8;
        readonly float origin;
        readonly int cells;
        /// <summary>
        /// Lists are created on first use, so a null entry means an empty cell.
        /// </summary>
        readonly List<(float x, float z, float r, int rule)>[] grid;

        public Occupancy(float half)
        {
            origin = -half;
            cells = (int)MathF.Ceiling(half * 2 / Cell) + 1;
            grid = new List<(float, float, float, int)>[cells * cells];
        }

        public bool Free(float x, float z, float radius, int rule, float spacing)
        {
            // Props are filed by their centre alone, so the search must reach past this footprint;
            // the 4 allows for the other prop's radius (a hut at scale 1 takes 3.6).
            float reach = radius + 4 + MathF.Max(spacing, 0);
            int x0 = Index(x - reach), x1 = Index(x + reach), z0 = Index(z - reach), z1 = Index(z + reach);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    var list = grid[cz * cells + cx];
                    if (list == null) continue;
                    foreach (var o in list)
                    {
                        // Spacing applies only within a rule. Two pines with spacing 6 need 6,
                        // while a pine and a rock from different rules need 1.8 + 0.9 = 2.7.
                        float need = o.rule == rule ? MathF.Max(spacing, radius + o.r) : radius + o.r;
                        float dx = o.x - x, dz = o.z - z;
                        if (dx * dx + dz * dz < need * need) return false;
                    }
                }
            return true;
        }

        public void Add(float x, float z, float radius, int rule)
        {
            // Does no test of its own; callers ask Free first.
            int c = Index(z) * cells + Index(x);
            (grid[c] ??= new List<(float, float, float, int)>()).Add((x, z, radius, rule));
        }

        /// <summary>
        /// Clamping puts positions outside the grid into its border cells, so searches near the
        /// edge cannot index out of range.
        /// </summary>
        int Index(float v) => Math.Clamp((int)((v - origin) / Cell), 0, cells - 1);
    }
}
