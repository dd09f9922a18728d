using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On an environment's root: what the chase camera must keep out of beyond the solid colliders: the tree crowns, and the
/// terrain's own heights (a sure floor even where a ray would start below the ground).
/// </summary>
public sealed class CameraObstacles : Behaviour
{
    public FoliageField foliage;
    public Terrain terrain;
}
