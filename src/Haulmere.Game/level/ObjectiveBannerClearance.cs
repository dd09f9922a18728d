using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A free drive shows the standard banner advert at the top centre, where the objective panel sits in a level: there
/// the panel moves down below the banner so its line stays readable.
/// </summary>
public class ObjectiveBannerClearance : Behaviour
{
    /// <summary>Top of the panel, in canvas units from the top edge, while the banner is up.</summary>
    public float freeDriveTop = 140f;

    public override void Start()
    {
        if (MConstants.CurrentGameMode != MConstants.GAME_MODES.FREE) return;
        if (transform is not RectTransform rect) return;
        rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, freeDriveTop);
    }
}
