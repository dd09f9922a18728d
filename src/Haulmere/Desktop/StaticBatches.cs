using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using EColor = Haulmere.Engine.Color;
using EMesh = Haulmere.Engine.Mesh;

namespace Haulmere.Desktop;

/// <summary>
/// The scenery of static objects merged for drawing: every static renderer of one mesh in one 128 m square of the map
/// goes into one GPU mesh in world space, its colour baked into the vertices, its triangles one run of the merged index
/// buffer. Each frame the renderer still judges each member on its own (layer distance, fog, view cone) and draws the
/// runs of neighbouring visible members with one call each, so the picture is the one drawn prop by prop. Batches are
/// made a few per frame (members are drawn one by one until theirs is ready) and kept across scene loads while their
/// members stay the same, so the next level of an environment finds them made.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 128f;
    /// <summary>Vertices merged per frame at most; a batch bigger than this is still made whole, alone in its frame.</summary>
    public const int VerticesPerFrame = 24_000;
    /// <summary>Scene loads a batch may go unused before it is freed.</summary>
    public const int KeptLoads = 4;

    /// <summary>One static renderer inside a batch, judged on its own every frame.</summary>
    internal struct Member
    {
        public MeshRenderer Renderer;
        public Vector3 Center;
        public float Radius;
        public int Layer;
        public int FirstIndex, IndexCount;
    }

    internal sealed class Batch : IDisposable
    {
        public readonly long Signature;
        public Member[] Members;
        public GpuMesh Gpu;           // null until made
        public int VertexCount;
        public int UsedLoad;

        /// <summary>A sphere round every member, for a quick test before the members'.</summary>
        public Vector3 Center;
        public float Radius;

        public Batch(long signature, Member[] members, int vertexCount)
        {
            Signature = signature; Members = members; VertexCount = vertexCount;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var m in members) { min = Vector3.Min(min, m.Center - new Vector3(m.Radius)); max = Vector3.Max(max, m.Center + new Vector3(m.Radius)); }
            Center = (min + max) * 0.5f;
            Radius = (max - min).Length() * 0.5f;
        }

        public void Dispose() { Gpu?.Dispose(); Gpu = null; }
    }

    readonly Dictionary<(object mesh, int cx, int cz, int part), Batch> kept = new();
    readonly List<Batch> live = new();          // the batches of the current scene
    readonly Queue<Batch> toMake = new();
    readonly HashSet<MeshRenderer> batched = new(ReferenceEqualityComparer.Instance);
    int load, madeVersion = -1;

    public IReadOnlyList<Batch> Live => live;
    /// <summary>Renderers whose drawing their batch does (made batches only).</summary>
    public bool Covers(MeshRenderer r) => batched.Contains(r);
    public int Pending => toMake.Count;
    /// <summary>Set when a batch became ready, so the renderer sorts its renderers again.</summary>
    public bool Changed { get; set; }

    /// <summary>
    /// Whether a renderer can be merged: static, one opaque plain colour, no texture, light or levels of its own, and not
    /// mirrored (drawn on its own, a mirrored object shows its inner faces; merged it would not, and the picture must not change).
    /// </summary>
    public static bool Qualifies(MeshRenderer r, MeshLod lod)
    {
        var mesh = r.mesh;
        if (!r.gameObject.isStatic || lod != null || mesh == null || mesh.isDynamic || mesh.vertexCount == 0 || mesh.triangles.Length < 3) return false;
        if (mesh.vertexCount > GpuMesh.MaxVerticesPerPart || r.transform.localToWorldMatrix.GetDeterminant() <= 0) return false;
        var m = r.material;
        return !m.transparent && m.color.a >= 0.999f && !m.doubleSided && m.mainTexture == null
            && m.emissionColor.r == 0 && m.emissionColor.g == 0 && m.emissionColor.b == 0;
    }

    /// <summary>
    /// Groups a scene's qualifying renderers into batches, taking up kept ones whose members are the same, and queues the
    /// rest for making. Call when the renderer list changed.
    /// </summary>
    public void Gather(IReadOnlyList<MeshRenderer> candidates)
    {
        live.Clear(); toMake.Clear(); batched.Clear();
        var groups = new Dictionary<(object mesh, int cx, int cz), List<MeshRenderer>>();
        foreach (var r in candidates)
        {
            var c = r.worldBounds.center;
            var key = (MeshKey(r.mesh), (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var ((mesh, cx, cz), list) in groups)
        {
            // Neighbours next to each other in the buffer, so the visible ones make few runs.
            list.Sort((a, b) => Order(a).CompareTo(Order(b)));
            int perBatch = Math.Max(1, GpuMesh.MaxVerticesPerPart / list[0].mesh.vertexCount);
            for (int start = 0, part = 0; start < list.Count; start += perBatch, part++)
            {
                var members = list.GetRange(start, Math.Min(perBatch, list.Count - start));
                long signature = Signature(members);
                var key = (mesh, cx, cz, part);
                if (!kept.TryGetValue(key, out var batch) || batch.Signature != signature)
                {
                    batch?.Dispose();
                    batch = new Batch(signature, Layout(members), members.Count * members[0].mesh.vertexCount);
                    kept[key] = batch;
                }
                else RefreshRenderers(batch, members);
                batch.UsedLoad = load;
                live.Add(batch);
                if (batch.Gpu == null) toMake.Enqueue(batch);
                else foreach (var m in batch.Members) batched.Add(m.Renderer);
            }
        }
        Changed = true;
    }

    /// <summary>The data a mesh is made of, so that rebuilt scenes with fresh mesh objects over the same arrays meet their batch.</summary>
    static object MeshKey(EMesh m) => m.vertices;

    static float Order(MeshRenderer r) { var p = r.transform.position; return MathF.Floor(p.Z / 16f) * 4096f + p.X; }

    static long Signature(List<MeshRenderer> members)
    {
        var h = new HashCode();
        foreach (var r in members)
        {
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.mesh.triangles));
            h.Add(r.mesh.version);
            h.Add(r.transform.localToWorldMatrix);
            h.Add(r.material.color);
        }
        return ((long)h.ToHashCode() << 32) ^ members.Count;
    }

    static Member[] Layout(List<MeshRenderer> members)
    {
        var result = new Member[members.Count];
        int first = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var wb = r.worldBounds;
            result[i] = new Member
            {
                Renderer = r, Center = wb.center, Radius = wb.extents.Length(), Layer = r.gameObject.layer,
                FirstIndex = first, IndexCount = r.mesh.triangles.Length,
            };
            first += r.mesh.triangles.Length;
        }
        return result;
    }

    static void RefreshRenderers(Batch batch, List<MeshRenderer> members)
    {
        for (int i = 0; i < members.Count; i++) batch.Members[i].Renderer = members[i];
    }

    /// <summary>Makes queued batches up to this frame's budget.</summary>
    public void MakeSome()
    {
        int budget = VerticesPerFrame;
        while (toMake.Count > 0 && (budget == VerticesPerFrame || toMake.Peek().VertexCount <= budget))
        {
            var b = toMake.Dequeue();
            budget -= b.VertexCount;
            b.Gpu = Merge(b.Members);
            foreach (var m in b.Members) batched.Add(m.Renderer);
            Changed = true;
        }
    }

    static GpuMesh Merge(Member[] members)
    {
        int vertices = 0, indices = 0;
        foreach (var m in members) { vertices += m.Renderer.mesh.vertexCount; indices += m.IndexCount; }
        var pos = new Vector3[vertices]; var nrm = new Vector3[vertices]; var col = new Vector4[vertices];
        var idx = new int[indices];
        int v0 = 0, i0 = 0;
        foreach (var member in members)
        {
            var r = member.Renderer;
            var mesh = r.mesh;
            var world = r.transform.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // The colour a renderer is drawn with goes to the shader as 8-bit channels, so a tint above 1 acts as 1.
            var mc = r.material.color;
            var tint = new Vector4(Math.Clamp(mc.r, 0, 1), Math.Clamp(mc.g, 0, 1), Math.Clamp(mc.b, 0, 1), Math.Clamp(mc.a, 0, 1));
            var src = mesh.vertices; var srcC = mesh.colors; var tris = mesh.triangles;
            // Without normals of its own a mesh is drawn with smooth ones made from its triangles: the same here.
            var srcN = mesh.normals.Length == src.Length ? mesh.normals : GpuMesh.SmoothNormals(src, tris);
            for (int i = 0; i < src.Length; i++)
            {
                pos[v0 + i] = Vector3.Transform(src[i], world);
                var n = Vector3.TransformNormal(srcN[i], normalMatrix);
                nrm[v0 + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                var c = i < srcC.Length ? srcC[i] : EColor.white;
                col[v0 + i] = new Vector4(c.r, c.g, c.b, c.a) * tint;
            }
            for (int t = 0; t < tris.Length; t++) idx[i0 + t] = v0 + tris[t];
            v0 += src.Length; i0 += tris.Length;
        }
        return GpuMesh.Upload(pos, nrm, col, ReadOnlySpan<Vector2>.Empty, idx);
    }

    /// <summary>A new scene: the batches of the last ones wait to be taken up again; those unused for a while are freed.</summary>
    public void NextLoad()
    {
        load++;
        live.Clear(); toMake.Clear(); batched.Clear();
        madeVersion = -1;
        List<(object, int, int, int)> stale = null;
        foreach (var (key, b) in kept)
            if (load - b.UsedLoad > KeptLoads) (stale ??= new()).Add(key);
        if (stale == null) return;
        foreach (var key in stale) { kept[key].Dispose(); kept.Remove(key); }
    }

    /// <summary>Whether the renderer list changed since the last gathering.</summary>
    public bool NeedsGather(int registryVersion)
    {
        if (registryVersion == madeVersion) return false;
        madeVersion = registryVersion;
        return true;
    }

    public int KeptCount => kept.Count;

    public void Dispose()
    {
        foreach (var b in kept.Values) b.Dispose();
        kept.Clear(); live.Clear(); toMake.Clear(); batched.Clear();
    }
}
