using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The screens' way to report what the player does: one named event with text parameters, sent at once.</summary>
public class AnalyticsEventsScript : Behaviour
{
    [ThreadStatic] public static AnalyticsEventsScript instance;

    public override void Awake() => instance = this;

    public override void Start() => DontDestroyOnLoad(gameObject);

    public void AddAnalyticsEvent(string EventName, IDictionary<string, object> dictionary)
    {
        AnalyticsService.CustomEvent(EventName ?? "", dictionary);
    }
}
