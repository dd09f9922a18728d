using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The front end's events, with text parameters; skipped when a scene runs without the analytics managers.</summary>
public static class MenuAnalytics
{
    public static void Send(string name, params (string key, string value)[] parameters)
    {
        if (AnalyticsEventsScript.instance == null) return;
        var map = new Dictionary<string, object>();
        foreach (var (key, value) in parameters) map[key] = value;
        AnalyticsEventsScript.instance.AddAnalyticsEvent(name, map);
    }
}
