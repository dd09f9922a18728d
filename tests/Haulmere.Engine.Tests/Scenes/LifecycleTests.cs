/*
 * Pins the order in which the engine calls a component's callbacks, and how deactivating,
 * disabling, destroying, reparenting or throwing changes it. Tests attach a Recorder, give it a
 * list, advance a HeadlessHost by whole frames and compare the list with the expected sequence.
 * Callbacks run inside AddComponent and SetActive as well as inside host.Step, so the order of the
 * setup lines is part of what is tested. Moving the log assignment or a Clear changes which
 * entries are seen.
 */
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

/// <summary>Records every callback it gets, in order, into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// While this is null, Add drops the entry, so callbacks that run during AddComponent on an
    /// active object leave no trace.
    /// </summary>
    public List<string> log;
    public string id = "r";
    void Add(string what) => log?.Add($"{id}.{what}");
    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void FixedUpdate() => Add("FixedUpdate");
    public override void Update() => Add("Update");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    /// <summary>
    /// Not a lifecycle callback: the delayed-call test has Invoke call it by name.
    /// </summary>
    public void Ping() => Add("Ping");
}

public class LifecycleTests
{
    static (HeadlessHost host, List<string> log) NewHost(float frame = 0.02f)
    {
        var host = new HeadlessHost(frame);
        return (host, new List<string>());
    }

    [Fact]
    public void A_frame_runs_fixed_update_before_update_and_late_update_last()
    {
        var (host, log) = NewHost(0.02f);
        // A deconstructed tuple cannot be declared with using, so the host is bound a second time
        // to have it disposed when the test ends.
        using var _ = host;
        var go = new GameObject("a");
        // Switched off before the component is added, so that Awake and OnEnable wait for
        // SetActive(true) and find the log already assigned.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>(); r.log = log;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, log);
    }

    [Fact]
    public void Every_awake_of_a_loaded_scene_runs_before_any_start_and_fields_set_by_the_builder_are_seen_in_awake()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        string seenInAwake = null;
        host.Runtime.Scenes.Register("S", scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                var r = new GameObject("o" + i).AddComponent<Recorder>();
                r.log = log; r.id = "o" + i;
            }
            // Awake is held back while the builder runs. If AddComponent called it at once, the
            // probe would report null, because value is only set on the next line.
            var probe = new GameObject("probe").AddComponent<AwakeProbe>();
            probe.value = "set by builder";
            probe.seen = v => seenInAwake = v;
        });
        host.Runtime.Scenes.LoadNow("S");
        host.Step();
        // Comparing the last Awake with the first Start catches a single early Start among the
        // three objects. FindIndex gives -1 if no Start ran, which fails the comparison too.
        int lastAwake = log.FindLastIndex(s => s.EndsWith("Awake"));
        int firstStart = log.FindIndex(s => s.EndsWith("Start"));
        Assert.True(lastAwake < firstStart, string.Join(",", log));
        Assert.Equal("set by builder", seenInAwake);
    }

    public class AwakeProbe : Behaviour
    {
        public string value; public Action<string> seen;
        public override void Awake() => seen?.Invoke(value);
    }

    [Fact]
    public void Inactive_object_gets_awake_only_when_first_activated_and_disabled_component_still_awakes()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>(); r.log = log;
        // Disabled while its parent is still inactive, so activation later gives it Awake but no
        // OnEnable.
        var off = child.AddComponent<Recorder>(); off.log = log; off.id = "off"; off.enabled = false;
        Assert.Empty(log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "off.Awake" }, log);
    }

    [Fact]
    public void Deactivating_calls_on_disable_stops_coroutines_but_keeps_delayed_calls()
    {
        using var host = new HeadlessHost(0.1f);
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>(); r.log = log;
        int ticks = 0;
        r.StartCoroutine(Count(() => ticks++));
        // Frames last 0.1 s and the call is due after 0.3 s. The two steps below reach only 0.2 s,
        // so Ping is still pending when the object is switched off and has to arrive during the
        // five steps after that.
        r.Invoke(nameof(Recorder.Ping), 0.3f);
        host.Step(2);
        int before = ticks;
        go.SetActive(false);
        Assert.Contains("r.OnDisable", log);
        host.Step(5);
        Assert.Equal(before, ticks);
        Assert.Contains("r.Ping", log); // delayed calls run on inactive objects
        log.Clear();
        go.SetActive(true);
        // Awake is not repeated for an object that has already had it; switching it on again gives
        // OnEnable alone.
        Assert.Equal(new[] { "r.OnEnable" }, log);
    }

    /// <summary>
    /// Never ends by itself and resumes once a frame, so the growth of the tick count tells in how
    /// many frames the coroutine ran.
    /// </summary>
    static System.Collections.IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_coroutines()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var r = new GameObject("a").AddComponent<Recorder>(); r.log = log;
        int ticks = 0;
        r.StartCoroutine(Count(() => ticks++));
        host.Step();
        r.enabled = false;
        log.Clear();
        // Taken after the component is disabled, so the three further frames must add exactly
        // three ticks.
        int t0 = ticks;
        host.Step(3);
        Assert.DoesNotContain("r.Update", log);
        Assert.Equal(t0 + 3, ticks);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_on_disable_then_on_destroy()
    {
        using var host = new HeadlessHost(0.02f);
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>(); r.log = log;
        host.Step();
        // The first step uses up Start and its log entries are dropped, leaving only the frame in
        // which the object goes.
        log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go != null, "still alive until the end of the frame");
        // The object still gets a full round of updates in this frame; OnDisable and OnDestroy
        // follow only after LateUpdate.
        host.Step();
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, log);
        Assert.True(go == null, "a destroyed object compares equal to null");
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void A_component_that_throws_in_update_is_logged_with_its_path_and_the_frame_goes_on()
    {
        var platform = new TestPlatform();
        using var host = new HeadlessHost(platform: platform);
        var parent = new GameObject("Level");
        var bad = new GameObject("Broken");
        bad.transform.SetParent(parent.transform);
        bad.AddComponent<Thrower>();
        var log = new List<string>();
        var good = new GameObject("Good").AddComponent<Recorder>(); good.log = log;
        host.Step(2);
        // Two frames must give Good two updates: the exception from Broken neither ends its own
        // frame nor stops the next one.
        Assert.Equal(2, log.Count(s => s == "r.Update"));
        Assert.Contains(platform.LogSnapshot(), l => l.Contains("Level/Broken") && l.Contains("boom") && l.Contains("Thrower.Update"));
    }

    public class Thrower : Behaviour { public override void Update() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_and_reparenting_under_an_active_parent_activates_it()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a"); var b = new GameObject("b"); var c = new GameObject("c");
        a.SetActive(false);
        c.transform.SetParent(a.transform);
        // activeSelf is the object's own switch and is untouched by the parent. activeInHierarchy
        // depends on the parents as well, so it is false under a and turns true under b without
        // any SetActive on c.
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        c.transform.SetParent(b.transform);
        Assert.True(c.activeInHierarchy);
    }
}
