using System.Numerics;
using Haulmere.Desktop;
using Haulmere.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Bench;

/// <summary>
/// The yardstick for the scene renderer: an environment's meshes uploaded straight from the world data and drawn with
/// the lit shader's whole program (a reference <see cref="LitShader"/>: texture and light per pixel on every surface) from a given camera, culled by the same rules (prop layer distances, fog, view cone, terrain
/// levels) with plain arrays: no engine objects, components or caches in between, and nothing merged, sorted or cut finer:
/// every prop on its own, the terrain in the 128 m chunks the game first had.
/// </summary>
public sealed class BareRenderer : IDisposable
{
    readonly LitShader shader;
    readonly List<Item> opaque = new(), seeThrough = new();
    readonly Texture2D water;
    readonly LightingEnvironment lighting;
    readonly Vector3 skyTop, horizon, fog;

    sealed class Item
    {
        public GpuMesh[] Levels;      // full mesh first, then the coarser ones
        public float[] Distances;     // where each coarser level takes over
        public Matrix4x4 Draw;
        public Vector3 Center;
        public float Radius;
        public float Cull;            // layer distance, 0 = far plane
        public SurfaceParams Surface;
    }

    public int TrianglesLastFrame { get; private set; }

    /// <summary>
    /// The terrain as the game first drew it: 32-cell (128 m) chunks whose coarser levels take over at these distances. The
    /// yardstick keeps them whatever the game's own chunks and distances become.
    /// </summary>
    const int TerrainChunkCells = 32;
    static readonly float[] TerrainLodDistances = [170f, 360f];

    public BareRenderer(LitShader shader, EnvironmentWorld world, TextureCache textures)
    {
        this.shader = shader;
        var d = world.Data.Dressings[0];
        lighting = new LightingEnvironment
        {
            SunDirection = Vector3.Normalize(d.SunDirection), SunColor = Rgb(d.SunColor), Ambient = Rgb(d.Ambient),
            SkyLight = Rgb(d.SkyLight), GroundLight = Rgb(d.GroundLight), FogColor = Rgb(d.FogColor), FogDensity = d.FogDensity,
        };
        skyTop = Rgb(d.SkyTop); horizon = Rgb(d.SkyHorizon); fog = Rgb(d.FogColor);
        water = textures.Get("gen:water");

        // The terrain cut as the game first cut it, 128 m chunks, with their coarser levels.
        var chunks = TerrainMeshBuilder.BuildChunks(world.Terrain, TerrainChunkCells);
        var lods = TerrainLodMeshes.Build(world.Terrain, chunks);
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            var levels = new[] { Upload(c.Mesh) }.Concat(lods[i].Select(Upload)).ToArray();
            opaque.Add(Make(levels, TerrainLodDistances, Matrix4x4.Identity, c.Mesh.Bounds, 0, SurfaceParams.White));
        }
        foreach (var p in world.RoadPieces) opaque.Add(Make([Upload(p.Mesh)], [], Matrix4x4.Identity, p.Mesh.Bounds, 0, SurfaceParams.White));
        var propMeshes = world.PropMeshes.ToDictionary(kv => kv.Key, kv => Upload(kv.Value));
        foreach (var p in world.Props)
        {
            var data = world.PropMeshes[(p.Kind, p.Variant)];
            var m = p.Transform;
            var b = Transform(data.Bounds, m);
            float cull = p.Layer == PropLayers.Small ? 100f : p.Layer == PropLayers.Large ? 150f : 0f;
            opaque.Add(Make([propMeshes[(p.Kind, p.Variant)]], [], m, b, cull, SurfaceParams.Of(p.Tint)));
        }
        foreach (var s in world.WaterSurfaces)
            if (s.Mesh.VertexCount > 0)
                seeThrough.Add(Make([Upload(s.Mesh)], [], Matrix4x4.Identity, s.Mesh.Bounds, 0, new SurfaceParams(Vector4.One) { Texture = water }));
    }

    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    static GpuMesh Upload(MeshData m) => GpuMesh.Upload(m.Positions, m.Normals, m.Colors, m.Uvs, m.Indices);

    static Item Make(GpuMesh[] levels, float[] distances, Matrix4x4 world, BoxBounds b, float cull, SurfaceParams surface) => new()
    {
        Levels = levels, Distances = distances, Draw = RenderMath.DrawMatrix(world), Center = b.Center,
        Radius = (b.Size * 0.5f).Length(), Cull = cull, Surface = surface,
    };

    static BoxBounds Transform(BoxBounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Size * 0.5f;
        var ext = Vector3.Abs(Vector3.TransformNormal(new Vector3(e.X, 0, 0), m)) + Vector3.Abs(Vector3.TransformNormal(new Vector3(0, e.Y, 0), m))
                + Vector3.Abs(Vector3.TransformNormal(new Vector3(0, 0, e.Z), m));
        return new BoxBounds(c - ext, c + ext);
    }

    /// <summary>One frame from a world-space camera pose, the same sky, fog and clip planes as the game's camera.</summary>
    public void Draw(Vector3 pos, Quaternion rot, float fovY, float near, float farClip, int width, int height, float uvTime)
    {
        ClearBackground(RenderMath.ToColor(fog));
        DrawRectangleGradientV(0, 0, width, height / 2, RenderMath.ToColor(skyTop), RenderMath.ToColor(horizon));
        shader.SetEnvironment(lighting);
        shader.SetViewPosition(pos);
        float fogFar = lighting.FogDensity > 0 ? MathF.Sqrt(-MathF.Log(1 - SceneRenderer.FogCullShare)) / lighting.FogDensity : float.PositiveInfinity;
        float far = MathF.Min(farClip, fogFar);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot); var right = Vector3.Transform(Vector3.UnitX, rot); var up = Vector3.Transform(Vector3.UnitY, rot);
        float tanY = MathF.Tan(fovY * MathF.PI / 360f), tanX = tanY * width / height;
        float sx = MathF.Sqrt(1 + tanX * tanX), sy = MathF.Sqrt(1 + tanY * tanY);
        RenderMath.Begin3D(RenderMath.ToCamera3D(pos, rot, fovY), near, far);
        TrianglesLastFrame = 0;
        void Pass(List<Item> items, Vector2 uv)
        {
            foreach (var it in items)
            {
                var dv = it.Center - pos;
                float dist = dv.Length(), nearest = MathF.Max(0, dist - it.Radius);
                float limit = it.Cull > 0 ? MathF.Min(it.Cull, far) : far;
                if (nearest > limit) continue;
                float z = Vector3.Dot(dv, fwd), zc = MathF.Max(z, 0);
                if (z < -it.Radius || z - it.Radius > far) continue;
                if ((MathF.Abs(Vector3.Dot(dv, right)) - zc * tanX) / sx > it.Radius) continue;
                if ((MathF.Abs(Vector3.Dot(dv, up)) - zc * tanY) / sy > it.Radius) continue;
                var mesh = it.Levels[0];
                for (int k = 0; k < it.Distances.Length && k + 1 < it.Levels.Length; k++) if (nearest >= it.Distances[k]) mesh = it.Levels[k + 1];
                var s = it.Surface; s.UvOffset = uv;
                mesh.Draw(shader, it.Draw, s);
                TrianglesLastFrame += mesh.TriangleCount;
            }
        }
        Pass(opaque, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Pass(seeThrough, new Vector2(0.035f, 0.02f) * uvTime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RenderMath.End3D();
    }

    public void Dispose()
    {
        var seen = new HashSet<GpuMesh>(ReferenceEqualityComparer.Instance);
        foreach (var it in opaque.Concat(seeThrough))
            foreach (var m in it.Levels)
                if (seen.Add(m)) m.Dispose();
    }
}
