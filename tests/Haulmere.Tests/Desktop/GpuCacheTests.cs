/*
 * Checks a cache that ties one disposable resource to a key object and a version number. A fake
 * resource stands in for the GPU one, so no window is needed. Each test calls Get with a factory
 * and then reads the fake's Disposed flag and the cache's counts to see what was reused, replaced
 * or released.
 */
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

public class GpuCacheTests
{
    sealed class Resource(int version) : IDisposable
    {
        public readonly int Version = version;
        public bool Disposed;
        /// <summary>
        /// The assertion sits in Dispose itself, so a second release fails whichever test triggers
        /// it.
        /// </summary>
        public void Dispose() { Assert.False(Disposed, "disposed twice"); Disposed = true; }
    }

    sealed class EngineMesh { public int Version; }

    [Fact]
    public void A_mesh_is_uploaded_once_and_again_only_when_its_version_changes()
    {
        var cache = new GpuCache<Resource>();
        var mesh = new EngineMesh();
        // The version is copied when the factory runs, so a second.Version of 1 proves the upload
        // happened after the increment.
        Resource Make(object key) => new(((EngineMesh)key).Version);

        var first = cache.Get(mesh, mesh.Version, Make);
        Assert.Same(first, cache.Get(mesh, mesh.Version, Make));
        Assert.Equal(1, cache.CreatedCount);

        mesh.Version++;
        var second = cache.Get(mesh, mesh.Version, Make);
        Assert.NotSame(first, second);
        Assert.True(first.Disposed);
        Assert.False(second.Disposed);
        Assert.Equal(1, second.Version);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Keys_are_objects_by_reference_not_by_equality()
    {
        var cache = new GpuCache<Resource>();
        // Building from a span gives an equal string that is another object; two literals would be
        // interned into one and the test could not tell them apart.
        var a = "terrain"; var b = new string("terrain".AsSpan());
        cache.Get(a, 0, _ => new Resource(0));
        cache.Get(b, 0, _ => new Resource(0));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Clear_on_scene_unload_disposes_everything()
    {
        var cache = new GpuCache<Resource>();
        var made = Enumerable.Range(0, 5).Select(i => cache.Get(new EngineMesh(), 0, _ => new Resource(0))).ToList();
        cache.Clear();
        Assert.All(made, r => Assert.True(r.Disposed));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_failing_upload_leaves_no_stale_entry()
    {
        var cache = new GpuCache<Resource>();
        var mesh = new EngineMesh();
        var old = cache.Get(mesh, 0, _ => new Resource(0));
        // The old resource is disposed although its replacement fails, so its entry must go as
        // well, or a later Get could hand out a disposed object.
        Assert.Throws<InvalidOperationException>(() => cache.Get(mesh, 1, _ => throw new InvalidOperationException("bad mesh")));
        Assert.True(old.Disposed);
        Assert.False(cache.Contains(mesh));
        var again = cache.Get(mesh, 1, _ => new Resource(1));
        Assert.False(again.Disposed);
        Assert.Throws<InvalidOperationException>(() => cache.Get(new EngineMesh(), 0, _ => null));
    }

    [Fact]
    public void Resources_of_destroyed_objects_are_evicted_after_idle_frames()
    {
        var cache = new GpuCache<Resource>();
        var kept = new EngineMesh(); var gone = new EngineMesh();
        var keptRes = cache.Get(kept, 0, _ => new Resource(0));
        var goneRes = cache.Get(gone, 0, _ => new Resource(0));
        // The kept mesh is asked for in each frame and stays fresh, while the other was last used
        // five frames ago, beyond the limit of 3.
        for (int f = 0; f < 5; f++) { cache.NextFrame(); cache.Get(kept, 0, _ => new Resource(0)); }
        Assert.Equal(1, cache.EvictIdle(3));
        Assert.True(goneRes.Disposed);
        Assert.False(keptRes.Disposed);
        Assert.True(cache.Remove(kept));
        Assert.True(keptRes.Disposed);
        Assert.False(cache.Remove(kept));
    }
}
