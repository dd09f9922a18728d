using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One promoted game of the studio: what the promo card and buttons show. Never saved.</summary>
public class AdsList
{
    public string Name;
    public Sprite Icon;
    /// <summary>The wide picture; null for a game that has none.</summary>
    public Sprite RectangleIcon;
    public string BundleId;
    public string PunchLine;
    /// <summary>Shown as it stands, e.g. "4.6".</summary>
    public string Rating;
}
