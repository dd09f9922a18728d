using System.Text.Json;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Promo;

/// <summary>
/// A headless run for the promo screens on a data directory the caller owns (a second rig on the same directory is a
/// restart): the promo store and the promoted-games table from the content defaults, analytics, and the ads service.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public TestPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public PromoDataController Store { get; }
    public PromoController Table { get; }

    public PromoRig(string dir, PromoDefaults defaults = null, int seed = 77)
    {
        Platform = new TestPlatform(dir);
        Host = new HeadlessHost(1f / 60f, Platform);
        Engine.Random.InitState(seed);
        defaults ??= PromoDefaults.Load();
        Store = PersistentManagers.CreatePromoDataStore(defaults);
        Table = PersistentManagers.CreatePromoController(defaults);
        new GameObject("AnalyticsEventsScript").AddComponent<AnalyticsEventsScript>();
        new GameObject("QuorlAnalysisManager").AddComponent<QuorlAnalysisManager>();
        DesktopAdsService.Of(Host.Runtime).SetFill(AdFill.Always());
    }

    public DesktopAdsService Ads => DesktopAdsService.Of(Host.Runtime);
    public List<string> Opened => Platform.OpenedUrls;

    /// <summary>The names of the analytics events sent so far, with their parameters.</summary>
    public List<(string name, Dictionary<string, string> parameters)> Events()
    {
        var path = Path.Combine(Platform.PersistentDataPath, AnalyticsService.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            return (root.GetProperty("name").GetString(),
                root.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()));
        }).ToList();
    }

    /// <summary>A table of <paramref name="rows"/> distinct games; every other one lacks a wide picture when asked.</summary>
    public static AdsList[] Games(int rows, bool someWithoutWide = false) => Enumerable.Range(1, rows).Select(i => new AdsList
    {
        Name = "Game " + i,
        Icon = new Sprite("icon:g" + i),
        RectangleIcon = someWithoutWide && i % 2 == 0 ? null : new Sprite("icon:g" + i + "_wide"),
        BundleId = "org.studio.game" + i,
        PunchLine = "Punch line " + i,
        Rating = "4." + (i % 10),
    }).ToArray();

    public static string StoreUrl(string bundle) => BuildSettings.StoreHost + "store/apps/details?id=" + bundle;

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();
}
