/*
 * Keeps the behaviours that want per-frame callbacks in three slot lists, and runs their Start and
 * update methods. Register files a behaviour by its traits and queues its first Start; FlushStarts
 * must run it before Run will call that behaviour. Unregister blanks slots instead of shifting
 * them, and the lists are packed once no pass is running. Each behaviour stores its own slot
 * indexes, so packing has to write them back.
 */
namespace Haulmere.Engine;

/// <summary>The lists of enabled behaviours the frame visits, in registration order, with lazy removal so callbacks may enable and disable freely.</summary>
internal sealed class FrameLoop
{
    sealed class Slots
    {
        public Behaviour[] items = new Behaviour[64];
        public int count, holes;

        public int Add(Behaviour b)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count] = b;
            return count++;
        }

        /// <summary>
        /// Leaves a hole, so indexes held by a running pass and by other behaviours stay valid
        /// until Compact.
        /// </summary>
        public void RemoveAt(int i) { items[i] = null; holes++; }

        /// <summary>
        /// Slides survivors down in order and reports each new index: [A, null, C] becomes [A, C],
        /// C is told slot 1, and index 2 is cleared so the array holds no stale reference.
        /// </summary>
        public void Compact(Func<Behaviour, int> _, Action<Behaviour, int> setSlot)
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var b = items[r];
                if (b == null) continue;
                items[w] = b; setSlot(b, w); w++;
            }
            Array.Clear(items, w, count - w);
            count = w; holes = 0;
        }
    }

    readonly Slots update = new(), fixedUpdate = new(), late = new();
    readonly List<Behaviour> pendingStart = new();
    int iterating;

    public void Register(Behaviour b)
    {
        if (b.registered) return;
        b.registered = true;
        b.traits ??= BehaviourTraits.For(b.GetType());
        if (b.traits.hasUpdate) b.updateSlot = update.Add(b);
        if (b.traits.hasFixedUpdate) b.fixedSlot = fixedUpdate.Add(b);
        if (b.traits.hasLateUpdate) b.lateSlot = late.Add(b);
        // An entry stays queued if the behaviour is disabled before its turn; startQueued stops a
        // second entry when it is enabled again.
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
    }

    public void Unregister(Behaviour b)
    {
        if (!b.registered) return;
        b.registered = false;
        if (b.updateSlot >= 0) { update.RemoveAt(b.updateSlot); b.updateSlot = -1; }
        if (b.fixedSlot >= 0) { fixedUpdate.RemoveAt(b.fixedSlot); b.fixedSlot = -1; }
        if (b.lateSlot >= 0) { late.RemoveAt(b.lateSlot); b.lateSlot = -1; }
        if (iterating == 0) CompactAll();
    }

    /// <summary>Calls Start on every behaviour enabled since the last call, before its first update.</summary>
    public void FlushStarts(GameRuntime rt)
    {
        int i = 0;
        while (i < pendingStart.Count) // Start may enable more behaviours; they join the same pass
        {
            var b = pendingStart[i++];
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is reported once and not retried.
            b.started = true;
            try { b.Start(); } catch (Exception e) { rt.ReportException(b, "Start", e); }
        }
        pendingStart.Clear();
    }

    public void RunFixedUpdate(GameRuntime rt) => Run(fixedUpdate, rt, 1);
    public void RunUpdate(GameRuntime rt) => Run(update, rt, 0);
    public void RunLateUpdate(GameRuntime rt) => Run(late, rt, 2);

    void Run(Slots s, GameRuntime rt, int which)
    {
        iterating++;
        int n = s.count; // behaviours added during the pass start next time
        var items = s.items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // A behaviour enabled during Update may already sit in the late list; it is skipped
            // there until FlushStarts has started it.
            if (b == null || !b.started) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { rt.ReportException(b, which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate", e); }
            // After growth, RemoveAt blanks the new array only, so the old one would still show
            // removed behaviours.
            items = s.items; // the array may have grown
        }
        iterating--;
        if (iterating == 0) CompactAll();
    }

    void CompactAll()
    {
        update.Compact(null, static (b, i) => b.updateSlot = i);
        fixedUpdate.Compact(null, static (b, i) => b.fixedSlot = i);
        late.Compact(null, static (b, i) => b.lateSlot = i);
    }

    public int UpdateCount => update.count - update.holes;
}
