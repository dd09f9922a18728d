using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The placed layout of a level, kept on its object: the road from start to finish and its mission parts (the autopilot drives it).</summary>
public class LevelRoute : Behaviour
{
    [NonSerialized] public LevelLayout Layout;
    /// <summary>The mission point's trigger object, if the level has one.</summary>
    public GameObject MissionPoint;
}
