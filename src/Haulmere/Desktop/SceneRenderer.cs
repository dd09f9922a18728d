using System.Numerics;
using System.Runtime.InteropServices;
using Haulmere.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Haulmere.Engine.Camera;
using EColor = Haulmere.Engine.Color;
using EMesh = Haulmere.Engine.Mesh;

namespace Haulmere.Desktop;

/// <summary>
/// Draws the engine's 3D world: every enabled camera in depth order, its mesh renderers lit and fogged, with per-layer
/// and frustum culling, then particles and falling snow. GPU copies of meshes live in a cache keyed by mesh and version.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly LitShader shader;
    readonly GpuCache<GpuMesh> meshes = new();
    readonly TextureCache textures = new();
    readonly Texture2D puff;
    readonly List<(MeshRenderer r, float dist)> transparent = new();
    public int DrawnLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }

    public SceneRenderer(LitShader shader)
    {
        this.shader = shader;
        var img = GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Drops every GPU copy: call when a scene is unloaded so nothing of it stays on the GPU.</summary>
    public void ReleaseSceneResources() { meshes.Clear(); }

    GameRuntime drawing; // the runtime of the frame being drawn, for the blended body poses

    public void Draw(GameRuntime rt, int width, int height)
    {
        drawing = rt;
        var rs = rt.RenderSettings;
        var cams = Registry<ECamera>.Of(rt).Items.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        DrawSky(rs, width, height);
        DrawnLastFrame = 0; TrianglesLastFrame = 0;
        if (cams.Length == 0) return;
        shader.SetEnvironment(Lighting(rs));
        bool first = true;
        foreach (var cam in cams)
        {
            if (!first) { Rlgl.DrawRenderBatchActive(); Rlgl.ClearScreenBuffers(); DrawSkyIfSolid(cam, width, height, rs); }
            first = false;
            DrawCamera(rt, cam, width, height);
        }
        meshes.NextFrame();
    }

    static void DrawSky(RenderSettings rs, int w, int h)
    {
        ClearBackground(ToRl(rs.fogColor));
        DrawRectangleGradientV(0, 0, w, h, ToRl(rs.skyColor), ToRl(rs.horizonColor));
    }

    static void DrawSkyIfSolid(ECamera cam, int w, int h, RenderSettings rs)
    {
        // Later cameras draw over earlier ones (overlays such as an intro view); depth was cleared above.
        if (cam.clearFlags == CameraClearFlags.SolidColor) DrawRectangle(0, 0, w, h, ToRl(cam.backgroundColor));
        else if (cam.clearFlags == CameraClearFlags.Skybox) DrawRectangleGradientV(0, 0, w, h, ToRl(rs.skyColor), ToRl(rs.horizonColor));
    }

    static LightingEnvironment Lighting(RenderSettings rs)
    {
        var d = LightingEnvironment.Daylight;
        float k = rs.sunIntensity;
        return new LightingEnvironment
        {
            SunDirection = rs.sunDirection,
            SunColor = new Vector3(rs.sunColor.r, rs.sunColor.g, rs.sunColor.b) * d.SunColor.X * k,
            Ambient = new Vector3(rs.ambientLight.r, rs.ambientLight.g, rs.ambientLight.b) * 0.6f,
            SkyLight = new Vector3(rs.skyColor.r, rs.skyColor.g, rs.skyColor.b) * 0.45f,
            GroundLight = new Vector3(rs.groundColor.r, rs.groundColor.g, rs.groundColor.b) * 0.45f,
            FogColor = new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b),
            FogDensity = rs.fog ? rs.fogDensity : 0f,
        };
    }

    void DrawCamera(GameRuntime rt, ECamera cam, int width, int height)
    {
        var t = cam.transform;
        RenderPose.Get(rt, t, out var pos, out var rot); // a camera riding on a truck is drawn from its blended pose
        var rc = RenderMath.ToCamera3D(pos, rot, cam.fieldOfView);
        var frustum = new Frustum(pos, rot, cam.fieldOfView, width / (float)Math.Max(1, height), cam.farClipPlane);
        shader.SetViewPosition(pos);
        RenderMath.Begin3D(rc, cam.nearClipPlane, cam.farClipPlane);
        transparent.Clear();
        var renderers = Registry<MeshRenderer>.Of(rt).Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0 || !r.isActiveAndEnabled) continue;
            var wb = r.worldBounds;
            float radius = wb.extents.Length();
            float dist = Vector3.Distance(pos, wb.center);
            int layer = r.gameObject.layer;
            float cull = layer is >= 0 and < 32 && cam.layerCullDistances[layer] > 0 ? cam.layerCullDistances[layer] : cam.farClipPlane;
            if (dist - radius > cull) continue;
            if (!frustum.Sees(wb.center, radius)) continue;
            if (r.material.transparent || r.material.color.a < 0.999f) { transparent.Add((r, dist)); continue; }
            DrawOne(r, mesh);
        }
        transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var (r, _) in transparent) DrawOne(r, r.mesh);
        }
        DrawParticles(rt, rc);
        DrawSnow(rt, pos, rc);
        RenderMath.End3D();
    }

    void DrawOne(MeshRenderer r, EMesh mesh)
    {
        var gpu = meshes.Get(mesh, mesh.version, _ => Upload(mesh));
        var m = r.material;
        var surface = new SurfaceParams(new Vector4(m.color.r, m.color.g, m.color.b, m.color.a))
        {
            Emissive = new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b),
            UvOffset = m.mainTextureOffset,
            Texture = m.mainTexture != null ? textures.Get(m.mainTexture.name) : default,
        };
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        gpu.Draw(shader, RenderMath.DrawMatrix(RenderPose.Matrix(drawing, r.transform)), surface);
        if (m.doubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        DrawnLastFrame++;
        TrianglesLastFrame += gpu.TriangleCount;
    }

    static GpuMesh Upload(EMesh mesh)
    {
        var colors = MemoryMarshal.Cast<EColor, Vector4>(mesh.colors.AsSpan());
        return GpuMesh.Upload(mesh.vertices, mesh.normals, colors, mesh.uv, mesh.triangles);
    }

    void DrawParticles(GameRuntime rt, Camera3D rc)
    {
        var systems = Registry<ParticleSystem>.Of(rt).Items;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            if (ps.additive) BeginBlendMode(BlendMode.Additive);
            foreach (ref readonly var p in ps.Particles)
                DrawBillboard(rc, puff, RenderMath.ToRaylib(p.position), p.size, ToRl(p.color));
            if (ps.additive) EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawSnow(GameRuntime rt, Vector3 camPos, Camera3D rc)
    {
        float density = rt.RenderSettings.snowfall;
        if (density <= 0) return;
        int n = (int)(600 * Math.Clamp(density, 0, 3));
        float time = (float)rt.Time.time;
        const float box = 40f;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++)
        {
            // A fixed pseudo-random lattice scrolled downwards, wrapped into a box around the camera.
            uint h = (uint)i * 2654435761u;
            float fx = (h & 1023) / 1023f, fy = ((h >> 10) & 1023) / 1023f, fz = ((h >> 20) & 1023) / 1023f;
            float x = Wrap(fx * box + MathF.Sin(time * 0.7f + i) * 0.6f - camPos.X, box) + camPos.X - box / 2;
            float y = Wrap(fy * box - time * (1.5f + fz) - camPos.Y, box) + camPos.Y - box / 2;
            float z = Wrap(fz * box - camPos.Z, box) + camPos.Z - box / 2;
            DrawBillboard(rc, puff, RenderMath.ToRaylib(new Vector3(x, y, z)), 0.12f, new Raylib_cs.Color(255, 255, 255, 230));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static float Wrap(float v, float m) { v %= m; return v < 0 ? v + m : v; }

    internal static Raylib_cs.Color ToRl(EColor c) => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        UnloadTexture(puff);
    }

    /// <summary>A view cone test, cheap and conservative: spheres near the edges are kept.</summary>
    readonly struct Frustum
    {
        readonly Vector3 pos, fwd, right, up;
        readonly float tanY, tanX, far;
        public Frustum(Vector3 pos, Quaternion rot, float fovY, float aspect, float far)
        {
            this.pos = pos; this.far = far;
            fwd = Vector3.Transform(Vector3.UnitZ, rot); right = Vector3.Transform(Vector3.UnitX, rot); up = Vector3.Transform(Vector3.UnitY, rot);
            tanY = MathF.Tan(fovY * MathF.PI / 360f); tanX = tanY * aspect;
        }

        public bool Sees(Vector3 c, float r)
        {
            var d = c - pos;
            float z = Vector3.Dot(d, fwd);
            if (z < -r || z - r > far) return false;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            float zc = Math.Max(z, 0);
            // distance outside each side plane, measured along the plane normal
            float sx = MathF.Sqrt(1 + tanX * tanX), sy = MathF.Sqrt(1 + tanY * tanY);
            if ((MathF.Abs(x) - zc * tanX) / sx > r) return false;
            if ((MathF.Abs(y) - zc * tanY) / sy > r) return false;
            return true;
        }
    }
}

/// <summary>Textures by name: generated patterns ("gen:water", "gen:checker", "gen:noise") or PNG files under assets/textures.</summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<string, Texture2D> textures = new();

    public Texture2D Get(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        Raylib_cs.Image img;
        switch (name)
        {
            case "gen:water": img = GenImagePerlinNoise(128, 128, 0, 0, 6f); ImageColorTint(ref img, new Raylib_cs.Color(150, 200, 255, 255)); break;
            case "gen:checker": img = GenImageChecked(64, 64, 8, 8, new Raylib_cs.Color(30, 30, 30, 255), new Raylib_cs.Color(240, 240, 240, 255)); break;
            case "gen:noise": img = GenImagePerlinNoise(128, 128, 0, 0, 4f); break;
            default:
            {
                var path = System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "textures", name + ".png");
                img = File.Exists(path) ? LoadImage(path) : GenImageColor(4, 4, new Raylib_cs.Color(255, 0, 255, 255));
                break;
            }
        }
        t = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(t, TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Repeat);
        textures[name] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) UnloadTexture(t);
        textures.Clear();
    }
}
