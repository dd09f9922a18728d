namespace Haulmere.Game;

/// <summary>Values fixed when the game is built: store and social addresses, identifiers. Overridable by environment variables for support builds.</summary>
public static class BuildSettings
{
    static string Env(string name, string fallback) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;

    /// <summary>The store's web address for app pages, ending in a slash.</summary>
    public static string StoreHost => Env("HAULMERE_STORE_HOST", "https://store.haulmere.example/");
    public static string PackageId => Env("HAULMERE_PACKAGE_ID", "com.haulmere.trucks");
    public static string StoreAppDetailsUrl => StoreHost + "store/apps/details?id=" + PackageId;
    public static string StoreDeveloperUrl => StoreHost + "store/apps/developer?id=Haulmere+Studio";
    public static string FacebookUrl => Env("HAULMERE_FACEBOOK_URL", "https://social.haulmere.example/facebook");
    public static string TwitterUrl => Env("HAULMERE_TWITTER_URL", "https://social.haulmere.example/twitter");
    /// <summary>The address the connectivity check pings. Loopback by default, so nothing leaves the machine unless a build asks for it.</summary>
    public static string PingTarget => Env("HAULMERE_PING_TARGET", "127.0.0.1");
    /// <summary>How often the desktop ads service has an advert to show: "always", "never" or "rate:P[:SEED]" (0 &lt;= P &lt;= 1).</summary>
    public static string AdFill => Env("HAULMERE_AD_FILL", "always");
    /// <summary>Seconds of play from the start, and after any full-screen advert, before an interstitial may show.</summary>
    public static string AdGapSeconds => Env("HAULMERE_AD_GAP", "180");
    /// <summary>Levels to play between two interstitials (0: they may follow each other).</summary>
    public static string AdLevelsBetween => Env("HAULMERE_AD_LEVELS_BETWEEN", "1");
}
