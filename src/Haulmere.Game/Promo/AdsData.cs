using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The same row as <see cref="AdsList"/>, held by <see cref="CrossPromotionData"/>; nothing reads it.</summary>
public class AdsData
{
    public string Name;
    public Sprite Icon;
    public Sprite RectangleIcon;
    public string BundleId;
    public string PunchLine;
    public string Rating;
}
