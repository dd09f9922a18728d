using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Where a level's goods, passenger or tow point goes, as the level scene hands it to the mission-prop builders: on the
/// level's road, facing the driving direction, under the level's object (so it only takes part while that level is on).
/// </summary>
public sealed class MissionSite
{
    public MissionKind Kind;
    /// <summary>The level object the props go under.</summary>
    public Transform Parent;
    public Level Level;
    public LevelDefinition Definition;
    /// <summary>Centre of the point on the road surface, with the driving direction and the road's width.</summary>
    public RoadPose Pose;
    /// <summary>Trigger volume extent: across, up, along the road (metres).</summary>
    public Vector3 Size;
    /// <summary>A tow drop-off (the point takes the trailer off) rather than a pick-up.</summary>
    public bool IsDropOff => Kind == MissionKind.TowDropoff;
    /// <summary>Length of the level's truck (metres). A pick-up point parks the truck on its spot keeping the truck's height, so
    /// its volume should start about half a truck beyond the spot: the truck's front then enters it with the truck on the
    /// spot, not metres short of it (on a slope that jump would sink the truck into the road).</summary>
    public float TruckLength = 5f;
    /// <summary>Ground heights, for figures walking beside the road.</summary>
    public Terrain Terrain;
}
