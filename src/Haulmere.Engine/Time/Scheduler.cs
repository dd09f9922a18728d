using System.Linq.Expressions;
using System.Reflection;

namespace Haulmere.Engine;

internal sealed class InvokeEntry
{
    public Behaviour target;
    public string name;
    public Action<object> call;
    public double due;
    public float rate;
    public long frameScheduled;
    public long seq;
    public bool cancelled;
}

/// <summary>Delayed calls by method name, in scaled game time. They run on inactive objects too, as the game's components expect.</summary>
internal sealed class Scheduler
{
    readonly PriorityQueue<InvokeEntry, (double, long)> queue = new();
    readonly List<InvokeEntry> deferred = new();
    long seq;
    readonly GameRuntime rt;

    public Scheduler(GameRuntime rt) => this.rt = rt;

    public int Pending => queue.Count;

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        var call = MethodCache.Resolve(target.GetType(), methodName);
        var e = new InvokeEntry
        {
            target = target, name = methodName, call = call,
            due = rt.Time.time + Math.Max(0f, delay), rate = rate,
            frameScheduled = rt.Time.frameCount, seq = ++seq,
        };
        (target.invokes ??= new List<InvokeEntry>(2)).Add(e);
        queue.Enqueue(e, (e.due, e.seq));
    }

    public void Cancel(Behaviour target, string name)
    {
        if (target.invokes == null) return;
        foreach (var e in target.invokes) if (name == null || e.name == name) e.cancelled = true;
        target.invokes.RemoveAll(e => e.cancelled);
    }

    public bool IsInvoking(Behaviour target, string name)
        => target.invokes != null && target.invokes.Any(e => !e.cancelled && (name == null || e.name == name));

    /// <summary>Runs every call that is due by now; a call scheduled in this frame waits for the next one.</summary>
    public void RunDue()
    {
        double now = rt.Time.time;
        long frame = rt.Time.frameCount;
        while (queue.TryPeek(out var e, out var pri) && pri.Item1 <= now)
        {
            queue.Dequeue();
            if (e.cancelled) continue;
            if (e.frameScheduled >= frame) { deferred.Add(e); continue; }
            if (e.target.destroyed) { e.cancelled = true; continue; }
            bool repeat = e.rate > 0f;
            if (!repeat) { e.cancelled = true; e.target.invokes?.Remove(e); }
            try { e.call(e.target); }
            catch (Exception ex) { rt.ReportException(e.target, "Invoke " + e.name, ex.InnerException ?? ex); }
            if (repeat && !e.cancelled)
            {
                e.due += e.rate;
                e.seq = ++seq;
                queue.Enqueue(e, (e.due, e.seq));
            }
        }
        foreach (var d in deferred) queue.Enqueue(d, (d.due, d.seq));
        deferred.Clear();
    }

    public void CancelAllFor(Behaviour b) { if (b.invokes != null) Cancel(b, null); }
}

/// <summary>Method lookup by name, resolved once per type and compiled to a direct call.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), Action<object>> cache = new();
    static readonly object gate = new();

    public static Action<object> Resolve(Type type, string name)
    {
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
