namespace Haulmere.Desktop;

/// <summary>One piece of a split mesh: which input vertices it holds, and its triangles in its own numbering.</summary>
public readonly record struct MeshPart(int[] SourceVertices, int[] Indices);

/// <summary>Splits an indexed mesh into parts of at most N vertices (16-bit index buffers), keeping triangles whole.</summary>
public static class MeshSplit
{
    public static List<MeshPart> ByVertexCount(ReadOnlySpan<int> indices, int vertexCount, int maxVerticesPerPart)
    {
        if (maxVerticesPerPart < 3) throw new ArgumentOutOfRangeException(nameof(maxVerticesPerPart));
        var parts = new List<MeshPart>();
        // Greedy: walk the triangles, remapping their vertices into the current part until the next one would overflow it.
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>(Math.Min(vertexCount, maxVerticesPerPart));
        var partIndices = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[indices[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVerticesPerPart) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                partIndices.Add(remap[v]);
            }
        }
        Flush();
        return parts;

        void Flush()
        {
            if (partIndices.Count == 0) return;
            parts.Add(new MeshPart(used.ToArray(), partIndices.ToArray()));
            foreach (int v in used) remap[v] = -1;
            used.Clear();
            partIndices.Clear();
        }
    }
}
