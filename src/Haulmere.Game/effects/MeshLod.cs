using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Coarser stand-ins for a renderer's mesh at a distance: the back end draws <see cref="levels"/>[k] when the camera is
/// at least <see cref="distances"/>[k] from the renderer's bounds, and the renderer's own mesh when nearer. Data only;
/// physics and game logic keep using the full mesh.
/// </summary>
public class MeshLod : Behaviour
{
    public Mesh[] levels = Array.Empty<Mesh>();
    /// <summary>Ascending, one per level: where each level takes over (metres from the nearest point of the bounds).</summary>
    public float[] distances = Array.Empty<float>();

    /// <summary>The mesh to draw at this distance (null: the renderer's own).</summary>
    public Mesh For(float distance)
    {
        Mesh pick = null;
        for (int i = 0; i < levels.Length && i < distances.Length; i++)
            if (distance >= distances[i]) pick = levels[i];
        return pick;
    }
}
