using System.Numerics;
using System.Runtime.InteropServices;
using Haulmere.Engine;
using Haulmere.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Haulmere.Engine.Camera;
using EColor = Haulmere.Engine.Color;
using EMesh = Haulmere.Engine.Mesh;

namespace Haulmere.Desktop;

/// <summary>
/// Draws the engine's 3D world: every enabled camera in depth order over a sky gradient, its mesh renderers lit and
/// fogged, culled by layer distance, by fog (nothing is drawn where the fog has swallowed it), and by the view frustum;
/// distant meshes swapped for their coarser levels (<see cref="MeshLod"/>); static scenery merged per map square and
/// mesh (<see cref="StaticBatches"/>, still culled prop by prop); the ground (renderers with levels) after everything else
/// opaque and nearest first, so ground hidden behind a hill, a truck or a road costs no shading, while the rest keeps a
/// fixed order (coplanar faces of different objects must not trade places from frame to frame), the scenery and the ground lit
/// per vertex (<see cref="LitShader.VertexLit"/>), the moving things per pixel; blob shadows under
/// trucks; then transparent surfaces back to front (water, skid marks), particles and falling snow. GPU copies of meshes live in a cache keyed by mesh and version; meshes marked dynamic are updated in place.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Fog share beyond which a thing is not drawn at all (the rest of its colour is invisible).</summary>
    public const float FogCullShare = 0.985f;

    readonly LitShader shader;
    readonly GpuCache<GpuMesh> meshes = new();
    // Meshes marked shared (an environment's, the same objects in every level of it): kept across loads, counted in loads.
    readonly GpuCache<GpuMesh> sharedMeshes = new();
    readonly Dictionary<EMesh, DynamicGpuMesh> dynamicMeshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshRenderer, MeshLod> lods = new(ReferenceEqualityComparer.Instance);
    readonly TextureCache textures = new();
    readonly Texture2D puff;
    readonly BlobShadow blob;
    // Sized for a level's worth up front: growing while a new view comes in would allocate in the draw.
    readonly List<(MeshRenderer r, EMesh mesh, float dist)> transparent = new(256);
    readonly StaticBatches batches = new();
    readonly List<Opaque> opaque = new(2048), ground = new(256);
    // The renderers drawn one by one (all but those a made batch draws), kept until the registry or the batches change.
    readonly List<MeshRenderer> loose = new(), statics = new(), lastStatics = new();
    int looseVersion = -1;

    /// <summary>One opaque draw: a renderer's mesh, or a run of a static batch's members.</summary>
    readonly struct Opaque(MeshRenderer renderer, EMesh mesh, GpuMesh batch, int firstIndex, int indexCount, float distance)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly EMesh Mesh = mesh;
        public readonly GpuMesh Batch = batch;
        public readonly int FirstIndex = firstIndex, IndexCount = indexCount;
        public readonly float Distance = distance;
    }

    static readonly Comparison<Opaque> NearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    static readonly Comparison<(MeshRenderer r, EMesh mesh, float dist)> FarthestFirst = (a, b) => b.dist.CompareTo(a.dist);

    /// <summary>Merge static scenery (on by default; off draws every renderer on its own, the reference picture).</summary>
    public bool BatchStatics
    {
        get => batchStatics;
        set { if (batchStatics == value) return; batchStatics = value; ReleaseBatches(); }
    }
    bool batchStatics = true;

    public int DrawnLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    /// <summary>Renderers skipped last frame by distance, fog or frustum.</summary>
    public int CulledLastFrame { get; private set; }

    public SceneRenderer(LitShader shader)
    {
        this.shader = shader;
        var img = GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(puff, TextureFilter.Bilinear);
        blob = new BlobShadow();
    }

    /// <summary>
    /// Drops the GPU copies of a scene: call when a scene is unloaded so nothing of it stays on the GPU. Static batches wait a
    /// few loads for the next scene of the same environment (see <see cref="StaticBatches.KeptLoads"/>).
    /// </summary>
    public void ReleaseSceneResources()
    {
        meshes.Clear();
        sharedMeshes.NextFrame();
        sharedMeshes.EvictIdle(StaticBatches.KeptLoads);
        foreach (var d in dynamicMeshes.Values) d.Dispose();
        dynamicMeshes.Clear();
        lods.Clear();
        ReleaseBatches();
    }

    void ReleaseBatches()
    {
        batches.NextLoad();
        loose.Clear(); statics.Clear(); lastStatics.Clear();
        looseVersion = -1;
    }

    /// <summary>GPU meshes held now (static and dynamic), for leak checks.</summary>
    public int ResidentMeshes => meshes.Count + dynamicMeshes.Count;

    /// <summary>Static batches held (this scene's and those kept for the next), for leak checks.</summary>
    public int KeptBatches => batches.KeptCount;

    /// <summary>GPU copies of shared meshes held (this scene's and those kept for the next), for leak checks.</summary>
    public int KeptSharedMeshes => sharedMeshes.Count;

    readonly Queue<EMesh> prefetch = new();

    /// <summary>
    /// Shared meshes a scene to come will draw (the environments' while the menu shows): uploaded a little each frame, so
    /// the first frame of that scene finds them on the GPU.
    /// </summary>
    public void Prefetch(IEnumerable<EMesh> shared)
    {
        foreach (var m in shared) if (m != null && m.shared && !m.isDynamic && m.vertexCount > 0) prefetch.Enqueue(m);
    }

    public int PendingPrefetch => prefetch.Count;

    /// <summary>Milliseconds of uploads ahead of time per frame.</summary>
    public const double PrefetchMsPerFrame = 2.0;

    void PrefetchSome()
    {
        if (prefetch.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (prefetch.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PrefetchMsPerFrame)
        {
            var m = prefetch.Dequeue();
            sharedMeshes.Get(m, m.version, UploadKey);
        }
    }

    /// <summary>Batches of this scene still waiting to be made (their members are drawn one by one meanwhile).</summary>
    public int PendingBatches => batches.Pending;

    GameRuntime drawing; // the runtime of the frame being drawn, for the blended body poses

    public void Draw(GameRuntime rt, int width, int height)
    {
        drawing = rt;
        SortRenderers(Registry<MeshRenderer>.Of(rt));
        var rs = rt.RenderSettings;
        var cams = ActiveCameras(rt);
        DrawnLastFrame = 0; TrianglesLastFrame = 0; CulledLastFrame = 0;
        if (cams.Count == 0) { DrawSky(rs, null, width, height); return; }
        shader.SetEnvironment(Lighting(rs));
        bool first = true;
        foreach (var cam in cams)
        {
            if (!first)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers();
                if (cam.clearFlags == CameraClearFlags.SolidColor) DrawRectangle(0, 0, width, height, ToRl(cam.backgroundColor));
                else if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(rs, cam, width, height);
            }
            else DrawSky(rs, cam, width, height);
            first = false;
            DrawCamera(rt, cam, width, height);
        }
        meshes.NextFrame();
        batches.MakeSome();
        PrefetchSome();
    }

    readonly List<ECamera> cameras = new();

    /// <summary>The enabled cameras, lowest depth first (cameras of equal depth in the order they came).</summary>
    List<ECamera> ActiveCameras(GameRuntime rt)
    {
        cameras.Clear();
        var all = Registry<ECamera>.Of(rt).Items;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > c.depth) at--;
            cameras.Insert(at, c);
        }
        return cameras;
    }

    /// <summary>
    /// When renderers came or went: the static ones are gathered into batches again if they are not the same as before,
    /// and the list of those drawn one by one is made afresh (also when a batch became ready).
    /// </summary>
    void SortRenderers(Registry<MeshRenderer> registry)
    {
        if (batches.NeedsGather(registry.Version))
        {
            statics.Clear();
            var items = registry.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i];
                if (batchStatics && r.gameObject.isStatic && StaticBatches.Qualifies(r, r.GetComponent<MeshLod>())) statics.Add(r);
            }
            if (!SameRenderers(statics, lastStatics))
            {
                batches.Gather(statics);
                lastStatics.Clear(); lastStatics.AddRange(statics);
            }
            looseVersion = -1;
        }
        if (looseVersion == registry.Version && !batches.Changed) return;
        looseVersion = registry.Version;
        batches.Changed = false;
        loose.Clear();
        foreach (var r in registry.Items) if (!batches.Covers(r)) loose.Add(r);
    }

    static bool SameRenderers(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>
    /// Sky gradient from the zenith colour down to the horizon colour at the camera's actual horizon line, the fog
    /// colour below it, so distant fogged land meets the sky without a seam.
    /// </summary>
    void DrawSky(RenderSettings rs, ECamera cam, int w, int h)
    {
        var fog = ToRl(rs.fogColor);
        ClearBackground(fog);
        float horizon = h * 0.5f;
        if (cam != null)
        {
            var fwd = cam.transform.forward;
            float pitchDown = MathF.Asin(Math.Clamp(-fwd.Y, -1f, 1f));
            float f = h * 0.5f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
            horizon = h * 0.5f - f * MathF.Tan(Math.Clamp(pitchDown, -1.4f, 1.4f));
        }
        // The gradient spans a fixed angle above the horizon whatever the pitch: top colour about 60 degrees up.
        float span = h * 1.1f;
        int top = (int)MathF.Floor(horizon - span), bottom = (int)MathF.Ceiling(horizon);
        // Opaque colours need no blending, which in software costs a read of every pixel the sky covers.
        bool opaque = rs.skyColor.a >= 0.999f && rs.horizonColor.a >= 0.999f && rs.fogColor.a >= 0.999f;
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        shader.BeginFlat();
        if (bottom > 0) DrawRectangleGradientV(0, top, w, bottom - top, ToRl(rs.skyColor), ToRl(rs.horizonColor));
        int band = Math.Max(2, h / 40);
        if (bottom < h) DrawRectangleGradientV(0, bottom, w, band, ToRl(rs.horizonColor), fog);
        shader.EndFlat();
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }

    /// <summary>
    /// The render settings in shader terms. An environment's dressing gives its light in the shader's units (sky light
    /// set): those pass through. Scenes that only set the sky colours get a hemisphere derived from them.
    /// </summary>
    internal static LightingEnvironment Lighting(RenderSettings rs)
    {
        static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
        bool direct = rs.skyLight.a > 0;
        var daylight = LightingEnvironment.Daylight;
        return new LightingEnvironment
        {
            SunDirection = rs.sunDirection,
            SunColor = Rgb(rs.sunColor) * rs.sunIntensity * (direct ? 1f : daylight.SunColor.X),
            Ambient = Rgb(rs.ambientLight) * (direct ? 1f : 0.6f),
            SkyLight = direct ? Rgb(rs.skyLight) : Rgb(rs.skyColor) * 0.45f,
            GroundLight = Rgb(rs.groundColor) * (direct ? 1f : 0.45f),
            FogColor = Rgb(rs.fogColor),
            FogDensity = rs.fog ? rs.fogDensity : 0f,
        };
    }

    /// <summary>Distance at which exp2 fog of this density hides <see cref="FogCullShare"/> of a colour (infinite without fog).</summary>
    public static float FogCullDistance(RenderSettings rs) =>
        rs.fog && rs.fogDensity > 0 ? MathF.Sqrt(-MathF.Log(1 - FogCullShare)) / rs.fogDensity : float.PositiveInfinity;

    void DrawCamera(GameRuntime rt, ECamera cam, int width, int height)
    {
        var rs = rt.RenderSettings;
        var t = cam.transform;
        RenderPose.Get(rt, t, out var pos, out var rot); // a camera riding on a truck is drawn from its blended pose
        float far = MathF.Min(cam.farClipPlane, FogCullDistance(rs));
        var rc = RenderMath.ToCamera3D(pos, rot, cam.fieldOfView);
        var frustum = new Frustum(pos, rot, cam.fieldOfView, width / (float)Math.Max(1, height), far);
        shader.SetViewPosition(pos);
        RenderMath.Begin3D(rc, cam.nearClipPlane, MathF.Max(far, cam.nearClipPlane + 1f));
        transparent.Clear();
        opaque.Clear(); ground.Clear();
        var cull = cam.layerCullDistances;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0 || !r.isActiveAndEnabled) continue;
            var wb = r.worldBounds;
            float radius = wb.extents.Length();
            float dist = Vector3.Distance(pos, wb.center);
            float near = MathF.Max(0f, dist - radius);
            if (near > Limit(cull, r.gameObject.layer, far) || !frustum.Sees(wb.center, radius)) { CulledLastFrame++; continue; }
            var lod = LodOf(r);
            if (lod != null) mesh = lod.For(near) ?? mesh;
            if (r.material.transparent || r.material.color.a < 0.999f) { transparent.Add((r, mesh, dist)); continue; }
            (lod != null ? ground : opaque).Add(new Opaque(r, mesh, null, 0, 0, near));
        }
        GatherBatchRuns(pos, frustum, cull, far);
        ground.Sort(NearestFirst);
        // Moving things first, as they come (their colours may carry alpha); then the scenery and the ground, whose colours
        // are opaque, with blending off: in software a blended pixel costs a read as well as a write.
        foreach (var o in opaque) if (!IsScenery(o)) DrawOne(o.Renderer, o.Mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        shader.VertexLit = true;   // their triangles are small against the change of light across them
        foreach (var o in opaque)
        {
            if (o.Batch != null) DrawRun(o);
            else if (IsScenery(o)) DrawOne(o.Renderer, o.Mesh);
        }
        foreach (var o in ground) DrawOne(o.Renderer, o.Mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        shader.VertexLit = false;
        DrawBlobShadows(rt, pos, far);
        transparent.Sort(FarthestFirst);
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();   // see-through surfaces must not hide one another or the particles behind them
            foreach (var (r, mesh, _) in transparent) DrawOne(r, mesh);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawParticles(rt, rc);
        DrawSnow(rt, pos, rc);
        RenderMath.End3D();
    }

    /// <summary>Static and opaque to the last vertex: a batch run, or a static renderer (roads, water's banks, the ground).</summary>
    static bool IsScenery(in Opaque o) => o.Batch != null || o.Renderer.gameObject.isStatic;

    static float Limit(float[] cull, int layer, float far) =>
        cull != null && layer is >= 0 and < 32 && layer < cull.Length && cull[layer] > 0 ? MathF.Min(cull[layer], far) : far;

    /// <summary>
    /// The made batches' visible members, each judged as a renderer of its own would be, as runs of neighbours in the merged
    /// index buffer: one draw per run.
    /// </summary>
    void GatherBatchRuns(Vector3 pos, in Frustum frustum, float[] cull, float far)
    {
        var live = batches.Live;
        for (int k = 0; k < live.Count; k++)
        {
            var b = live[k];
            if (b.Gpu == null) continue;
            var members = b.Members;
            float batchNear = MathF.Max(0f, Vector3.Distance(pos, b.Center) - b.Radius);
            if (batchNear > far || !frustum.Sees(b.Center, b.Radius)) { CulledLastFrame += members.Length; continue; }
            int runStart = -1, runEnd = 0;
            float runNear = float.MaxValue;
            for (int i = 0; i < members.Length; i++)
            {
                ref readonly var m = ref members[i];
                bool seen = m.Renderer.isActiveAndEnabled;
                if (seen)
                {
                    float near = MathF.Max(0f, Vector3.Distance(pos, m.Center) - m.Radius);
                    seen = near <= Limit(cull, m.Layer, far) && frustum.Sees(m.Center, m.Radius);
                    if (seen) runNear = MathF.Min(runNear, near);
                }
                if (!seen) CulledLastFrame++;
                if (seen && runStart < 0) runStart = m.FirstIndex;
                if (seen) runEnd = m.FirstIndex + m.IndexCount;
                if ((!seen || i == members.Length - 1) && runStart >= 0)
                {
                    opaque.Add(new Opaque(null, null, b.Gpu, runStart, runEnd - runStart, runNear));
                    runStart = -1; runNear = float.MaxValue;
                }
            }
        }
    }

    void DrawRun(in Opaque o)
    {
        o.Batch.DrawRange(shader, WorldDraw, SurfaceParams.White, o.FirstIndex, o.IndexCount);
        DrawnLastFrame++;
        TrianglesLastFrame += o.IndexCount / 3;
    }

    static readonly Matrix4x4 WorldDraw = RenderMath.DrawMatrix(Matrix4x4.Identity);

    MeshLod LodOf(MeshRenderer r)
    {
        if (!lods.TryGetValue(r, out var lod))
        {
            lod = r.GetComponent<MeshLod>();
            lods[r] = lod;
        }
        return lod != null && lod.isActiveAndEnabled ? lod : null;
    }

    void DrawOne(MeshRenderer r, EMesh mesh)
    {
        var m = r.material;
        var surface = new SurfaceParams(new Vector4(m.color.r, m.color.g, m.color.b, m.color.a))
        {
            Emissive = new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b),
            UvOffset = m.mainTextureOffset,
            Texture = m.mainTexture != null ? textures.Get(m.mainTexture.name) : default,
        };
        var matrix = RenderMath.DrawMatrix(RenderPose.Matrix(drawing, r.transform));
        if (m.doubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        int triangles;
        if (mesh.isDynamic && DynamicGpuMesh.Fits(mesh))
        {
            var gpu = Dynamic(mesh);
            gpu.Draw(shader, matrix, surface, mesh.drawnIndexCount);
            triangles = gpu.TrianglesOf(mesh.drawnIndexCount);
        }
        else
        {
            var gpu = (mesh.shared ? sharedMeshes : meshes).Get(mesh, mesh.version, UploadKey);
            gpu.Draw(shader, matrix, surface);
            triangles = gpu.TriangleCount;
        }
        if (m.doubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        DrawnLastFrame++;
        TrianglesLastFrame += triangles;
    }

    DynamicGpuMesh Dynamic(EMesh mesh)
    {
        if (dynamicMeshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Matches(mesh)) { gpu.Update(mesh); return gpu; }
            gpu.Dispose();
        }
        gpu = DynamicGpuMesh.Create(mesh);
        dynamicMeshes[mesh] = gpu;
        return gpu;
    }

    static readonly Func<object, GpuMesh> UploadKey = key => Upload((EMesh)key);

    static GpuMesh Upload(EMesh mesh)
    {
        var colors = MemoryMarshal.Cast<EColor, Vector4>(mesh.colors.AsSpan());
        return GpuMesh.Upload(mesh.vertices, mesh.normals, colors, mesh.uv, mesh.triangles);
    }

    /// <summary>A soft blob on the ground under each caster (the trucks), fading as it rises off the ground.</summary>
    void DrawBlobShadows(GameRuntime rt, Vector3 camPos, float far)
    {
        var casters = Registry<BlobShadowCaster>.Of(rt).Items;
        if (casters.Count == 0 || rt.Physics == null) return;
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            if (!c.isActiveAndEnabled) continue;
            var p = c.transform.position;
            if (Vector3.Distance(p, camPos) > far) continue;
            int mask = Haulmere.Engine.Physics.DefaultRaycastLayers & ~c.ignoreLayers;
            if (!Haulmere.Engine.Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, c.fadeHeight + 1.5f, mask)) continue;
            float height = MathF.Max(0f, p.Y - hit.point.Y);
            float opacity = c.opacity * (1f - Math.Clamp(height / c.fadeHeight, 0f, 1f));
            if (opacity <= 0.01f) continue;
            var fwd = c.transform.forward;
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));
            // Lifted over the road ribbon, which lies a few centimetres above the ground the ray hits.
            blob.Draw(shader, hit.point + hit.normal * 0.08f, hit.normal, heading, c.halfSize, opacity);
        }
        Rlgl.DrawRenderBatchActive();
    }

    void DrawParticles(GameRuntime rt, Camera3D rc)
    {
        var systems = Registry<ParticleSystem>.Of(rt).Items;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Billboards are built facing the camera in raylib's space, where 3D drawing culls front faces (the X mirror).
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.particleCount == 0) continue;
            if (ps.additive) BeginBlendMode(BlendMode.Additive);
            foreach (ref readonly var p in ps.Particles)
                DrawBillboard(rc, puff, RenderMath.ToRaylib(p.position), p.size, ToRl(p.color));
            if (ps.additive) { Rlgl.DrawRenderBatchActive(); EndBlendMode(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Light snowfall as a lattice of flakes wrapped into a box around the camera, falling and drifting with the wind.</summary>
    void DrawSnow(GameRuntime rt, Vector3 camPos, Camera3D rc)
    {
        var rs = rt.RenderSettings;
        float density = rs.snowfall;
        if (density <= 0) return;
        int n = (int)(1600 * Math.Clamp(density, 0, 2));
        float time = (float)rt.Time.time;
        const float box = 32f;
        var wind = rs.wind;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < n; i++)
        {
            uint h = (uint)i * 2654435761u;
            float fx = (h & 1023) / 1023f, fy = ((h >> 10) & 1023) / 1023f, fz = ((h >> 20) & 1023) / 1023f;
            float fall = 1.2f + fz * 0.9f;
            float x = Wrap(fx * box + wind.X * time + MathF.Sin(time * 0.7f + i) * 0.6f - camPos.X, box) + camPos.X - box / 2;
            float y = Wrap(fy * box - time * fall - camPos.Y, box) + camPos.Y - box / 2;
            float z = Wrap(fz * box + wind.Y * time - camPos.Z, box) + camPos.Z - box / 2;
            DrawBillboard(rc, puff, RenderMath.ToRaylib(new Vector3(x, y, z)), 0.13f, new Raylib_cs.Color(255, 255, 255, 235));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static float Wrap(float v, float m) { v %= m; return v < 0 ? v + m : v; }

    internal static Raylib_cs.Color ToRl(EColor c) => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    public void Dispose()
    {
        ReleaseSceneResources();
        batches.Dispose();
        sharedMeshes.Dispose();
        meshes.Dispose();
        textures.Dispose();
        blob.Dispose();
        UnloadTexture(puff);
    }

    /// <summary>A view cone test, cheap and conservative: spheres near the edges are kept.</summary>
    internal readonly struct Frustum
    {
        readonly Vector3 pos, fwd, right, up;
        readonly float tanY, tanX, far, sx, sy;
        public Frustum(Vector3 pos, Quaternion rot, float fovY, float aspect, float far)
        {
            this.pos = pos; this.far = far;
            fwd = Vector3.Transform(Vector3.UnitZ, rot); right = Vector3.Transform(Vector3.UnitX, rot); up = Vector3.Transform(Vector3.UnitY, rot);
            tanY = MathF.Tan(fovY * MathF.PI / 360f); tanX = tanY * aspect;
            sx = MathF.Sqrt(1 + tanX * tanX); sy = MathF.Sqrt(1 + tanY * tanY);
        }

        public bool Sees(Vector3 c, float r)
        {
            var d = c - pos;
            float z = Vector3.Dot(d, fwd);
            if (z < -r || z - r > far) return false;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            float zc = MathF.Max(z, 0);
            // Distance outside each side plane, measured along the plane's normal.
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
            case "gen:water": img = WaterImage(); break;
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

    /// <summary>Soft ripples: tileable noise kept near white, so the vertex colour of the water shows through, with bright glints.</summary>
    static unsafe Raylib_cs.Image WaterImage()
    {
        const int size = 128;
        var img = GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 255));
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x * MathF.Tau / size, v = y * MathF.Tau / size;
                // Sums of whole-period waves tile seamlessly.
                float w = MathF.Sin(u * 2 + MathF.Sin(v * 3) * 0.8f) * 0.5f + MathF.Sin(v * 4 + MathF.Cos(u * 2) * 1.1f) * 0.35f
                        + MathF.Sin((u + v) * 5) * 0.15f;
                float k = 0.82f + 0.12f * w;
                float glint = MathF.Max(0f, w - 0.72f) * 2.2f;
                byte c = (byte)Math.Clamp((k + glint) * 255f, 0, 255);
                px[y * size + x] = new Raylib_cs.Color(c, c, (byte)Math.Clamp(c + 8, 0, 255), (byte)255);
            }
        return img;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) UnloadTexture(t);
        textures.Clear();
    }
}
