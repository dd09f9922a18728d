namespace Haulmere.Engine;

/// <summary>The enabled components of one kind in a runtime (cameras, renderers, sources), so the back end need not walk the scene.</summary>
public sealed class Registry<T> where T : Component
{
    readonly List<T> items = new();
    public IReadOnlyList<T> Items => items;
    public int Count => items.Count;
    internal void Add(T c) { if (!items.Contains(c)) items.Add(c); }
    internal void Remove(T c) => items.Remove(c);

    public static Registry<T> Of(GameRuntime rt) => rt.Service(() => new Registry<T>());
    public static Registry<T> Current => Of(GameRuntime.Current);
}
