/*
 * Holds one node of the scene tree: its components, its own on/off switch and the transform that
 * links it to parent and children. Construction attaches the transform first and then hands the
 * object to the current runtime's scene registry. Later components are attached, listed, indexed
 * and, if the object is active, activated at once. Component lookups scan the list in order and
 * skip destroyed entries, while the tree searches recurse through transforms.
 */
namespace Haulmere.Engine;

/// <summary>A scene object: name, tag, layer, activation, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    string objName;
    /// <summary>
    /// The transform always sits at index 0; instantiation relies on this, cloning the transform
    /// separately and copying the other components from index 1.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene scene;
    internal bool activeSelfFlag = true;
    /// <summary>
    /// The effective state, as opposed to the object's own switch above; AddComponent reads it to
    /// decide whether to activate immediately.
    /// </summary>
    internal bool activeInHierarchyFlag;
    internal bool everActivated;

    public override string name { get => objName; set => objName = value ?? ""; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    /// <summary>Never moves once in the scene (scenery): the back end may merge its drawing with other static objects'.</summary>
    public bool isStatic { get; set; }
    public Transform transform { get; private set; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, false) { }

    /// <summary>Creates an object; a UI object gets a <see cref="RectTransform"/> instead of a plain transform.</summary>
    public GameObject(string name, bool ui)
    {
        objName = name ?? "";
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Comes last, so the registry receives an object that already has its transform.
        GameRuntime.Current.Scenes.AdoptNew(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name, false)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates an inactive-by-construction clone shell; used by instantiation.</summary>
    internal GameObject(string name, Transform transformCopy, Scene target, bool asRoot)
    {
        objName = name;
        transform = transformCopy;
        transform.Attach(this);
        components.Add(transform);
        activeSelfFlag = false; // activated by the instantiator once fully copied
        // Children of a clone are not adopted as roots; the instantiator links them under their
        // parent's copy and then gives them that copy's scene.
        if (asRoot) GameRuntime.Current.Scenes.AdoptNew(this, target);
        else scene = target;
    }

    internal void ReplaceTransform(Transform t)
    {
        // Overwrites slot 0 instead of adding, which keeps the transform first and single.
        components[0] = t;
        transform = t;
        t.Attach(this);
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// Ending a runtime marks objects destroyed without clearing the flag, so both must be checked.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public Scene Scene => scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        Activation.Refresh(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked before construction, so a wrong type fails with a clear message and no instance
        // is made.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type));
    }

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{name}'");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        GameRuntime.Current.Scenes.Index(c);
        // Last, because callbacks may use the component's object or look it up, which needs the
        // attach, list and index steps done.
        if (activeInHierarchyFlag) Activation.ActivateComponent(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        // T may be an interface. The destroyed check matters because destroying a whole object
        // marks its components but leaves them in this list.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>
    /// GetComponent has already filtered out destroyed components, so a plain null test is enough
    /// here.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Active for lookups: active in the hierarchy, or, while its scene is still being built (nothing is live yet),
    /// switched on all the way up. Builders can then find components the way they will be found once the scene runs.
    /// </summary>
    internal bool ActiveForQuery
    {
        get
        {
            if (destroyed) return false;
            if (activeInHierarchyFlag) return true;
            // In a live scene, or with no scene, the hierarchy flag is the final answer; only a
            // scene still being built falls through to the walk.
            if (scene == null || scene.isLive) return false;
            // With Canvas on, Panel off and Button on, the walk from Button stops at Panel and
            // returns false.
            for (var t = transform; t != null; t = t.parentT) if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    /// <summary>
    /// Depth first, the object itself before its children: a match deep under the first child wins
    /// over one on the second child. Unless inactive objects are included, an inactive one hides
    /// its whole subtree.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForQuery) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one shared list down the recursion, giving the same order as the single search, parent
    /// before children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveForQuery) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores whether the objects are active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object's path from its scene root, e.g. "Canvas/HUD/PauseGame".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
            // Names were gathered from the leaf up, PauseGame, HUD, Canvas, so they are reversed
            // to read from the root.
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>
    /// This and the tag searches below ask the calling thread's current runtime, so they cannot see
    /// another thread's game.
    /// </summary>
    public static GameObject Find(string nameOrPath) => GameRuntime.Current.Scenes.Find(nameOrPath, false);
    public static GameObject FindWithTag(string tag) => GameRuntime.Current.Scenes.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameRuntime.Current.Scenes.FindAllWithTag(tag);

    /// <summary>
    /// The list itself, not a copy: adding or removing components while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    internal IEnumerable<Component> Components => components;
}
