/*
 * Covers loading scenes at once, at the end of a frame and in the background, copying objects with
 * Instantiate, and searching the live scenes. Tests register builders by name with the host's
 * Scenes, load one, step the host and look at what can be found. A load asked for through
 * SceneManager needs further steps before it shows, while LoadNow has finished when it returns.
 * The searches by type are checked against a plain walk over the live objects, repeated after each
 * change to the scenes.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class SceneTests
{
    public class Manager : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a scene: the Awake of each new Manager overwrites it, and a test
        /// must save the old value before loading the next scene.
        /// </summary>
        public static Manager instance;
        public override void Awake() => instance = this;
    }

    [Fact]
    public void Loading_an_unregistered_scene_names_it_and_the_registered_ones_and_loads_nothing()
    {
        using var host = new HeadlessHost();
        // Registered so that the error message has a known scene name to list.
        host.Runtime.Scenes.Register("UIScene", _ => new GameObject("menu"));
        var keep = new GameObject("still here");
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("'Nowhere'", e.Message);
        Assert.Contains("UIScene", e.Message);
        // A load that had been queued in spite of the exception would take effect in this step and
        // remove the object.
        host.Step();
        Assert.NotNull(GameObject.Find("still here"));
    }

    [Fact]
    public void Load_scene_replaces_the_scene_at_the_end_of_the_frame_and_survivors_stay()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", _ => { new GameObject("inA"); new GameObject("mgr").AddComponent<Manager>(); });
        host.Runtime.Scenes.Register("B", _ => { new GameObject("inB"); new GameObject("mgr").AddComponent<Manager>(); });
        host.Runtime.Scenes.LoadNow("A");
        var firstManager = Manager.instance;
        var keeper = new GameObject("keeper");
        // Has to be called before the load takes effect, or keeper would go with scene A like inA
        // does.
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B");
        Assert.NotNull(GameObject.Find("inA")); // not yet
        host.Step();
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        // The first check compares references and shows that B made its own Manager. The next one
        // uses the engine's equality, under which a destroyed object equals null although the
        // variable still refers to it.
        Assert.NotSame(firstManager, Manager.instance);
        Assert.True(firstManager == null);
    }

    [Fact]
    public void A_background_load_builds_over_frames_with_progress_while_the_old_scene_keeps_running()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Old", _ => new GameObject("old").AddComponent<Ticker>());
        // This builder returns a sequence instead of building in one go, which lets the load be
        // spread over frames.
        host.Runtime.Scenes.Register("Big", Chunks);
        host.Runtime.Scenes.LoadNow("Old");
        var ticker = GameObject.Find("old").GetComponent<Ticker>();
        var op = SceneManager.LoadSceneAsync("Big");
        var progress = new List<float>();
        // The limit of 50 steps turns a load that never finishes into a failure instead of an
        // endless loop.
        while (!op.isDone) { host.Step(); progress.Add(op.progress); Assert.True(progress.Count < 50); }
        Assert.True(progress.Count >= 4);
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        // The old scene's Ticker must have been updated while the new scene was being built. The
        // reference stays readable after its object is destroyed, because ticks is an ordinary
        // field.
        Assert.True(ticker.ticks >= 3);
        Assert.NotNull(GameObject.Find("part3"));
        Assert.Null(GameObject.Find("old"));
    }

    [Fact]
    public void Asked_to_a_background_load_collects_garbage_before_the_new_scene_goes_live()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.CollectBeforeActivation = true;
        host.Runtime.Scenes.Register("Old", _ => new GameObject("old"));
        host.Runtime.Scenes.Register("Big", Chunks);
        host.Runtime.Scenes.LoadNow("Old");
        // The count for generation 1 also rises when generation 2 is collected, so a full
        // collection is seen here as well.
        int before = GC.CollectionCount(1);
        var op = SceneManager.LoadSceneAsync("Big");
        while (!op.isDone) { host.Step(); Assert.True(host.Runtime.Time.frameCount < 100); }
        Assert.True(GC.CollectionCount(1) > before);
        Assert.NotNull(GameObject.Find("part3"));
        Assert.Null(GameObject.Find("old"));
    }

    [Fact]
    public void A_one_step_builder_loaded_in_the_background_builds_into_the_new_scene_and_a_failing_builder_keeps_the_old_one()
    {
        var platform = new TestPlatform();
        using var host = new HeadlessHost(platform: platform);
        host.Runtime.Scenes.Register("Old", _ => new GameObject("old"));
        host.Runtime.Scenes.Register("Menu", _ => new GameObject("menuObject"));
        // Makes an object before it throws, so the test can check that nothing from a half-built
        // scene can be found afterwards.
        host.Runtime.Scenes.Register("Broken", _ => { new GameObject("half"); throw new InvalidOperationException("bad data"); });
        host.Runtime.Scenes.LoadNow("Old");
        var op = SceneManager.LoadSceneAsync("Menu");
        Assert.True(host.RunUntil(() => op.isDone, 1f));
        Assert.NotNull(GameObject.Find("menuObject"));
        SceneManager.LoadSceneAsync("Broken");
        // The operation of this load is not kept; five frames give it time to fail, and the result
        // is read from the active scene, the objects and the log.
        host.Step(5);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("menuObject"));
        Assert.Null(GameObject.Find("half"));
        Assert.Contains(platform.LogSnapshot(), l => l.Contains("'Broken' could not be built") && l.Contains("bad data"));
    }

    /// <summary>
    /// The body runs only as far as the loader advances it, making one object per step and
    /// reporting 0.25, 0.5, 0.75 and 1 as the share done.
    /// </summary>
    static IEnumerable<float> Chunks(Scene s)
    {
        for (int i = 0; i < 4; i++) { new GameObject("part" + i); yield return (i + 1) / 4f; }
    }

    public class Ticker : Behaviour { public int ticks; public override void Update() => ticks++; }

    /// <summary>
    /// Has a field for each kind of value the copy must handle: objects, a component, a list of
    /// components and an array of plain numbers.
    /// </summary>
    public class Holder : Behaviour
    {
        public GameObject inside, outside;
        public Holder peer;
        public List<Transform> parts = new();
        public int[] numbers = { 1, 2 };
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("Truck");
        // The wheel keeps this local position in the copy, so with the copy placed at (10, 0, 0)
        // its world position is (11, 0, 2).
        var wheel = new GameObject("Wheel"); wheel.transform.SetParent(template.transform); wheel.transform.localPosition = new Vector3(1, 0, 2);
        var h = template.AddComponent<Holder>();
        var h2 = wheel.AddComponent<Holder>();
        h.inside = wheel; h.outside = outside; h.peer = h2; h.parts.Add(wheel.transform);
        // Copied while switched off. Activating the copy afterwards must leave the template off,
        // which the last assertion checks.
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        copy.SetActive(true);
        var ch = copy.GetComponent<Holder>();
        var copyWheel = copy.transform.Find("Wheel").gameObject;
        Assert.Same(copyWheel, ch.inside);
        Assert.Same(outside, ch.outside);
        Assert.Same(copyWheel.GetComponent<Holder>(), ch.peer);
        Assert.Same(copyWheel.transform, ch.parts[0]);
        // Collections are duplicated even when their elements need no remapping, so a change to
        // the copy's list or array does not reach the template.
        Assert.NotSame(h.parts, ch.parts);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(new Vector3(11, 0, 2), copyWheel.transform.position);
        Assert.False(template.activeSelf);
    }

    [Fact]
    public void Instantiate_of_an_active_template_runs_awake_and_on_enable_before_it_returns()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var t = new GameObject("t");
        // The template's own Awake and OnEnable ran inside AddComponent, before the log was set.
        // Its list is therefore empty when copied, and the two entries checked below come from the
        // copy.
        var r = t.AddComponent<Recorder>(); r.log = log; r.id = "t";
        var c = EngineObject.Instantiate(t);
        var copyLog = c.GetComponent<Recorder>().log; // lists are copied, never shared
        Assert.NotSame(log, copyLog);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, copyLog);
        Assert.Equal("t(Clone)", c.name);
    }

    [Fact]
    public void While_a_scene_is_built_children_are_found_as_they_will_be_once_it_runs()
    {
        using var host = new HeadlessHost();
        Ticker found = null, hidden = null;
        host.Runtime.Scenes.Register("S", _ =>
        {
            var root = new GameObject("Truck");
            var main = new GameObject("Main"); main.transform.SetParent(root.transform); main.AddComponent<Ticker>();
            var off = new GameObject("Off"); off.transform.SetParent(root.transform); off.SetActive(false);
            var deep = new GameObject("Deep"); deep.transform.SetParent(off.transform); deep.AddComponent<Holder>();
            // Searched while the builder is still running, before the scene is live; Main is
            // active in its own right and must be found already.
            found = root.GetComponentInChildren<Ticker>();
            // The new Ticker is only a flag that stays null if the search misses. It has to miss,
            // because Deep itself is switched on but sits under the inactive Off.
            hidden = root.GetComponentInChildren<Holder>() is null ? null : new Ticker();
        });
        host.Runtime.Scenes.LoadNow("S");
        Assert.NotNull(found);
        Assert.Null(hidden); // a switched-off branch stays hidden, as at run time
    }

    [Fact]
    public void Find_by_name_path_tag_and_type()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        var pause = new GameObject("PauseMenu"); pause.transform.SetParent(canvas.transform);
        var over = new GameObject("GameOver"); over.transform.SetParent(canvas.transform);
        var r1 = new GameObject("Retry"); r1.transform.SetParent(pause.transform);
        // Shares its name with r1, so only the path can tell the two apart.
        var r2 = new GameObject("Retry"); r2.transform.SetParent(over.transform);
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        cam.AddComponent<Ticker>();
        // Without a leading slash a path may start at a nested object, as GameOver is here. With
        // one it must start at a root, so "/PauseMenu/Retry" finds nothing.
        Assert.Same(r2, GameObject.Find("GameOver/Retry"));
        Assert.Same(r1, GameObject.Find("Canvas/PauseMenu/Retry"));
        Assert.Same(r1, GameObject.Find("/Canvas/PauseMenu/Retry"));
        Assert.Null(GameObject.Find("/PauseMenu/Retry"));
        Assert.Same(cam, GameObject.FindWithTag("MainCamera"));
        Assert.NotNull(EngineObject.FindObjectOfType<Ticker>());
        pause.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/PauseMenu/Retry"));
    }

    /// <summary>
    /// Together these types let one search match several classes: IMarked and Marked both match a
    /// Marked and a MarkedMore, while Plain matches neither.
    /// </summary>
    public interface IMarked { }
    public class Plain : Behaviour { }
    public class Marked : Behaviour, IMarked { }
    public class MarkedMore : Marked { }

    /// <summary>What a walk of the live scenes finds first: the yardstick for the kept-by-type search.</summary>
    static T Walked<T>(bool includeInactive) where T : class
    {
        // "First" means the order of Objects, then the order of components on each object.
        // Disabled behaviours are passed over unless inactive ones are wanted; a component that is
        // not a Behaviour, such as a Transform, has no such switch and is taken as it is.
        foreach (var go in GameRuntime.Current.Scenes.Objects(includeInactive))
            foreach (var c in go.GetComponents<T>())
                if (includeInactive || c is not Behaviour b || b.enabled) return c;
        return null;
    }

    /// <summary>
    /// Runs both searches for each type, with and without inactive objects. References are compared
    /// so that two nulls also agree, as in the empty scene, and step names the failing stage.
    /// </summary>
    static void SameAsWalk(string step)
    {
        foreach (bool inactive in new[] { false, true })
        {
            void Same<T>() where T : class =>
                Assert.True(ReferenceEquals(Walked<T>(inactive), EngineObject.FindObjectOfType<T>(inactive)), $"{step}: {typeof(T).Name}, inactive {inactive}");
            Same<Plain>(); Same<Marked>(); Same<MarkedMore>(); Same<IMarked>(); Same<Behaviour>();
            // Transforms are not kept by type: a search that may want one walks.
            Same<Transform>(); Same<Component>();
            // Compares the number found, not the order. The cast holds because the classes
            // implementing IMarked here derive from Behaviour.
            Assert.Equal(EngineObject.FindObjectsOfType<IMarked>(inactive).Length,
                GameRuntime.Current.Scenes.Objects(inactive).Sum(g => g.GetComponents<IMarked>().Count(c => inactive || ((Behaviour)c).enabled)));
        }
    }

    [Fact]
    public void Find_by_type_finds_what_a_walk_of_the_live_scenes_finds_first_through_every_change()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Next", _ => new GameObject("built").AddComponent<Plain>());
        SameAsWalk("empty");
        var a = new GameObject("a"); var plain = a.AddComponent<Plain>();
        SameAsWalk("one");
        var b = new GameObject("b"); var more = b.AddComponent<MarkedMore>();
        var child = new GameObject("child"); child.transform.SetParent(a.transform); var marked = child.AddComponent<Marked>();
        SameAsWalk("a base type and an interface over two types");
        marked.enabled = false;
        SameAsWalk("disabled");
        a.SetActive(false);
        SameAsWalk("parent inactive");
        a.SetActive(true); marked.enabled = true;
        // Carries its own MarkedMore, so a match for that type remains after the one on b is
        // destroyed.
        var copy = EngineObject.Instantiate(b);
        SameAsWalk("copied");
        EngineObject.DestroyImmediate(more);
        SameAsWalk("a component destroyed");
        // Must come before the load below, or the copy would go with the old scene.
        EngineObject.DontDestroyOnLoad(copy);
        EngineObject.DestroyImmediate(a);
        SameAsWalk("an object and its child destroyed");
        SceneManager.LoadSceneAsync("Next");
        // No live Plain is left since a was destroyed, so a search that wrongly returned the one
        // on "built" would differ from the walk.
        host.Step();   // built, not yet live
        SameAsWalk("a scene being built");
        host.RunUntil(() => host.Runtime.Scenes.Active.name == "Next", 1f);
        SameAsWalk("after the load: the copy lasts, the built scene is live");
        EngineObject.DestroyImmediate(copy);
        SameAsWalk("the lasting copy destroyed");
        // What went is no longer kept: the old scene's, the destroyed copy's.
        Assert.Equal(host.Runtime.Scenes.Objects(includeInactive: true).Sum(g => g.GetComponents<Component>().Count(c => c is not Transform)),
            host.Runtime.Scenes.KeptComponents);
    }
}
