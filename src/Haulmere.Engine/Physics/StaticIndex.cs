using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// The static colliders' bounds (terrains aside) in a grid of 16 m squares, so the wheels' rays and the trigger pass look
/// only at the scenery near them instead of every prop of the level. Rebuilt when a static body comes or goes
/// (<see cref="PhysicsWorld"/> counts those); a static that moves is moved in it. Each entry's bounds are its own and its
/// shapes' (as the physics tree has them), whichever reach further; queries answer in the order of the static list.
/// </summary>
internal sealed class StaticIndex
{
    const float GridCell = 16f, Margin = 0.05f;
    const int MostCells = 16;       // bigger entries are kept apart and always looked at

    readonly List<(int index, Vector3 min, Vector3 max)> entries = new();
    readonly List<Collider> entryColliders = new();
    readonly Dictionary<long, List<int>> grid = new();
    readonly List<int> big = new();
    readonly Stack<List<int>> spare = new();
    int[] seen = Array.Empty<int>();
    int stamp;
    int builtVersion = -1;
    IReadOnlyList<Collider> statics;

    /// <summary>Terrains among the statics (the wheels cast on their grids), and whether one has no grid to cast on.</summary>
    internal readonly List<TerrainCollider> terrains = new();
    internal bool terrainWithoutGrid;

    // Built once a level, over thousands of statics: compiled optimised at once, since a few calls in a process never
    // get it past the runtime's first, slow compile (9.5 ms against 1 ms on a green land level's first step).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Refresh(int version, IReadOnlyList<Collider> staticSolids)
    {
        if (version == builtVersion && ReferenceEquals(statics, staticSolids)) return;
        builtVersion = version; statics = staticSolids;
        entries.Clear(); entryColliders.Clear(); big.Clear(); terrains.Clear(); terrainWithoutGrid = false;
        foreach (var list in grid.Values) { list.Clear(); spare.Push(list); }
        grid.Clear();
        for (int i = 0; i < staticSolids.Count; i++)
        {
            var c = staticSolids[i];
            if (c is TerrainCollider t)
            {
                if (t.rayField != null && t.staticBody != null) terrains.Add(t); else terrainWithoutGrid = true;
                continue;
            }
            var (min, max) = Bounds(c);
            int e = entries.Count;
            entries.Add((i, min, max));
            entryColliders.Add(c);
            c.staticEntry = e;
            Place(e, min, max);
        }
        if (seen.Length < entries.Count) seen = new int[Math.Max(16, entries.Count * 2)];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (Vector3 min, Vector3 max) Bounds(Collider c)
    {
        var (min, max) = c.staticAabb;
        var body = c.staticBody;
        if (body != null)
        {
            var shapes = body.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var bb = shapes[s].WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.ToV()); max = Vector3.Max(max, bb.Max.ToV());
            }
        }
        return (min, max);
    }

    static bool IsBig(Vector3 min, Vector3 max, out int cx0, out int cx1, out int cz0, out int cz1)
    {
        cx0 = cx1 = cz0 = cz1 = 0;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return true;
        cx0 = CellOf(min.X - Margin); cx1 = CellOf(max.X + Margin); cz0 = CellOf(min.Z - Margin); cz1 = CellOf(max.Z + Margin);
        return (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > MostCells;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Place(int e, Vector3 min, Vector3 max)
    {
        if (IsBig(min, max, out int cx0, out int cx1, out int cz0, out int cz1)) { big.Add(e); return; }
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                long key = Key(cx, cz);
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = spare.Count > 0 ? spare.Pop() : new List<int>(4);
                list.Add(e);
            }
    }

    void Unplace(int e, Vector3 min, Vector3 max)
    {
        if (IsBig(min, max, out int cx0, out int cx1, out int cz0, out int cz1)) { big.Remove(e); return; }
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
                if (grid.TryGetValue(Key(cx, cz), out var list)) list.Remove(e);
    }

    /// <summary>A static collider moved (same body, new pose): its entry follows, or the index is made afresh if it has none.</summary>
    internal void Moved(Collider c)
    {
        if (builtVersion < 0 || c is TerrainCollider) { builtVersion = -1; return; }
        int e = c.staticEntry;
        if ((uint)e >= (uint)entries.Count || !ReferenceEquals(entryColliders[e], c)) { builtVersion = -1; return; }
        var old = entries[e];
        Unplace(e, old.min, old.max);
        var (min, max) = Bounds(c);
        entries[e] = (old.index, min, max);
        Place(e, min, max);
    }

    static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / GridCell), -1e6f, 1e6f);
    static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    internal static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Whether any entry's bounds overlap the box.</summary>
    internal bool Any(Vector3 lo, Vector3 hi)
    {
        for (int i = 0; i < big.Count; i++) { var x = entries[big[i]]; if (Overlap(lo, hi, x.min, x.max)) return true; }
        if (grid.Count == 0) return false;
        int cx0 = CellOf(lo.X), cx1 = CellOf(hi.X), cz0 = CellOf(lo.Z), cz1 = CellOf(hi.Z);
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > grid.Count) return AnyOf(lo, hi);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                if (!grid.TryGetValue(Key(cx, cz), out var list)) continue;
                for (int k = 0; k < list.Count; k++) { var x = entries[list[k]]; if (Overlap(lo, hi, x.min, x.max)) return true; }
            }
        return false;
    }

    bool AnyOf(Vector3 lo, Vector3 hi)
    {
        foreach (var x in entries) if (Overlap(lo, hi, x.min, x.max)) return true;
        return false;
    }

    /// <summary>The static list's indices of the entries whose bounds overlap the box, in list order.</summary>
    internal void Query(Vector3 lo, Vector3 hi, List<int> into)
    {
        into.Clear();
        if (entries.Count == 0) return;
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        int cx0 = CellOf(lo.X), cx1 = CellOf(hi.X), cz0 = CellOf(lo.Z), cz1 = CellOf(hi.Z);
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > grid.Count)
        {
            foreach (var x in entries) if (Overlap(lo, hi, x.min, x.max)) into.Add(x.index);
            return;
        }
        for (int i = 0; i < big.Count; i++) Take(big[i], lo, hi, into);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
                if (grid.TryGetValue(Key(cx, cz), out var list))
                    for (int k = 0; k < list.Count; k++) Take(list[k], lo, hi, into);
        if (into.Count > 1) into.Sort();
    }

    void Take(int e, Vector3 lo, Vector3 hi, List<int> into)
    {
        if (seen[e] == stamp) return;
        seen[e] = stamp;
        var x = entries[e];
        if (Overlap(lo, hi, x.min, x.max)) into.Add(x.index);
    }
}
