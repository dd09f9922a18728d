using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The store's app pages: the build's store address, "/store/apps/details?id=" and the game's identifier.</summary>
public static class StorePage
{
    /// <summary>The app-details address of a store identifier; the identifier is escaped so it cannot change the address's shape.</summary>
    public static string Url(string bundleId) => PromoDefaults.StoreLink(Uri.EscapeDataString(bundleId ?? ""));

    /// <summary>This game's own page.</summary>
    public static string OwnUrl => Url(BuildSettings.PackageId);

    /// <summary>Opens the page of a store identifier through the system's address opener.</summary>
    public static void Open(string bundleId) => Application.OpenURL(Url(bundleId));
}
