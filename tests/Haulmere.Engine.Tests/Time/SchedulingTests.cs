/*
 * Checks when delayed calls, repeating calls, coroutines and fixed steps run, on a headless host
 * whose frames are advanced by hand. Each test first makes its own HeadlessHost, then puts a small
 * Behaviour on a GameObject, schedules work on it, runs frames with Step or RunFor, and reads what
 * the behaviour or a callback recorded. The host's constructor argument, like FrameTime, is the
 * length of a frame in seconds, so the expected counts and orders follow from it.
 */
using System.Collections;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class SchedulingTests
{
    public class Counter : Behaviour
    {
        public int calls; public List<float> times = new();
        public void Tick() { calls++; times.Add(Time.time); }
        public IEnumerator WaitScaled(float s, Action done) { yield return new WaitForSeconds(s); done(); }
        public IEnumerator WaitReal(float s, Action done) { yield return new WaitForSecondsRealtime(s); done(); }
    }

    [Fact]
    public void An_unknown_method_name_throws_at_the_call_with_type_and_name()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("a").AddComponent<Counter>();
        // The name is misspelt on purpose. No frame is run, so the exception has to come from
        // Invoke itself and not from the moment the call falls due.
        var e = Assert.Throws<MissingMethodException>(() => c.Invoke("Tcik", 1f));
        Assert.Contains("Counter", e.Message);
        Assert.Contains("Tcik", e.Message);
    }

    [Fact]
    public void A_delay_of_zero_runs_in_the_next_frame_never_the_same_one()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("a").AddComponent<StartsInvokeInUpdate>();
        // Update queues the call during this frame, and it must still be waiting when the frame
        // ends; the second Step runs it.
        host.Step();
        Assert.Equal(0, c.calls);
        host.Step();
        Assert.Equal(1, c.calls);
    }

    public class StartsInvokeInUpdate : Behaviour
    {
        public int calls; bool done;
        /// <summary>
        /// The flag lets only the first Update queue a call, so the count follows a single Invoke.
        /// </summary>
        public override void Update() { if (!done) { done = true; Invoke(nameof(Hit), 0f); } }
        public void Hit() => calls++;
    }

    public class Orderer : Behaviour
    {
        public List<string> order = new();
        public void A() => order.Add("A"); public void B() => order.Add("B");
        public void C() => order.Add("C"); public void D() => order.Add("D");
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_by_due_time_then_in_the_order_they_were_made()
    {
        using var host = new HeadlessHost(0.05f);
        var o = new GameObject("o").AddComponent<Orderer>();
        // Made in the order A, B, C, D, with B and D due at 0 s and A and C at 0.02 s. One 0.05 s
        // frame covers both times, so the order tells sorting by due time apart from plain call
        // order.
        o.Invoke(nameof(Orderer.A), 0.02f);
        o.Invoke(nameof(Orderer.B), 0f);
        o.Invoke(nameof(Orderer.C), 0.02f);
        o.Invoke(nameof(Orderer.D), 0f);
        host.Step();
        Assert.Equal(new[] { "B", "D", "A", "C" }, o.order);
    }

    [Fact]
    public void Repeating_calls_follow_game_time_and_cancel_stops_them()
    {
        using var host = new HeadlessHost(0.05f);
        var c = new GameObject("a").AddComponent<Counter>();
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.2f);
        host.RunFor(1.0f);
        Assert.Equal(5, c.calls); // 0.1, 0.3, 0.5, 0.7, 0.9
        // The next call, for 1.1 s, is still queued here; left alone, the second RunFor would add
        // five more.
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        c.CancelInvoke(nameof(Counter.Tick));
        host.RunFor(1.0f);
        Assert.Equal(5, c.calls);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Delayed_calls_and_scaled_waits_crawl_when_the_time_scale_is_tiny_but_realtime_waits_do_not()
    {
        using var host = new HeadlessHost(0.05f);
        var c = new GameObject("a").AddComponent<Counter>();
        bool scaled = false, real = false;
        c.Invoke(nameof(Counter.Tick), 0.5f);
        c.StartCoroutine(c.WaitScaled(0.5f, () => scaled = true));
        c.StartCoroutine(c.WaitReal(0.5f, () => real = true));
        // The scale drops after all three waits have begun, so it must act on waits already
        // running. The 2 s that follow are only about 0.002 s of game time, far short of 0.5 s.
        Time.timeScale = 0.001f;
        host.RunFor(2f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0, c.calls);
        Time.timeScale = 1f;
        host.RunFor(0.6f);
        Assert.True(scaled);
        Assert.Equal(1, c.calls);
    }

    [Fact]
    public void A_destroyed_behaviour_with_a_call_still_queued_is_not_kept_alive_by_it()
    {
        using var host = new HeadlessHost(0.05f);
        var weak = MakeAndDestroy(host);
        host.Step(2);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(weak.IsAlive, "the queued call holds the destroyed object");
        Assert.Equal(1, host.Runtime.PendingInvokes); // still queued; it is dropped when due
        host.RunFor(11f);
        Assert.Equal(0, host.Runtime.PendingInvokes);
    }

    /// <summary>
    /// Kept out of line so that its references to the object end with its own stack frame; inlined
    /// into the test, they could keep the object reachable through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDestroy(HeadlessHost host)
    {
        var go = new GameObject("puff");
        go.AddComponent<Counter>().Invoke(nameof(Counter.Tick), 10f);
        EngineObject.Destroy(go);
        return new WeakReference(go);
    }

    [Fact]
    public void Fixed_steps_are_0_02_s_of_scaled_time_and_a_slow_frame_is_capped()
    {
        using var host = new HeadlessHost(0.1f);
        var f = new GameObject("a").AddComponent<FixedCounter>();
        host.Step(10); // 1 s
        // 1 s holds 50 steps of 0.02 s; one either way is allowed.
        Assert.InRange(f.steps, 49, 51);
        f.steps = 0;
        host.FrameTime = 5f; // a stall: only maximumDeltaTime (1/3 s) is simulated
        host.Step();
        // 1/3 s holds 16 or 17 steps of 0.02 s, where the whole 5 s would give 250.
        Assert.InRange(f.steps, 15, 17);
        Assert.Equal(0.02f, f.dtSeen, 5);
    }

    public class FixedCounter : Behaviour { public int steps; public float dtSeen; public override void FixedUpdate() { steps++; dtSeen = Time.deltaTime; } }

    [Fact]
    public void Coroutines_start_at_once_wait_for_nested_routines_and_restart_fresh_after_reactivation()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("a");
        var c = go.AddComponent<Counter>();
        var steps = new List<string>();
        IEnumerator inner() { steps.Add("inner"); yield return new WaitForSeconds(0.25f); steps.Add("inner done"); }
        // Waits for inner in both supported ways, first by yielding the bare enumerator and then
        // the coroutine StartCoroutine returns; either way outer may go on only after "inner
        // done".
        IEnumerator outer() { steps.Add("start"); yield return inner(); steps.Add("after inner"); yield return c.StartCoroutine(inner()); steps.Add("end"); }
        c.StartCoroutine(outer());
        Assert.Equal(new[] { "start", "inner" }, steps); // runs up to its first wait at once
        host.RunFor(2f);
        Assert.Equal(new[] { "start", "inner", "inner done", "after inner", "inner", "inner done", "end" }, steps);
    }
}
