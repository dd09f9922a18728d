using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A second table of promoted games that scenes may carry; no component reads it.</summary>
public class CrossPromotionData : Behaviour
{
    public AdsData[] adsList = Array.Empty<AdsData>();
}
