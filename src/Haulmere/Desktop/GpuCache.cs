namespace Haulmere.Desktop;

/// <summary>
/// GPU resources keyed by the engine object they were made from (by reference) and its version: the renderer asks
/// every frame, the resource is created once and re-created when the version changes. Clear() on scene unload.
/// Not thread-safe: GL work happens on the window thread anyway.
/// </summary>
public sealed class GpuCache<T> : IDisposable where T : class, IDisposable
{
    sealed class Entry
    {
        public T Resource;
        public int Version;
        public long LastUsedFrame;
    }

    readonly Dictionary<object, Entry> entries = new(ReferenceEqualityComparer.Instance);
    long frame;

    public int Count => entries.Count;
    /// <summary>How many resources were created so far (first uploads and re-uploads).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>
    /// The resource for <paramref name="key"/> at <paramref name="version"/>; calls <paramref name="create"/> with the key
    /// when there is none or its version differs (the old one is disposed first).
    /// </summary>
    public T Get(object key, int version, Func<object, T> create)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsedFrame = frame;
            if (entry.Version == version) return entry.Resource;
            // Forget the stale one before creating, so a failing factory leaves no disposed resource behind.
            entries.Remove(key);
            entry.Resource.Dispose();
        }
        var created = Create(key, create);
        entries.Add(key, new Entry { Resource = created, Version = version, LastUsedFrame = frame });
        return created;
    }

    T Create(object key, Func<object, T> create)
    {
        var made = create(key) ?? throw new InvalidOperationException($"GpuCache: the factory returned null for {key}");
        CreatedCount++;
        return made;
    }

    public bool Contains(object key) => entries.ContainsKey(key);

    /// <summary>Disposes and forgets the resource of one key.</summary>
    public bool Remove(object key)
    {
        if (!entries.Remove(key, out var entry)) return false;
        entry.Resource?.Dispose();
        return true;
    }

    /// <summary>Advances the frame counter used by <see cref="EvictIdle"/>.</summary>
    public void NextFrame() => frame++;

    /// <summary>Disposes resources not asked for in the last <paramref name="frames"/> frames (destroyed objects).</summary>
    public int EvictIdle(int frames)
    {
        List<object> idle = null;
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsedFrame > frames) (idle ??= new()).Add(key);
        if (idle == null) return 0;
        foreach (var key in idle) Remove(key);
        return idle.Count;
    }

    /// <summary>Disposes everything (scene unload).</summary>
    public void Clear()
    {
        List<Exception> failures = null;
        foreach (var entry in entries.Values)
        {
            try { entry.Resource?.Dispose(); }
            catch (Exception e) { (failures ??= new()).Add(e); }
        }
        entries.Clear();
        if (failures != null) throw new AggregateException("GpuCache.Clear: some resources failed to unload", failures);
    }

    public void Dispose() => Clear();
}
