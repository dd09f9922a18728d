using System.Collections;

namespace Haulmere.Engine;

/// <summary>The enabled components of one kind in a runtime (cameras, renderers, sources), so the back end need not walk the scene.</summary>
public sealed class Registry<T> where T : Component
{
    readonly List<T> items = new();
    readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);   // a scene brings thousands at once
    public ListView<T> Items => new(items);
    public int Count => items.Count;
    /// <summary>Bumped whenever a component joins or leaves, so a reader can keep what it derived from the list until then.</summary>
    public int Version { get; private set; }
    internal void Add(T c) { if (members.Add(c)) { items.Add(c); Version++; } }
    internal void Remove(T c)
    {
        if (!members.Remove(c)) return;
        // Searched from both ends: what leaves mid-scene (a truck's parts switched off) joined last, behind thousands of
        // scenery renderers; a scene that unloads takes its own out from the front.
        for (int lo = 0, hi = items.Count - 1; lo <= hi; lo++, hi--)
        {
            if (ReferenceEquals(items[hi], c)) { items.RemoveAt(hi); break; }
            if (ReferenceEquals(items[lo], c)) { items.RemoveAt(lo); break; }
        }
        Version++;
    }

    public static Registry<T> Of(GameRuntime rt) => rt.Service(() => new Registry<T>());
    public static Registry<T> Current => Of(GameRuntime.Current);
}

/// <summary>
/// A list seen read-only (a registry's components, a transform's children). A foreach over it allocates nothing (the
/// list's own enumerator, not a boxed one): the back end and the frame loop walk these every frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;
    internal ListView(List<T> list) => this.list = list;
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
