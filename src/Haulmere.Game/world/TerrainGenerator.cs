using System.Numerics;

namespace Haulmere.Game;

/// <summary>
/// Builds an environment's terrain from its data: the natural land (noise, peaks, ridges, rim), flats
/// (frozen lakes), water basins, then the roads cut in along their routes. Same data, same terrain, bit for bit.
/// </summary>
public static class TerrainGenerator
{
    /// <summary>Spacing of the route samples along the centre line, metres.</summary>
    public const float RouteSpacing = 2f;
    /// <summary>Shoulders (the blend from a road to the land) are at least / at most this wide.</summary>
    public const float MinShoulder = 6, MaxShoulder = 32;
    /// <summary>Two passes of road nearer to a sample than this difference in distance share its height.</summary>
    const float BlendGap = 4;
    /// <summary>Height of a lake's shore above its water.</summary>
    const float ShoreRim = 0.8f;

    public static Terrain Generate(EnvironmentData data)
    {
        var ts = data.Terrain;
        int cells = ts.Cells, side = cells + 1;
        float cell = ts.CellSize, half = ts.Half;
        uint seed = unchecked((uint)data.Seed);

        var heights = new float[side * side];
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
                heights[iz * side + ix] = NaturalHeight(ts, seed, ix * cell - half, iz * cell - half);

        var flatMask = new float[side * side];
        var flatIndex = new short[side * side];
        Array.Fill(flatIndex, (short)-1);
        ApplyFlats(ts, heights, flatMask, flatIndex);

        var waterLevel = new float[side * side];
        ApplyWater(data, heights, waterLevel);

        var routes = new List<Route>(data.Routes.Count);
        for (int r = 0; r < data.Routes.Count; r++) routes.Add(BuildRoute(r, data.Routes[r], heights, cells, cell));

        var roadWeight = new float[side * side];
        var roadSurface = new float[side * side];
        var roadRoute = new short[side * side];
        CarveRoads(ts, routes, heights, roadWeight, roadSurface, roadRoute);

        return new Terrain(data, heights, routes, roadWeight, roadSurface, roadRoute, flatMask, flatIndex, waterLevel);
    }

    // ---- natural land ----

    internal static float NaturalHeight(TerrainSettings ts, uint seed, float x, float z)
    {
        var n = ts.Noise;
        float f = n.Frequency;
        float wx = x, wz = z;
        if (n.Warp > 0)
        {
            wx += n.Warp * Noise.Fbm(x * f * 0.5f + 3.1f, z * f * 0.5f - 7.7f, seed ^ 0xA511E9B3u, 3);
            wz += n.Warp * Noise.Fbm(x * f * 0.5f - 11.3f, z * f * 0.5f + 5.9f, seed ^ 0x63D83595u, 3);
        }
        float value = Noise.Fbm(wx * f, wz * f, seed ^ 0x1B873593u, n.Octaves, n.Lacunarity, n.Gain);
        if (n.Ridged > 0)
        {
            float ridged = Noise.Ridged(wx * f, wz * f, seed ^ 0xCC9E2D51u, n.Octaves, n.Lacunarity, n.Gain) * 2 - 1;
            value += (ridged - value) * n.Ridged;
        }
        float relief = n.Amplitude * value;

        for (int k = 0; k < ts.Peaks.Count; k++)
        {
            var peak = ts.Peaks[k];
            float dx = x - peak.Center.X, dz = z - peak.Center.Y;
            float t = MathF.Sqrt(dx * dx + dz * dz) / peak.Radius;
            if (t > 1.6f) continue;
            // Noise bends the outline so the mountain has spurs and gullies rather than a cone's sides.
            float s = 3f / peak.Radius;
            t *= 1 + peak.Roughness * 0.5f * Noise.Fbm(x * s, z * s, seed ^ (0x2545F491u + (uint)k), 3);
            // Round the summit a little so it is not a needle.
            t = MathF.Sqrt(t * t + 0.0025f) - 0.05f;
            if (t < 1) relief += peak.Height * MathF.Pow(1 - t, peak.Shape);
        }

        for (int k = 0; k < ts.Ridges.Count; k++)
        {
            var ridge = ts.Ridges[k];
            float d = DistanceToPolyline(ridge.Points, new Vector2(x, z));
            if (d >= ridge.Width) continue;
            float u = d / ridge.Width;
            float jag = Noise.Ridged(x / 22f, z / 22f, seed ^ (0x68E31DA4u + (uint)k), 3);
            relief += ridge.Height * (1 - u) * (1 - u) * (1 - ridge.Roughness + ridge.Roughness * jag);
        }

        float h = ts.BaseHeight + relief * ts.HeightScale;

        if (ts.EdgeWidth > 0)
        {
            // The rim's width and height wander so the world's edge reads as hills, not as a wall.
            // Distance in from a rounded square, so the corners do not rise into pyramids.
            float ax = MathF.Abs(x) / ts.Half, az = MathF.Abs(z) / ts.Half;
            float ax2 = ax * ax * ax * ax, az2 = az * az * az * az;
            float e = MathF.Max(0, ts.Half * (1 - MathF.Sqrt(MathF.Sqrt(ax2 * ax2 + az2 * az2))));
            float width = e < ts.EdgeWidth * 1.4f ? ts.EdgeWidth * (1 + 0.35f * Noise.Fbm(x / 170f, z / 170f, seed ^ 0x27220A95u, 2)) : 0;
            if (e < width)
            {
                float u = 1 - e / width;
                h += ts.EdgeHeight * u * u * (1 + 0.45f * Noise.Fbm(x / 110f, z / 110f, seed ^ 0x7A2F5C11u, 3));
            }
        }
        return h;
    }

    static float DistanceToPolyline(IReadOnlyList<Vector2> points, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
            best = MathF.Min(best, RoadGeometry.DistanceToSegment(p, points[i], points[i + 1], out _));
        return best;
    }

    // ---- flats and water ----

    static void ApplyFlats(TerrainSettings ts, float[] heights, float[] mask, short[] index)
    {
        int cells = ts.Cells, side = cells + 1;
        float cell = ts.CellSize, half = ts.Half;
        for (int k = 0; k < ts.Flats.Count; k++)
        {
            var flat = ts.Flats[k];
            float level = flat.Height ?? Terrain.GridHeight(heights, cells, cell, flat.Center.X, flat.Center.Y) - flat.Drop;
            float yaw = flat.Yaw * (MathF.PI / 180f), sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
            float reach = MathF.Max(flat.Radius.X, flat.Radius.Y) + flat.Blend;
            ForSamplesIn(ts, flat.Center.X - reach, flat.Center.Y - reach, flat.Center.X + reach, flat.Center.Y + reach, (i, x, z) =>
            {
                float dx = x - flat.Center.X, dz = z - flat.Center.Y;
                float lx = dx * cos - dz * sin, lz = dx * sin + dz * cos;
                float e = EllipseDistance(lx, lz, flat.Radius.X, flat.Radius.Y);
                if (e >= flat.Blend) return;
                float w = e <= 0 ? 1 : 1 - RoadGeometry.SmoothStep(0, flat.Blend, e);
                heights[i] += (level - heights[i]) * w;
                float m = 1 - RoadGeometry.SmoothStep(-cell * 0.5f, cell * 1.5f, e);
                if (m > mask[i]) { mask[i] = m; index[i] = (short)k; }
            });
        }
    }

    static void ApplyWater(EnvironmentData data, float[] heights, float[] waterLevel)
    {
        var ts = data.Terrain;
        Array.Fill(waterLevel, float.NaN);
        if (data.Water.Count == 0) return;
        int side = ts.Cells + 1;
        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
            {
                float x = ix * ts.CellSize - ts.Half, z = iz * ts.CellSize - ts.Half;
                int i = iz * side + ix;
                float bed = float.PositiveInfinity, shoreWeight = 0, shoreLevel = 0, nearest = float.PositiveInfinity;
                foreach (var w in data.Water)
                {
                    float hx = w.Size.X * 0.5f, hz = w.Size.Z * 0.5f, m = MathF.Min(hx, hz);
                    float shore = Math.Clamp(m * 1.5f, 12, 45);
                    float reach = MathF.Max(hx, hz) + shore;
                    if (MathF.Abs(x - w.Center.X) > reach || MathF.Abs(z - w.Center.Z) > reach) continue;
                    var local = w.ToLocal(x, z);
                    float e = WaterEdgeDistance(w, local.X, local.Y);
                    float surface = w.SurfaceHeight;
                    if (e < shore && e < nearest) { nearest = e; waterLevel[i] = surface; }
                    if (e < 0)
                    {
                        float depth = MathF.Max(w.Size.Y * 0.85f, 0.3f);
                        float bank = MathF.Max(m * 0.6f, 2);
                        bed = MathF.Min(bed, surface + ShoreRim - (depth + ShoreRim) * RoadGeometry.SmoothStep(0, bank, -e));
                    }
                    else if (e < shore)
                    {
                        float weight = 1 - RoadGeometry.SmoothStep(0, shore, e);
                        if (weight > shoreWeight) { shoreWeight = weight; shoreLevel = surface + ShoreRim; }
                    }
                }
                // Inside a basin the bed is the ground; around it the land leans to just above the water,
                // so the shore line lies inside the volume's footprint.
                if (bed < float.PositiveInfinity) heights[i] = bed;
                else if (shoreWeight > 0) heights[i] += (shoreLevel - heights[i]) * shoreWeight;
            }
    }

    /// <summary>Approximate signed distance to a basin's shore line (negative inside), in the volume's frame.</summary>
    internal static float WaterEdgeDistance(WaterVolume w, float lx, float lz)
    {
        float hx = w.Size.X * 0.5f, hz = w.Size.Z * 0.5f;
        if (hx <= 0 || hz <= 0) return float.PositiveInfinity;
        if (w.Shape == "channel")
        {
            // Rounded rectangle: straight banks with rounded ends, so reaches chain into a river.
            float rc = MathF.Min(hx, hz) * 0.9f;
            float qx = MathF.Abs(lx) - (hx - rc), qz = MathF.Abs(lz) - (hz - rc);
            float ox = MathF.Max(qx, 0), oz = MathF.Max(qz, 0);
            return MathF.Sqrt(ox * ox + oz * oz) + MathF.Min(MathF.Max(qx, qz), 0) - rc;
        }
        return EllipseDistance(lx, lz, hx, hz);
    }

    static float EllipseDistance(float lx, float lz, float rx, float rz)
    {
        float r = MathF.Sqrt(lx / rx * (lx / rx) + lz / rz * (lz / rz));
        float p = MathF.Sqrt(lx * lx + lz * lz);
        if (r < 1e-4f) return -MathF.Min(rx, rz);
        // Exact along the axes, close enough between them.
        return (r - 1) * p / r;
    }

    static void ForSamplesIn(TerrainSettings ts, float x0, float z0, float x1, float z1, Action<int, float, float> visit)
    {
        int side = ts.Cells + 1;
        int ix0 = Math.Clamp((int)MathF.Floor((x0 + ts.Half) / ts.CellSize), 0, side - 1);
        int ix1 = Math.Clamp((int)MathF.Ceiling((x1 + ts.Half) / ts.CellSize), 0, side - 1);
        int iz0 = Math.Clamp((int)MathF.Floor((z0 + ts.Half) / ts.CellSize), 0, side - 1);
        int iz1 = Math.Clamp((int)MathF.Ceiling((z1 + ts.Half) / ts.CellSize), 0, side - 1);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
                visit(iz * side + ix, ix * ts.CellSize - ts.Half, iz * ts.CellSize - ts.Half);
    }

    // ---- routes ----

    static Route BuildRoute(int index, RouteData data, float[] heights, int cells, float cell)
    {
        var line = RouteSpline.Sample(data.Points.Select(p => p.XZ).ToList(), data.Loop, RouteSpacing);
        int n = line.Points.Length;
        bool loop = data.Loop;
        float step = line.Length / (loop ? n : n - 1);

        var natural = new float[n];
        for (int i = 0; i < n; i++) natural[i] = Terrain.GridHeight(heights, cells, cell, line.Points[i].X, line.Points[i].Y);

        // Turn rate per sample, positive when turning from +Z towards +X (to the right).
        var curvature = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (!loop && (i == 0 || i == n - 1)) continue;
            var a = line.Points[(i - 1 + n) % n]; var b = line.Points[i]; var c = line.Points[(i + 1) % n];
            var t0 = Vector2.Normalize(b - a); var t1 = Vector2.Normalize(c - b);
            float turnRight = -(t0.X * t1.Y - t0.Y * t1.X);
            curvature[i] = turnRight / MathF.Max(0.5f * (Vector2.Distance(a, b) + Vector2.Distance(b, c)), 1e-3f);
        }
        RoadGeometry.Smooth(curvature, 2, 1, loop);

        var h = (float[])natural.Clone();
        RoadGeometry.Smooth(h, (int)MathF.Round(14 / step), 3, loop);
        ApplyTargets(h, data, line, step);
        // In tight turns the inside edge is shorter than the centre line and would be steeper than the limit:
        // flatten the turn until the inside edge keeps to it, as real hairpins are built.
        var gradeLimit = new float[n];
        for (int i = 0; i < n; i++)
        {
            int j = loop ? (i + 1) % n : Math.Min(i + 1, n - 1);
            float k = MathF.Max(MathF.Abs(curvature[i]), MathF.Abs(curvature[j]));
            gradeLimit[i] = data.MaxGrade * 0.98f * Math.Clamp(1 - data.Width * 0.5f * k, 0.4f, 1);
        }
        ClampGrade(h, line, gradeLimit);
        // Round the corners the clamp leaves; a moving average never steepens a slope.
        RoadGeometry.Smooth(h, (int)MathF.Round(6 / step), 2, loop);

        // Bank from the turn rate, full in turns of 25 m radius or tighter.
        var bank = new float[n];
        float maxBank = data.MaxBank * (MathF.PI / 180f);
        for (int i = 0; i < n; i++) bank[i] = Math.Clamp(curvature[i] * 25f, -1, 1) * maxBank;
        RoadGeometry.Smooth(bank, (int)MathF.Round(10 / step), 2, loop);
        if (!loop)
            for (int i = 0; i < n; i++)
            {
                float fromEnd = MathF.Min(line.Distances[i], line.Length - line.Distances[i]);
                bank[i] *= RoadGeometry.SmoothStep(0, 12, fromEnd);
            }

        var shoulders = new float[n];
        for (int i = 0; i < n; i++) shoulders[i] = Math.Clamp(MinShoulder + 1.5f * MathF.Abs(natural[i] - h[i]), MinShoulder, MaxShoulder);
        RoadGeometry.Smooth(shoulders, (int)MathF.Round(10 / step), 2, loop);

        var samples = new RouteSample[n];
        for (int i = 0; i < n; i++)
        {
            int ip = loop ? (i - 1 + n) % n : Math.Max(i - 1, 0);
            int inx = loop ? (i + 1) % n : Math.Min(i + 1, n - 1);
            var pp = new Vector3(line.Points[ip].X, h[ip], line.Points[ip].Y);
            var pn = new Vector3(line.Points[inx].X, h[inx], line.Points[inx].Y);
            var tangent = Vector3.Normalize(pn - pp);
            float run = MathF.Sqrt((pn.X - pp.X) * (pn.X - pp.X) + (pn.Z - pp.Z) * (pn.Z - pp.Z));
            float grade = run > 1e-4f ? (pn.Y - pp.Y) / run : 0;
            var right = Vector3.Normalize(new Vector3(tangent.Z, 0, -tangent.X));
            samples[i] = new RouteSample(new Vector3(line.Points[i].X, h[i], line.Points[i].Y), tangent, right,
                line.Distances[i], bank[i], grade, -MathF.Tan(bank[i]));
        }
        return new Route(index, data, line.Length, samples, line.ControlSamples, natural, shoulders);
    }

    /// <summary>Blends the profile towards the control points' target heights, linearly between targets.</summary>
    static void ApplyTargets(float[] h, RouteData data, RouteSpline.Polyline line, float step)
    {
        const float Fade = 120;
        var pins = new List<(int index, float offset)>();
        for (int c = 0; c < data.Points.Count; c++)
            if (data.Points[c].TargetHeight is float target)
            {
                int i = line.ControlSamples[c];
                pins.Add((i, target - h[i]));
            }
        if (pins.Count == 0) return;
        pins.Sort((a, b) => a.index.CompareTo(b.index));
        int n = h.Length;
        float length = line.Length;
        var offsets = new float[n];
        for (int i = 0; i < n; i++)
        {
            float d = line.Distances[i];
            if (data.Loop && pins.Count >= 2)
            {
                // Between the pins on either side of i, going round the loop.
                int next = pins.FindIndex(p => p.index >= i);
                var b = next < 0 ? pins[0] : pins[next];
                var a = next <= 0 ? pins[^1] : pins[next - 1];
                float da = ((d - line.Distances[a.index]) % length + length) % length;
                float span = ((line.Distances[b.index] - line.Distances[a.index]) % length + length) % length;
                offsets[i] = span > 1e-3f ? RoadGeometry.Lerp(a.offset, b.offset, da / span) : a.offset;
            }
            else if (data.Loop)
            {
                float dd = MathF.Abs(d - line.Distances[pins[0].index]);
                dd = MathF.Min(dd, length - dd);
                offsets[i] = pins[0].offset * (1 - RoadGeometry.SmoothStep(0, Fade, dd));
            }
            else if (i <= pins[0].index)
                offsets[i] = pins[0].offset * (1 - RoadGeometry.SmoothStep(0, Fade, line.Distances[pins[0].index] - d));
            else if (i >= pins[^1].index)
                offsets[i] = pins[^1].offset * (1 - RoadGeometry.SmoothStep(0, Fade, d - line.Distances[pins[^1].index]));
            else
            {
                int next = pins.FindIndex(p => p.index >= i);
                var a = pins[next - 1]; var b = pins[next];
                float span = line.Distances[b.index] - line.Distances[a.index];
                offsets[i] = RoadGeometry.Lerp(a.offset, b.offset, span > 1e-3f ? (d - line.Distances[a.index]) / span : 0);
            }
        }
        for (int i = 0; i < n; i++) h[i] += offsets[i];
    }

    /// <summary>
    /// Limits the profile's grade: the mean of the highest profile under it and the lowest profile over it
    /// whose grades stay within the limit, which cuts the crests and fills the dips by equal shares.
    /// </summary>
    static void ClampGrade(float[] h, RouteSpline.Polyline line, float[] maxGrade)
    {
        int n = h.Length;
        bool loop = line.Loop;
        var rise = new float[n]; // allowed rise from i to i+1
        for (int i = 0; i < n; i++)
        {
            int j = loop ? (i + 1) % n : Math.Min(i + 1, n - 1);
            rise[i] = maxGrade[i] * Vector2.Distance(line.Points[i], line.Points[j]);
        }
        var below = (float[])h.Clone();
        var above = (float[])h.Clone();
        int rounds = loop ? 2 : 1;
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < (loop ? n : n - 1); k++)
            {
                int i = k, j = (k + 1) % n;
                below[j] = MathF.Min(below[j], below[i] + rise[i]);
                above[j] = MathF.Max(above[j], above[i] - rise[i]);
            }
            for (int k = (loop ? n : n - 1) - 1; k >= 0; k--)
            {
                int i = k, j = (k + 1) % n;
                below[i] = MathF.Min(below[i], below[j] + rise[i]);
                above[i] = MathF.Max(above[i], above[j] - rise[i]);
            }
        }
        for (int i = 0; i < n; i++) h[i] = 0.5f * (below[i] + above[i]);
    }

    // ---- carving ----

    /// <summary>
    /// Cuts the roads into the land. Each sample takes, from every pass of a road near it, the road's
    /// cross-section height (flat across, tilted by the bank, held level just past the edges) and a weight
    /// that is 1 on the flat and falls smoothly to 0 across the shoulder. The nearest pass sets the height;
    /// where two passes are about equally near (midway between the legs of a hairpin) their heights are
    /// averaged, so the land between them stays continuous.
    /// </summary>
    static void CarveRoads(TerrainSettings ts, List<Route> routes, float[] heights, float[] roadWeight, float[] roadSurface, short[] roadRoute)
    {
        Array.Fill(roadRoute, (short)-1);
        if (routes.Count == 0) return;
        int side = ts.Cells + 1;
        float cell = ts.CellSize;
        // The flat runs a cell past the road edge so no triangle spans the edge and the shoulder.
        float flatMargin = MathF.Max(1.5f, cell);
        var network = new RoadNetwork(routes, ts.Half);
        float reach = routes.Max(r => r.HalfWidth) + flatMargin + MaxShoulder;
        var candidates = new List<int>();

        for (int iz = 0; iz < side; iz++)
            for (int ix = 0; ix < side; ix++)
            {
                float x = ix * cell - ts.Half, z = iz * cell - ts.Half;
                network.CollectSegments(x, z, reach, candidates);
                if (candidates.Count == 0) continue;
                var p = new Vector2(x, z);
                float d1 = float.MaxValue, t1 = 0, d2 = float.MaxValue, t2 = 0, weight = 0, surface = 0;
                int route1 = -1;
                foreach (int key in candidates)
                {
                    var route = routes[key >> 16];
                    int i = key & 0xFFFF;
                    var samples = route.Samples;
                    int n = samples.Length, segments = route.Loop ? n : n - 1;
                    float d = SegmentDistance(samples, i, n, p, out float t);
                    float flatHalf = route.HalfWidth + flatMargin;
                    if (d >= flatHalf + MaxShoulder) continue;
                    // Only the nearest point of each pass of the road counts.
                    int prev = route.Loop ? (i - 1 + segments) % segments : i - 1;
                    int next = route.Loop ? (i + 1) % segments : i + 1;
                    if (prev >= 0 && SegmentDistance(samples, prev, n, p, out _) <= d) continue;
                    if (next < segments && SegmentDistance(samples, next, n, p, out _) < d) continue;

                    var a = samples[i]; var b = samples[(i + 1) % n];
                    int ia = i, ib = (i + 1) % n;
                    float shoulder = RoadGeometry.Lerp(route.ShoulderWidths[ia], route.ShoulderWidths[ib], t);
                    float w = d <= flatHalf ? 1 : 1 - RoadGeometry.SmoothStep(flatHalf, flatHalf + shoulder, d);
                    if (w <= 0) continue;
                    var right = Vector3.Lerp(a.Right, b.Right, t);
                    var centre = Vector3.Lerp(a.Position, b.Position, t);
                    float lateral = (x - centre.X) * right.X + (z - centre.Z) * right.Z;
                    float crossSlope = RoadGeometry.Lerp(a.CrossSlope, b.CrossSlope, t);
                    float target = centre.Y + Math.Clamp(lateral, -route.HalfWidth, route.HalfWidth) * crossSlope;
                    float onSurface = 1 - RoadGeometry.SmoothStep(route.HalfWidth - 0.5f, route.HalfWidth + 1f, d);
                    surface = MathF.Max(surface, onSurface);
                    weight = MathF.Max(weight, w);
                    // Rank passes by distance to their own road edge, so a wide road is not overruled by a narrow one beside it.
                    float rank = d - route.HalfWidth;
                    if (rank < d1) { d2 = d1; t2 = t1; d1 = rank; t1 = target; route1 = route.Index; }
                    else if (rank < d2) { d2 = rank; t2 = target; }
                }
                if (weight <= 0) continue;
                float blended = d2 < float.MaxValue ? RoadGeometry.Lerp(0.5f * (t1 + t2), t1, RoadGeometry.SmoothStep(0, BlendGap, d2 - d1)) : t1;
                int s = iz * side + ix;
                heights[s] += (blended - heights[s]) * weight;
                roadWeight[s] = weight;
                roadSurface[s] = surface;
                roadRoute[s] = (short)route1;
            }
    }

    static float SegmentDistance(RouteSample[] samples, int i, int n, Vector2 p, out float t)
    {
        var a = samples[i].Position; var b = samples[(i + 1) % n].Position;
        return RoadGeometry.DistanceToSegment(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out t);
    }
}
