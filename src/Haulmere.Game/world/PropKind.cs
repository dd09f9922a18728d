namespace Haulmere.Game;

/// <summary>Scenery kinds; each has a low-poly mesh and a collider in <see cref="PropMeshes"/>.</summary>
public enum PropKind
{
    Pine,
    LeafyTree,
    Bush,
    Rock,
    Boulder,
    Fence,
    GuardRail,
    Sign,
    Hut,
    Snowman,
    IceBlock,
    DeadTree,
    /// <summary>A snow pole marking a road's edge; trucks drive through it.</summary>
    Pole,
}
