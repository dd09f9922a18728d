/*
 * Calls the added delegates in the order they were added, synchronously in the caller of Invoke;
 * the generic variant also hands each one a value.
 */
namespace Haulmere.Engine;

/// <summary>A list of listeners a button or toggle calls. Listener exceptions are logged and the others still run.</summary>
public class UnityEvent : ICopyable
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    /// <summary>
    /// Drops only the first equal entry: a listener added twice still runs once after one removal.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetPersistentEventCount() => listeners.Count;

    public void Invoke()
    {
        // Loops over a snapshot, since a listener that adds or removes listeners would otherwise
        // break the enumeration; such changes count from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogError($"Exception in a UI listener: {e}"); }
        }
    }

    public virtual object Copy() { var c = (UnityEvent)Activator.CreateInstance(GetType())!; c.listeners.AddRange(listeners); return c; }
}

public class UnityEvent<T> : ICopyable
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Debug.LogError($"Exception in a UI listener: {e}"); }
        }
    }

    /// <summary>
    /// GetType keeps a subclass's type, which needs a public parameterless constructor; the copy
    /// has its own list but shares the delegates and their targets.
    /// </summary>
    public object Copy() { var c = (UnityEvent<T>)Activator.CreateInstance(GetType())!; c.listeners.AddRange(listeners); return c; }
}
