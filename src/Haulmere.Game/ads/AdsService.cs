namespace Haulmere.Game;

/// <summary>
/// The mobile ads service as the game calls it. A stand-in until the desktop ads service exists: there is no banner
/// yet, so hiding it has nothing to do.
/// </summary>
public static class AdsService
{
    /// <summary>Hides the standard banner (the back key and the ads facade's RemoveBanner call this).</summary>
    public static void HideBanner() { }
}
