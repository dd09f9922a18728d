using System.Numerics;

namespace Haulmere.Game;

/// <summary>A stretch of a road's surface mesh.</summary>
public sealed class RoadPiece
{
    public int Route { get; init; }
    public MeshData Mesh { get; init; }
    public BoxBounds Bounds { get; init; }
}

/// <summary>
/// The road surface as a ribbon along each route, lying a few centimetres over the carved terrain (which
/// is flat there), so the road has crisp edges and wheel ruts however coarse the terrain grid is. Visual
/// only: the wheels run on the terrain, which matches the ribbon to about a centimetre.
/// </summary>
public static class RoadMeshBuilder
{
    /// <summary>Height of the ribbon over the road's terrain.</summary>
    public const float Lift = 0.06f;
    /// <summary>Rows of vertices per piece (about 128 m of road), so pieces can be culled.</summary>
    public const int RowsPerPiece = 32;

    // Across the road, left edge to right edge: where the vertices sit (share of the half width) and their tone
    // (0 marks the darker worn edge): two ruts and a lighter crown.
    static readonly float[] Across = [-1f, -0.5f, 0f, 0.5f, 1f];
    static readonly float[] Tone = [0f, 0.88f, 1.05f, 0.88f, 0f];
    /// <summary>Turns tighter than this radius keep every 2 m route sample; elsewhere every other one is enough.</summary>
    const float DetailRadius = 60;

    public static RoadPiece[] Build(Terrain terrain)
    {
        var pieces = new List<RoadPiece>();
        foreach (var route in terrain.Routes) pieces.AddRange(Build(terrain, route));
        return pieces.ToArray();
    }

    public static RoadPiece[] Build(Terrain terrain, Route route)
    {
        var pal = terrain.Data.Palette;
        var surface = pal[route.Data.Surface];
        // A darker worn edge so the road reads against its verge.
        var edge = new Vector4(surface.X * 0.78f, surface.Y * 0.78f, surface.Z * 0.78f, surface.W);
        var samples = route.Samples;
        int n = samples.Length;
        var rows = RowSamples(route);
        int columns = Across.Length;
        var pieces = new List<RoadPiece>();
        for (int start = 0; start < rows.Count - 1; start += RowsPerPiece)
        {
            int end = Math.Min(start + RowsPerPiece, rows.Count - 1);
            var b = new MeshDataBuilder();
            for (int row = start; row <= end; row++)
            {
                var s = samples[rows[row] % n];
                var up = Vector3.Normalize(Vector3.Cross(s.Tangent, Vector3.Normalize(s.Right + new Vector3(0, s.CrossSlope, 0))));
                float distance = rows[row] == n ? route.Length : s.Distance;
                for (int k = 0; k < columns; k++)
                {
                    float lateral = Across[k] * route.HalfWidth;
                    var p = s.SurfacePoint(lateral) + new Vector3(0, Lift, 0);
                    var c = Tone[k] == 0 ? edge : new Vector4(surface.X * Tone[k], surface.Y * Tone[k], surface.Z * Tone[k], surface.W);
                    b.Vertex(p, up, Clamp(c), new Vector2((Across[k] + 1) * 0.5f, distance / route.Width));
                }
            }
            for (int i = 0; i < end - start; i++)
                for (int k = 0; k + 1 < columns; k++)
                {
                    int l0 = i * columns + k, r0 = l0 + 1, l1 = l0 + columns, r1 = l1 + 1;
                    // Left-to-right is +X when driving along +Z: (l0, l1, r0) faces up.
                    b.Triangle(l0, l1, r0);
                    b.Triangle(r0, l1, r1);
                }
            var mesh = b.Build();
            pieces.Add(new RoadPiece { Route = route.Index, Mesh = mesh, Bounds = mesh.Bounds });
        }
        return pieces.ToArray();
    }

    /// <summary>
    /// The route samples that get a row of vertices: every other one on gentle stretches (4 m, the terrain's
    /// cell), each one in tight turns; a loop ends on its first sample again (index n).
    /// </summary>
    static List<int> RowSamples(Route route)
    {
        var samples = route.Samples;
        int n = samples.Length, last = route.Loop ? n : n - 1;
        var rows = new List<int> { 0 };
        for (int i = 1; i < last; i++)
        {
            var a = samples[i - 1].Tangent; var c = samples[(i + 1) % n].Tangent;
            float turn = MathF.Abs(a.X * c.Z - a.Z * c.X);
            float run = MathF.Max(samples[(i + 1) % n].Distance - samples[i - 1].Distance, 1e-3f);
            bool tight = turn / run > 1 / DetailRadius;
            if (tight || i - rows[^1] >= 2) rows.Add(i);
        }
        rows.Add(last);
        return rows;
    }

    static Vector4 Clamp(Vector4 c) => Vector4.Clamp(c, Vector4.Zero, Vector4.One);
}
