/*
 * Checks that game events end up as JSON lines in analytics.jsonl and in the log, with the names
 * and keys they were given. Each test gets a new data directory and GameRun, adds the components
 * it needs, mostly through Managers, sends events and reads the file back with Sent.
 * AnalyticsEventsScript takes events directly, while QuorlAnalysisManager shapes advert and mini
 * events and sends them on according to its analyticsType. Application.version goes into the
 * events and is shared by the process, hence the named collection.
 */
using System.Text.Json;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Services;

[Collection("app version")] // one test changes the process-wide version text
public sealed class AnalyticsTests : IDisposable
{
    private readonly DataDir _dir = new();
    private readonly GameRun _run;

    /// <summary>
    /// The run has to exist before a test adds components, as new game objects belong to the
    /// current runtime.
    /// </summary>
    public AnalyticsTests() => _run = new GameRun(_dir);

    public void Dispose()
    {
        // The run goes first, because it works in the directory that is removed next.
        _run.Dispose();
        _dir.Dispose();
    }

    private string EventsPath => Path.Combine(_run.Dir, "analytics.jsonl");

    private record SentEvent(string Name, Dictionary<string, string> Parameters, string Version, DateTime Time);

    private List<SentEvent> Sent()
    {
        // No file means that nothing was sent, so a test can expect an empty list without a
        // special case.
        if (!File.Exists(EventsPath)) return new List<SentEvent>();
        return File.ReadAllLines(EventsPath).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // GetString throws on a JSON number or boolean, so a parameter that was not written as
            // text fails the test here.
            return new SentEvent(
                root.GetProperty("name").GetString(),
                root.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()),
                root.GetProperty("gameVersion").GetString(),
                root.GetProperty("time").GetDateTime());
        }).ToList();
    }

    /// <summary>
    /// Adds the sender and the dispatcher to the current run; a test that needs just one of them
    /// discards the other.
    /// </summary>
    private static (AnalyticsEventsScript Events, QuorlAnalysisManager Quorl) Managers()
    {
        var events = new GameObject("AnalyticsEventsScript").AddComponent<AnalyticsEventsScript>();
        var quorl = new GameObject("QuorlAnalysisManager").AddComponent<QuorlAnalysisManager>();
        return (events, quorl);
    }

    [Fact]
    public void An_event_is_one_json_line_with_time_name_parameters_and_version_and_goes_to_the_log()
    {
        var (events, _) = Managers();
        // A second of slack on both sides keeps small differences in the written time from failing
        // the range check below.
        var before = DateTime.UtcNow.AddSeconds(-1);

        events.AddAnalyticsEvent("level_start", new Dictionary<string, object> { ["level_index"] = "7" });
        // Sent through the static instance and with null parameters: it must reach the same file,
        // and null must be written as an empty object, not left out.
        AnalyticsEventsScript.instance.AddAnalyticsEvent("PauseResume", null);

        var sent = Sent();
        Assert.Equal(new[] { "level_start", "PauseResume" }, sent.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, string> { ["level_index"] = "7" }, sent[0].Parameters);
        Assert.Empty(sent[1].Parameters);
        Assert.All(sent, e => Assert.Equal(Application.version, e.Version));
        Assert.All(sent, e => Assert.InRange(e.Time, before, DateTime.UtcNow.AddSeconds(1)));
        // Both events have to be in the log as well as in the file, one entry each.
        Assert.Equal(2, _run.Logs.Count(l => l.StartsWith("Analytics {")));
        Assert.Contains(_run.Logs, l => l.Contains("\"level_index\":\"7\""));
    }

    [Fact]
    public void Keys_and_names_are_sent_exactly_as_written()
    {
        var (events, _) = Managers();

        // These spellings are the data itself. The test holds the names and keys to them letter by
        // letter, so correcting one in the game would change what is sent.
        events.AddAnalyticsEvent("Rate Us", null);
        events.AddAnalyticsEvent("SelectEnviroment", new Dictionary<string, object> { ["Enviroment"] = "2" });
        events.AddAnalyticsEvent("ShowRewardedAdd", new Dictionary<string, object> { ["Positon"] = "Garage" });

        var sent = Sent();
        Assert.Equal(new[] { "Rate Us", "SelectEnviroment", "ShowRewardedAdd" }, sent.Select(e => e.Name));
        Assert.Equal("2", sent[1].Parameters["Enviroment"]);
        Assert.Equal("Garage", sent[2].Parameters["Positon"]);
    }

    [Fact]
    public void A_missing_name_is_sent_as_the_empty_text()
    {
        var (events, _) = Managers();

        events.AddAnalyticsEvent(null, new Dictionary<string, object> { ["k"] = "v" });

        // Assert.Single also hands back the one element, so the count and the name are checked
        // together: a null name still sends an event.
        Assert.Equal("", Assert.Single(Sent()).Name);
    }

    [Fact]
    public void Advert_and_mini_events_go_out_through_the_dispatcher()
    {
        var (_, quorl) = Managers();

        QuorlAnalysisManager.Instance.CustomeAdAnalysis("Cross_Promo_Click");
        quorl.AdAnalysis("Interstitial");
        quorl.miniEvents("GaragePlay");
        // Four calls but three events below: GameVersion sends none.
        quorl.GameVersion();

        var sent = Sent();
        Assert.Equal(new[] { "Ads_Analysis", "Ads_Analysis", "Mini_Events" }, sent.Select(e => e.Name));
        // Advert events carry the version as the key and the event as the value; mini events use
        // the fixed key Events.
        Assert.Equal(new Dictionary<string, string> { [Application.version] = "Cross_Promo_Click" }, sent[0].Parameters);
        Assert.Equal(new Dictionary<string, string> { [Application.version] = "Interstitial" }, sent[1].Parameters);
        Assert.Equal(new Dictionary<string, string> { ["Events"] = "GaragePlay" }, sent[2].Parameters);
    }

    [Fact]
    public void Advert_events_of_two_versions_carry_different_keys()
    {
        var (_, quorl) = Managers();
        // Kept so that the finally block can put it back even when a call throws; otherwise later
        // tests in the process would see 1.1.0.
        string original = Application.version;
        try
        {
            Application.version = "1.0.0";
            quorl.CustomeAdAnalysis("Cross_Promo_Click");
            Application.version = "1.1.0";
            quorl.CustomeAdAnalysis("Cross_Promo_Click");
        }
        finally { Application.version = original; }

        var sent = Sent();
        // The second event has the same name and value as the first, so the key alone tells the
        // versions apart.
        Assert.Equal("1.0.0", Assert.Single(sent[0].Parameters).Key);
        Assert.Equal("1.1.0", Assert.Single(sent[1].Parameters).Key);
    }

    [Fact]
    public void With_no_back_end_the_dispatcher_logs_no_analytics_sent_and_with_another_it_stays_silent()
    {
        var (_, quorl) = Managers();

        // NONE drops the event and says so in the log, while FIREBASE and FACEBOOK drop it without
        // a word.
        quorl.analyticsType = AnalyticsType.NONE;
        quorl.miniEvents("a");
        quorl.analyticsType = AnalyticsType.FIREBASE;
        quorl.miniEvents("b");
        quorl.analyticsType = AnalyticsType.FACEBOOK;
        quorl.CustomeAdAnalysis("c");

        Assert.Empty(Sent());
        // The whole log is compared, so a line from either of the other two back ends would fail
        // too.
        Assert.Equal(new[] { "No analytics sent" }, _run.Logs);
    }

    [Fact]
    public void Enabling_the_dispatcher_selects_the_engine_service_again()
    {
        var (_, quorl) = Managers();
        quorl.analyticsType = AnalyticsType.NONE;

        // The component is already enabled, so it has to be switched off first for enabling to
        // take effect. That sets the type back to ENGINE, and the event after it is written.
        quorl.enabled = false;
        quorl.enabled = true;
        quorl.miniEvents("back");

        Assert.Equal(AnalyticsType.ENGINE, quorl.analyticsType);
        Assert.Single(Sent());
    }

    [Fact]
    public void The_visibility_callback_pauses_and_resumes_game_time()
    {
        var (_, quorl) = Managers();

        // The argument tells whether the game is visible: false stops the clock altogether, unlike
        // the pause menu's thousandth, and true sets it back to 1.
        quorl.OnHideGame(false);
        Assert.Equal(0f, Time.timeScale);
        quorl.OnHideGame(true);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_the_game_goes_on()
    {
        var (events, quorl) = Managers();
        Directory.CreateDirectory(EventsPath); // a directory where the file should be: every append fails

        events.AddAnalyticsEvent("level_start", new Dictionary<string, object> { ["level_index"] = "1" });
        events.AddAnalyticsEvent("level_fail", new Dictionary<string, object> { ["level_index"] = "1", ["WinOrLoose"] = "Lost" });
        quorl.miniEvents("x");
        _run.Host.Step(3);

        var logs = _run.Logs;
        // Three events fail to be written but the complaint appears once, while each event still
        // gets its own log line.
        Assert.Single(logs, l => l.Contains("cannot write analytics.jsonl"));
        Assert.Equal(3, logs.Count(l => l.StartsWith("Analytics {")));
        Assert.Equal(0, _run.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_analytics_components_survive_scene_loads_and_the_catalogue_keeps_one_instance()
    {
        // Scene a builds all three components and scene b a second AnalyticsManager, so loading b
        // tests both survival and the refusal of a duplicate.
        _run.Host.Runtime.Scenes.Register("a", _ =>
        {
            new GameObject("AnalyticsEventsScript").AddComponent<AnalyticsEventsScript>();
            new GameObject("QuorlAnalysisManager").AddComponent<QuorlAnalysisManager>();
            new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        });
        _run.Host.Runtime.Scenes.Register("b", _ => new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>());
        _run.Host.Runtime.Scenes.LoadNow("a");
        _run.Host.Step();
        var events = AnalyticsEventsScript.instance;
        var quorl = QuorlAnalysisManager.Instance;
        var catalogue = AnalyticsManager.Instance;

        SceneManager.LoadScene("b");
        // Two steps let the load finish and the surplus manager go before the objects are counted.
        _run.Host.Step(2);

        Assert.True(events != null && quorl != null && catalogue != null);
        Assert.Same(events, AnalyticsEventsScript.instance);
        Assert.Same(catalogue, AnalyticsManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsManager>(includeInactive: true));
        Assert.True(catalogue.TimeSpentAnalytics);
        // The numbers are pinned: a member inserted before these in either enum would shift them
        // and fail here.
        Assert.Equal(7, (int)AnalyticsManager.rewardedstate.DOUBLE_COINS);
        Assert.Equal(4, (int)AnalyticsManager.levelState.OTHER_MODES);
    }
}
