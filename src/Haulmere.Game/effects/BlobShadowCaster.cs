using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Marks an object (a truck) that gets a soft shadow blob on the ground beneath it. The back end finds the ground with a
/// ray down and fades the blob as the object rises off it.
/// </summary>
public class BlobShadowCaster : Behaviour
{
    /// <summary>Half extents of the blob across (x) and along (z) the object's heading, metres.</summary>
    public Vector2 halfSize = new(1.3f, 2.6f);
    public float opacity = 0.5f;
    /// <summary>Height above the ground at which the blob has faded away.</summary>
    public float fadeHeight = 6f;
    /// <summary>Layers the ground ray ignores (the caster's own colliders).</summary>
    public int ignoreLayers = 1 << TruckFactory.VehicleLayer;

    public override void OnEnable() => Registry<BlobShadowCaster>.Current.Add(this);
    public override void OnDisable() => Registry<BlobShadowCaster>.Current.Remove(this);
}
