using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The analytics back ends the dispatcher can choose; only the engine's own service is served.</summary>
public enum AnalyticsType { ENGINE = 0, FIREBASE = 1, FACEBOOK = 2, NONE = 3 }

/// <summary>Sends the advert and mini events to the selected analytics back end.</summary>
public class QuorlAnalysisManager : Behaviour
{
    [ThreadStatic] public static QuorlAnalysisManager Instance;

    public bool isFirstTime = true;
    public bool isFirebaseInitialized = false;
    public AnalyticsType analyticsType;

    public override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnEnable() => analyticsType = AnalyticsType.ENGINE;

    /// <summary>"Ads_Analysis" keyed by the game's version, so each release's advert counts stay apart.</summary>
    public void CustomeAdAnalysis(string adType) => Send("Ads_Analysis", Application.version, adType);

    public void AdAnalysis(string adType) => Send("Ads_Analysis", Application.version, adType);

    public void miniEvents(string eventType) => Send("Mini_Events", "Events", eventType);

    public void GameVersion() { }

    /// <summary>A visibility callback for a back end that pauses the game while it covers it.</summary>
    public void OnHideGame(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    void Send(string eventName, string key, string value)
    {
        if (analyticsType == AnalyticsType.NONE)
        {
            Debug.Log("No analytics sent");
            return;
        }
        if (analyticsType != AnalyticsType.ENGINE) return;
        AnalyticsService.CustomEvent(eventName, new Dictionary<string, object> { [key ?? ""] = value });
    }

    // The other back ends are declared and have no effect.
    private void firebaseAnalysis() { }
    private void facebookAnalysis() { }
    private void InitCallback() { }
}
