/*
 * Switches MeshRenderer objects off and on or destroys them, then compares the names left in the
 * runtime's registry with the expected order, so that a lost, repeated or moved entry shows as a
 * differing array.
 */
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

/// <summary>The enabled renderers of a runtime, in the order they joined; the back end draws from this list.</summary>
public class RegistryTests
{
    static string[] Names(GameRuntime rt) => Registry<MeshRenderer>.Of(rt).Items.Select(r => r.gameObject.name).ToArray();

    [Fact]
    public void Components_leave_from_anywhere_and_the_rest_keep_their_order()
    {
        using var host = new HeadlessHost(0.02f);
        var rt = host.Runtime;
        var objects = Enumerable.Range(0, 8).Select(i => { var go = new GameObject("r" + i); go.AddComponent<MeshRenderer>(); return go; }).ToArray();
        host.Step();
        objects[0].SetActive(false);   // the front
        objects[7].SetActive(false);   // the back
        // Order must survive this removal: filling the gap with the last entry would put r6 ahead
        // of r4.
        objects[3].SetActive(false);   // the middle
        Assert.Equal(new[] { "r1", "r2", "r4", "r5", "r6" }, Names(rt));
        objects[3].SetActive(true);    // joins again at the back
        Assert.Equal(new[] { "r1", "r2", "r4", "r5", "r6", "r3" }, Names(rt));
        Assert.Equal(6, Registry<MeshRenderer>.Of(rt).Count);
    }

    [Fact]
    public void Destroyed_components_each_take_out_their_own_entry()
    {
        using var host = new HeadlessHost(0.02f);
        var rt = host.Runtime;
        var objects = Enumerable.Range(0, 5).Select(i => { var go = new GameObject("r" + i); go.AddComponent<MeshRenderer>(); return go; }).ToArray();
        host.Step();
        EngineObject.Destroy(objects[3]);
        EngineObject.Destroy(objects[1]);
        host.Step();
        Assert.Equal(new[] { "r0", "r2", "r4" }, Names(rt));
        // After the two removals r2 stands at index 1 instead of 2. Removing by its old position
        // would take out r4.
        objects[2].SetActive(false);
        Assert.Equal(new[] { "r0", "r4" }, Names(rt));
    }
}
