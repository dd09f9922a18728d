using System.Numerics;

namespace Haulmere.Game;

/// <summary>Where adverts sit on the canvas: anchors of the placements and the size of the ad network's units.</summary>
internal static class AdLayout
{
    /// <summary>Canvas units per density-independent unit: a 320 x 50 banner is 640 x 100 on the 1920x1080 canvas.</summary>
    public const float CanvasUnitsPerDp = 2f;

    /// <summary>Anchor (and pivot) of the ads service's placements; custom without a position means the top-left corner.</summary>
    public static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Bottom => new(0.5f, 1f),
        AdPosition.BottomLeft => new(0f, 1f),
        AdPosition.BottomRight => new(1f, 1f),
        AdPosition.Center => new(0.5f, 0.5f),
        AdPosition.CenterLeft => new(0f, 0.5f),
        AdPosition.CenterRight => new(1f, 0.5f),
        AdPosition.Top => new(0.5f, 0f),
        AdPosition.TopRight => new(1f, 0f),
        _ => new(0f, 0f),
    };

    public static Vector2 Anchor(AdPlacement placement) => placement switch
    {
        AdPlacement.Bottom => new(0.5f, 1f),
        AdPlacement.BottomLeft => new(0f, 1f),
        AdPlacement.BottomRight => new(1f, 1f),
        AdPlacement.Center => new(0.5f, 0.5f),
        AdPlacement.Top => new(0.5f, 0f),
        AdPlacement.TopRight => new(1f, 0f),
        _ => new(0f, 0f),
    };

    public static Vector2 CanvasSize(AdSize size) => new(size.Width * CanvasUnitsPerDp, size.Height * CanvasUnitsPerDp);

    /// <summary>The ads service's own size for a standard banner kind (its banner is always one of the fixed sizes).</summary>
    public static AdSize StandardSize(BannerType type) => type switch
    {
        BannerType.IABBanner => AdSize.IABBanner,
        BannerType.Leaderboard => AdSize.Leaderboard,
        BannerType.MediumRectangle => AdSize.MediumRectangle,
        BannerType.Adaptive or BannerType.Smart => AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth),
        _ => AdSize.Banner,
    };
}
