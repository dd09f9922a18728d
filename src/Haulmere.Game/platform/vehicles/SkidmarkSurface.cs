using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Tyre tracks in one dynamic mesh: a ring of <see cref="maxMarks"/> track sections. Each new section sits at the given
/// point lifted by <see cref="groundOffset"/> along the ground normal; joined to an earlier section it forms a strip of
/// <see cref="markWidth"/> across the direction of travel. When the ring is full the oldest section is overwritten.
/// </summary>
public sealed class SkidmarkSurface : Behaviour
{
    public int maxMarks = 1024;
    public float markWidth = 0.35f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public Color markColor = new(0.12f, 0.11f, 0.1f, 1f);

    struct Section { public Vector3 pos, normal, left, right; public float intensity; public int last; public bool used; }

    Section[] sections;
    int next;
    Mesh mesh;
    Vector3[] verts; Vector3[] norms; Color[] cols; int[] tris;
    bool dirty;

    public Mesh Mesh => mesh;
    /// <summary>Sections stored so far (at most maxMarks).</summary>
    public int Count { get; private set; }

    public override void Awake() => EnsureBuffers();

    void EnsureBuffers()
    {
        if (sections != null && sections.Length == Math.Max(1, maxMarks)) return;
        int m = Math.Max(1, maxMarks);
        sections = new Section[m];
        verts = new Vector3[m * 4]; norms = new Vector3[m * 4]; cols = new Color[m * 4]; tris = new int[m * 6];
        for (int i = 0; i < m; i++)
        {
            int v = i * 4, t = i * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1; tris[t + 3] = v + 1; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        mesh = new Mesh { name = "Skidmarks", isDynamic = true };
        var r = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.white) { transparent = true, doubleSided = true };
        r.castShadows = false;
        next = 0; Count = 0;
        dirty = true;
    }

    /// <summary>
    /// Stores one section and returns its index (pass it back as <paramref name="lastIndex"/> next time), or -1 for a negative
    /// intensity (nothing stored). Opacity is the intensity, at most 1.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity < 0 || float.IsNaN(intensity)) return -1;
        EnsureBuffers();
        if (intensity > 1f) intensity = 1f;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int idx = next;
        var s = new Section { pos = pos + n * groundOffset, normal = n, intensity = intensity, last = -1, used = true };
        if (lastIndex >= 0 && lastIndex < sections.Length && lastIndex != idx && sections[lastIndex].used)
        {
            var prev = sections[lastIndex];
            var dir = s.pos - prev.pos;
            var across = Vector3.Cross(dir, n);
            if (across.LengthSquared() < 1e-10f) across = prev.right - prev.left; // standing still: keep the previous direction
            across = across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) * (markWidth * 0.5f) : Vector3.UnitX * (markWidth * 0.5f);
            s.left = s.pos - across; s.right = s.pos + across; s.last = lastIndex;
            if (prev.last < 0) { sections[lastIndex].left = prev.pos - across; sections[lastIndex].right = prev.pos + across; WriteQuad(lastIndex); }
        }
        else { s.left = s.right = s.pos; }
        sections[idx] = s;
        // Sections that joined onto the slot being overwritten lose their strip.
        for (int i = 0; i < sections.Length; i++) if (i != idx && sections[i].used && sections[i].last == idx) { sections[i].last = -1; WriteQuad(i); }
        WriteQuad(idx);
        next = (next + 1) % sections.Length;
        Count = Math.Min(Count + 1, sections.Length);
        return idx;
    }

    void WriteQuad(int i)
    {
        var s = sections[i];
        int v = i * 4;
        if (!s.used || s.last < 0) { verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = s.pos; cols[v] = cols[v + 1] = cols[v + 2] = cols[v + 3] = default; dirty = true; return; }
        var p = sections[s.last];
        verts[v] = p.left; verts[v + 1] = p.right; verts[v + 2] = s.left; verts[v + 3] = s.right;
        norms[v] = norms[v + 1] = p.normal; norms[v + 2] = norms[v + 3] = s.normal;
        var c0 = markColor.WithAlpha(markColor.a * p.intensity); var c1 = markColor.WithAlpha(markColor.a * s.intensity);
        cols[v] = cols[v + 1] = c0; cols[v + 2] = cols[v + 3] = c1;
        dirty = true;
    }

    /// <summary>Where section i lies (for tests and tools).</summary>
    public (Vector3 pos, float intensity, int joinedTo) SectionAt(int i) => (sections[i].pos, sections[i].intensity, sections[i].last);

    public override void LateUpdate()
    {
        if (!dirty || mesh == null) return;
        dirty = false;
        mesh.vertices = verts; mesh.normals = norms; mesh.colors = cols; mesh.triangles = tris;
        // Until the ring wraps, the sections in use are the first Count: the rest need not reach the GPU's setup.
        mesh.drawnIndexCount = Count < sections.Length ? Count * 6 : -1;
    }
}
