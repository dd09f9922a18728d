using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Gives its camera short draw distances for the small (layer 9) and larger (layer 14) scenery.</summary>
public class LayerCullingScript : Behaviour
{
    public const int SmallPropsLayer = 9, LargePropsLayer = 14;

    public override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var distances = new float[32];
        distances[SmallPropsLayer] = 100f;
        distances[LargePropsLayer] = 150f;
        cam.layerCullDistances = distances;
    }
}
