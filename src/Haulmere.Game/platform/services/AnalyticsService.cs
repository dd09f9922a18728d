using System.Globalization;
using System.Text;
using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Outcome of handing an event to the analytics service; the game does not look at it.</summary>
public enum AnalyticsResult { Ok = 0, NotWritten = 1 }

/// <summary>
/// The engine's custom-event service on the desktop: each event becomes one JSON line
/// {"time", "name", "parameters", "gameVersion"} appended to analytics.jsonl in the persistent-data directory,
/// and the same line goes to the log. Nothing leaves the machine. A write that fails is reported once per run
/// and never reaches the caller: analytics must not stop the game.
/// </summary>
public static class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Per-runtime state, so separate games in one process report their own first failure.</summary>
    sealed class RunState { public bool failureLogged; }

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static AnalyticsResult CustomEvent(string customEventName, IDictionary<string, object> eventData = null)
    {
        string line = EventLine(DateTime.UtcNow, customEventName ?? "", eventData, Application.version);
        Debug.Log("Analytics " + line);
        try
        {
            File.AppendAllText(FilePath, line + "\n", Utf8NoBom);
            return AnalyticsResult.Ok;
        }
        catch (Exception e)
        {
            var state = GameRuntime.Current.Service(() => new RunState());
            if (!state.failureLogged)
            {
                state.failureLogged = true;
                Debug.LogWarning($"Analytics: cannot write {FileName} ({e.Message}); events of this run go to the log only");
            }
            return AnalyticsResult.NotWritten;
        }
    }

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One event as a single line of JSON. Values are written as text, as the game sends them.</summary>
    internal static string EventLine(DateTime timeUtc, string name, IDictionary<string, object> parameters, string gameVersion)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", timeUtc.ToString("o", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    if (value == null) json.WriteNull(key ?? "");
                    else json.WriteString(key ?? "", Convert.ToString(value, CultureInfo.InvariantCulture));
                }
            }
            json.WriteEndObject();
            json.WriteString("gameVersion", gameVersion);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
