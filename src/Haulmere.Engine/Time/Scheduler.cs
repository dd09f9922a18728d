using System.Linq.Expressions;
using System.Reflection;

namespace Haulmere.Engine;

internal sealed class InvokeEntry
{
    // Through the book, not the behaviour itself: a destroyed behaviour lets go of its book, so calls still queued for it
    // do not keep its (unloaded) scene alive until they fall due.
    public InvokeBook book;
    public InvokeSlot slot;
    public Action<object> call;
    public double due;
    public float rate;
    public long frameScheduled;
    public int allGen, nameGen;
}

/// <summary>Pending calls of one method name on one behaviour; cancelling bumps the generation instead of searching the queue.</summary>
internal sealed class InvokeSlot
{
    public readonly string name;
    public int gen, count;
    public InvokeSlot(string name) => this.name = name;
}

/// <summary>A behaviour's pending delayed calls, by name.</summary>
internal sealed class InvokeBook
{
    public Behaviour owner;
    public int allGen;
    public readonly Dictionary<string, InvokeSlot> slots = new();
    // Method names are nearly always the same literal: remember the last one to skip the lookups.
    public string lastName;
    public InvokeSlot lastSlot;
    public Action<object> lastCall;
    public bool IsValid(InvokeEntry e) => e.allGen == allGen && e.slot.gen == e.nameGen;
}

/// <summary>Delayed calls by method name, in scaled game time. They run on inactive objects too, as the game's components expect.</summary>
internal sealed class Scheduler
{
    // A binary min-heap on (due, sequence): equal due times run in the order they were scheduled.
    struct Node { public double due; public long seq; public InvokeEntry e; }
    Node[] heap = new Node[256];
    int count;
    readonly List<Node> deferred = new();
    readonly Stack<InvokeEntry> pool = new();
    long seq;
    readonly GameRuntime rt;

    public Scheduler(GameRuntime rt) => this.rt = rt;

    public int Pending => count + soonCount;

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        var book = target.invokes ??= new InvokeBook { owner = target };
        InvokeSlot slot; Action<object> call;
        if (ReferenceEquals(methodName, book.lastName)) { slot = book.lastSlot; call = book.lastCall; }
        else
        {
            call = MethodCache.Resolve(target.GetType(), methodName);
            if (!book.slots.TryGetValue(methodName, out slot)) book.slots[methodName] = slot = new InvokeSlot(methodName);
            book.lastName = methodName; book.lastSlot = slot; book.lastCall = call;
        }
        slot.count++;
        var e = pool.Count > 0 ? pool.Pop() : new InvokeEntry();
        e.book = book; e.slot = slot; e.call = call;
        e.due = rt.Time.time + Math.Max(0f, delay); e.rate = rate;
        e.frameScheduled = rt.Time.frameCount;
        e.allGen = book.allGen; e.nameGen = slot.gen;
        var node = new Node { due = e.due, seq = ++seq, e = e };
        // Calls for the next frame (delay 0) are the common case: they arrive in (due, seq) order, so a FIFO holds them
        // and RunDue merges it with the heap, keeping the exact order without a heap operation each.
        if (delay <= 0f && (soonCount == 0 || !Less(node, soon[(soonHead + soonCount - 1) % soon.Length]))) PushSoon(node);
        else Push(node);
    }

    Node[] soon = new Node[256];
    int soonHead, soonCount;

    void PushSoon(Node n)
    {
        if (soonCount == soon.Length)
        {
            var bigger = new Node[soon.Length * 2];
            for (int i = 0; i < soonCount; i++) bigger[i] = soon[(soonHead + i) % soon.Length];
            soon = bigger; soonHead = 0;
        }
        soon[(soonHead + soonCount) % soon.Length] = n;
        soonCount++;
    }

    Node PopSoon()
    {
        var n = soon[soonHead];
        soon[soonHead] = default;
        soonHead = (soonHead + 1) % soon.Length;
        soonCount--;
        return n;
    }

    /// <summary>The next call in (due, sequence) order from the heap and the FIFO, if it is due by <paramref name="now"/>.</summary>
    bool TakeDue(double now, out Node node)
    {
        bool heapDue = count > 0 && heap[0].due <= now;
        bool soonDue = soonCount > 0 && soon[soonHead].due <= now;
        if (heapDue && (!soonDue || Less(heap[0], soon[soonHead]))) { node = Pop(); return true; }
        if (soonDue) { node = PopSoon(); return true; }
        node = default;
        return false;
    }

    public void Cancel(Behaviour target, string name)
    {
        var book = target.invokes;
        if (book == null) return;
        if (name == null)
        {
            book.allGen++;
            foreach (var s in book.slots.Values) s.count = 0;
            return;
        }
        if (book.slots.TryGetValue(name, out var slot)) { slot.gen++; slot.count = 0; }
    }

    public bool IsInvoking(Behaviour target, string name)
    {
        var book = target.invokes;
        if (book == null) return false;
        if (name != null) return book.slots.TryGetValue(name, out var s) && s.count > 0;
        foreach (var s in book.slots.Values) if (s.count > 0) return true;
        return false;
    }

    /// <summary>Runs every call that is due by now; a call scheduled in this frame waits for the next one.</summary>
    public void RunDue()
    {
        double now = rt.Time.time;
        long frame = rt.Time.frameCount;
        while (TakeDue(now, out var node))
        {
            var e = node.e;
            var book = e.book;
            var target = book.owner;
            if (target == null || target.destroyed || !book.IsValid(e)) { Recycle(e); continue; }
            if (e.frameScheduled >= frame) { deferred.Add(node); continue; }
            bool repeat = e.rate > 0f;
            if (!repeat && e.slot.count > 0) e.slot.count--;
            try { e.call(target); }
            catch (Exception ex) { rt.ReportException(target, "Invoke " + e.slot.name, ex.InnerException ?? ex); }
            if (repeat && book.IsValid(e))
            {
                e.due += e.rate;
                Push(new Node { due = e.due, seq = ++seq, e = e });
            }
            else Recycle(e);
        }
        foreach (var d in deferred) Push(d);
        deferred.Clear();
    }

    /// <summary>A destroyed behaviour: its queued calls are void and no longer hold on to it.</summary>
    public void CancelAllFor(Behaviour b)
    {
        if (b.invokes == null) return;
        Cancel(b, null);
        b.invokes.owner = null;
    }

    void Recycle(InvokeEntry e) { e.book = null; e.call = null; e.slot = null; if (pool.Count < 65536) pool.Push(e); }

    static bool Less(in Node a, in Node b) => a.due < b.due || (a.due == b.due && a.seq < b.seq);

    void Push(Node n)
    {
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        int i = count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(n, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = n;
    }

    Node Pop()
    {
        var top = heap[0];
        var last = heap[--count];
        heap[count] = default;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1, m = r < count && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (count > 0) heap[i] = last;
        return top;
    }
}

/// <summary>Method lookup by name, resolved once per type and compiled to a direct call.</summary>
internal static class MethodCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<object>> cache = new();
    static readonly object gate = new();

    public static Action<object> Resolve(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var hit)) return hit;
        lock (gate)
        {
            if (cache.TryGetValue((type, name), out var a)) return a;
            MethodInfo m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null)
                throw new MissingMethodException($"{type.Name} has no parameterless method named '{name}' to invoke");
            var p = Expression.Parameter(typeof(object), "o");
            var body = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
            a = Expression.Lambda<Action<object>>(body, p).Compile();
            cache[(type, name)] = a;
            return a;
        }
    }
}
