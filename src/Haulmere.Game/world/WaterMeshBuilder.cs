using System.Numerics;

namespace Haulmere.Game;

/// <summary>The flat surface of one water volume.</summary>
public sealed class WaterSurface
{
    public WaterVolume Volume { get; init; }
    /// <summary>Surface grid; may be empty when the land hides all of it.</summary>
    public MeshData Mesh { get; init; }
    public BoxBounds Bounds { get; init; }
}

/// <summary>
/// Water surfaces: a grid over each volume's footprint at its surface height, keeping only the cells
/// where the ground dips below it (the rest would be hidden under the shore anyway). Where volumes of the
/// same level overlap (reaches of a river) the later one leaves out the shared cells, so no two surfaces
/// lie on top of each other. UVs are world x/z over 8 m, for a scrolling texture.
/// </summary>
public static class WaterMeshBuilder
{
    const float TargetCell = 6;
    const float UvTile = 8;

    public static WaterSurface[] Build(Terrain terrain)
    {
        var result = new WaterSurface[terrain.Water.Count];
        for (int w = 0; w < terrain.Water.Count; w++) result[w] = Build(terrain, w);
        return result;
    }

    static WaterSurface Build(Terrain terrain, int index)
    {
        var volume = terrain.Water[index];
        var colour = terrain.Data.Palette.Water;
        float surface = volume.SurfaceHeight;
        if (volume.Size.X <= 0 || volume.Size.Z <= 0) return new WaterSurface { Volume = volume, Mesh = new MeshData(), Bounds = default };
        int nx = Math.Clamp((int)MathF.Ceiling(volume.Size.X / TargetCell), 1, 64);
        int nz = Math.Clamp((int)MathF.Ceiling(volume.Size.Z / TargetCell), 1, 64);
        float sin = MathF.Sin(volume.YawRadians), cos = MathF.Cos(volume.YawRadians);
        Vector2 World(float lx, float lz) => new(volume.Center.X + lx * cos + lz * sin, volume.Center.Z - lx * sin + lz * cos);
        float Lx(int i) => -volume.Size.X * 0.5f + volume.Size.X * i / nx;
        float Lz(int j) => -volume.Size.Z * 0.5f + volume.Size.Z * j / nz;

        var b = new MeshDataBuilder();
        var vertexOf = new int[(nx + 1) * (nz + 1)];
        Array.Fill(vertexOf, -1);
        int Corner(int i, int j)
        {
            ref int v = ref vertexOf[j * (nx + 1) + i];
            if (v < 0)
            {
                var p = World(Lx(i), Lz(j));
                v = b.Vertex(new Vector3(p.X, surface, p.Y), Vector3.UnitY, colour, new Vector2(p.X / UvTile, p.Y / UvTile));
            }
            return v;
        }

        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                if (!Visible(terrain, World, Lx(i), Lx(i + 1), Lz(j), Lz(j + 1), surface)) continue;
                var mid = World((Lx(i) + Lx(i + 1)) * 0.5f, (Lz(j) + Lz(j + 1)) * 0.5f);
                if (CoveredByEarlier(terrain, index, mid, surface)) continue;
                int a = Corner(i, j), r = Corner(i + 1, j), f = Corner(i, j + 1), d = Corner(i + 1, j + 1);
                // Local +X then +Z, like the terrain grid: (a, f, r) faces up.
                b.Triangle(a, f, r);
                b.Triangle(r, f, d);
            }
        var mesh = b.Build();
        return new WaterSurface { Volume = volume, Mesh = mesh, Bounds = mesh.Bounds };
    }

    static bool Visible(Terrain terrain, Func<float, float, Vector2> world, float x0, float x1, float z0, float z1, float surface)
    {
        const int Probe = 3;
        for (int j = 0; j <= Probe; j++)
            for (int i = 0; i <= Probe; i++)
            {
                var p = world(x0 + (x1 - x0) * i / Probe, z0 + (z1 - z0) * j / Probe);
                if (terrain.HeightAt(p.X, p.Y) < surface + 0.3f) return true;
            }
        return false;
    }

    static bool CoveredByEarlier(Terrain terrain, int index, Vector2 p, float surface)
    {
        for (int k = 0; k < index; k++)
        {
            var other = terrain.Water[k];
            if (MathF.Abs(other.SurfaceHeight - surface) < 0.05f && other.ContainsXZ(p.X, p.Y)) return true;
        }
        return false;
    }
}
