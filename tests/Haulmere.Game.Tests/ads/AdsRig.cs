using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Ads;

/// <summary>
/// A headless game with the promoted-games table and the desktop ads service of its runtime, on a temporary data
/// directory. The fill is chosen by the test; frames are a sixtieth of a second. Interstitials are not paced unless the
/// test sets the pacing.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public readonly DataDir Dir = new();
    public TestPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public DesktopAdsService Ads { get; }

    public AdsRig(AdFill fill = null, bool promoTable = true)
    {
        Platform = new TestPlatform(Dir);
        Host = new HeadlessHost(1f / 60f, Platform);
        Engine.Random.InitState(4242);
        if (promoTable) PersistentManagers.CreatePromoController(PromoDefaults.Load());
        Ads = DesktopAdsService.Of(Host.Runtime);
        Ads.SetFill(fill ?? AdFill.Always());
        Ads.InterstitialGapSeconds = 0; // the pacing has its own tests
        Ads.LevelsBetweenInterstitials = 0;
    }

    public string[] Logs => Platform.LogSnapshot();

    /// <summary>Initialises the service and runs until its callback came.</summary>
    public void Initialise()
    {
        bool done = false;
        Ads.Initialize(() => done = true);
        Assert.True(Host.RunUntil(() => done, 1f), "the ads service did not report its initialisation");
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public static bool Visible(string name) => UiDriver.IsVisible(UiDriver.Find(name));

    public void Dispose()
    {
        Host.Dispose();
        Dir.Dispose();
    }
}
