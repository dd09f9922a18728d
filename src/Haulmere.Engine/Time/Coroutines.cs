/*
 * Runs iterator methods as routines that pause between frames. Start steps a new routine at once
 * up to its first wait; RunDue later resumes those whose wait is over, with Ready testing the wait
 * and Step advancing the iterator and recording the next one. A Coroutine carries that wait state
 * plus a stack of nested iterators, the innermost on top. Finish marks a routine done and takes it
 * off its owner's list, while RunDue drops it from the running list after its pass.
 */
using System.Collections;

namespace Haulmere.Engine;

/// <summary>Wait in scaled game time.</summary>
public sealed class WaitForSeconds { public readonly float seconds; public WaitForSeconds(float seconds) => this.seconds = seconds; }

/// <summary>Wait in real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float seconds) => this.seconds = seconds; }

/// <summary>Resume at the next frame's coroutine pass (no separate end-of-frame phase).</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resume in the next frame.</summary>
public sealed class WaitForFixedUpdate { }

public sealed class WaitUntil { public readonly Func<bool> predicate; public WaitUntil(Func<bool> p) => predicate = p; }
public sealed class WaitWhile { public readonly Func<bool> predicate; public WaitWhile(Func<bool> p) => predicate = p; }

/// <summary>A running routine; yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine
{
    internal Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity means no wait, since no clock reading is below it.
    /// </summary>
    internal double waitUntil = double.NegativeInfinity;
    internal double waitUntilReal = double.NegativeInfinity;
    internal Func<bool> waitCondition;
    internal bool conditionIsWhile;
    internal Coroutine waitingFor;
    internal long lastStepFrame = -1;
    public bool IsDone { get; internal set; }
}

internal sealed class CoroutineRunner
{
    readonly List<Coroutine> running = new();
    readonly GameRuntime rt;

    public CoroutineRunner(GameRuntime rt) => this.rt = rt;

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (owner.gameObject == null || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because '{owner.gameObject?.Path}' is inactive");
            // Already done, so a routine that yields this one is not held up.
            return new Coroutine { owner = owner, IsDone = true };
        }
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        (owner.coroutines ??= new List<Coroutine>(2)).Add(co);
        running.Add(co);
        Step(co); // runs up to its first yield at once
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co == null || co.IsDone) return;
        Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.coroutines == null) return;
        // Finish removes from this list, so the loop walks a copy.
        foreach (var co in owner.coroutines.ToArray()) Finish(co);
        owner.coroutines.Clear();
    }

    /// <summary>
    /// Leaves the routine in the running list: this can be called from inside RunDue's loop, where
    /// removing an entry would shift the indexes and skip a routine.
    /// </summary>
    void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.stack.Clear();
        co.owner?.coroutines?.Remove(co);
    }

    /// <summary>Advances every routine whose wait is over; each routine steps at most once a frame.</summary>
    public void RunDue()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsDone || co.lastStepFrame == rt.Time.frameCount) continue;
            if (!Ready(co)) continue;
            Step(co);
        }
        running.RemoveAll(c => c.IsDone);
    }

    bool Ready(Coroutine co)
    {
        // IsDone is also set when the other routine is stopped or throws, so the waiter resumes
        // then too.
        if (co.waitingFor != null) { if (!co.waitingFor.IsDone) return false; co.waitingFor = null; }
        if (rt.Time.time < co.waitUntil) return false;
        if (rt.Time.realtimeSinceStartupD < co.waitUntilReal) return false;
        if (co.waitCondition != null)
        {
            bool v = co.waitCondition();
            if (co.conditionIsWhile ? v : !v) return false;
            co.waitCondition = null;
        }
        return true;
    }

    void Step(Coroutine co)
    {
        // Makes even a wait of zero seconds last until a later frame, as RunDue skips a routine
        // already stepped in this one.
        co.lastStepFrame = rt.Time.frameCount;
        co.waitUntil = co.waitUntilReal = double.NegativeInfinity;
        while (co.stack.Count > 0 && !co.IsDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { rt.ReportException(co.owner, "coroutine", e); Finish(co); return; }
            // The routine was stopped during its own MoveNext; its stack is empty now, so Pop
            // would throw.
            if (co.IsDone) return;
            // A finished nested iterator hands back to the one below it in the same frame.
            if (!more) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                // Yielding 0.5 at time 10 sets 10.5, and the routine goes on in the first pass
                // where time has reached that.
                case WaitForSeconds w: co.waitUntil = rt.Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: co.waitUntilReal = rt.Time.realtimeSinceStartupD + w.seconds; return;
                case Coroutine other: if (!other.IsDone) co.waitingFor = other; return;
                case IEnumerator nested: co.stack.Push(nested); continue;
                // A condition that already holds costs no frame: the loop goes straight on to the
                // next MoveNext.
                case WaitUntil u: co.waitCondition = u.predicate; co.conditionIsWhile = false; if (u.predicate()) { co.waitCondition = null; continue; } return;
                case WaitWhile u: co.waitCondition = u.predicate; co.conditionIsWhile = true; if (!u.predicate()) { co.waitCondition = null; continue; } return;
                default: return; // WaitForEndOfFrame, WaitForFixedUpdate and anything else: next frame
            }
        }
        if (co.stack.Count == 0) Finish(co);
    }
}
