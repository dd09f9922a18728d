namespace Haulmere.Engine;

/// <summary>
/// The runtime's scenes: the registry of builders by name, the active scene, the persistent scene of objects that survive loads,
/// and the pending load. Loads take effect at the end of the frame; a background load builds over several frames first.
/// </summary>
public sealed class SceneRegistry
{
    readonly GameRuntime rt;
    readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    readonly Scene persistent = new("DontDestroyOnLoad") { IsPersistent = true, isLive = true };
    Scene active;
    Scene building; // objects created while a builder runs belong to it
    string pendingLoad;
    AsyncLoad asyncLoad;
    sealed class AsyncLoad { public string name; public Scene scene; public SceneBuilder builder; public IEnumerator<float> steps; public AsyncOperation op; public bool built; }

    internal SceneRegistry(GameRuntime rt)
    {
        this.rt = rt;
        active = new Scene("Untitled") { isLive = true };
    }

    public Scene Active => active;
    public Scene Persistent => persistent;
    public double ActiveSceneStartTime { get; private set; }
    public IEnumerable<string> RegisteredNames => builders.Keys;
    public bool IsLoading => pendingLoad != null || asyncLoad != null;
    /// <summary>Collect garbage once a background build is done, the frame before the scene goes live (the window's game).</summary>
    public bool CollectBeforeActivation { get; set; }

    public void Register(string name, SceneBuilder builder) => builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));

    public void Register(string name, Action<Scene> build) => Register(name, s => RunLater(build, s));

    // An iterator, so the build runs when the load steps it (with the new scene as the target), not when it is requested.
    static IEnumerable<float> RunLater(Action<Scene> build, Scene s)
    {
        build(s);
        yield return 1f;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    SceneBuilder Builder(string name)
    {
        if (name != null && builders.TryGetValue(name, out var b)) return b;
        var known = builders.Count == 0 ? "(none)" : string.Join(", ", builders.Keys.Order());
        throw new ArgumentException($"scene '{name}' is not registered; registered scenes: {known}");
    }

    internal void RequestLoad(string name)
    {
        Builder(name);
        pendingLoad = name;
    }

    internal AsyncOperation RequestLoadAsync(string name)
    {
        var b = Builder(name);
        var scene = new Scene(name);
        var op = new AsyncOperation();
        asyncLoad = new AsyncLoad { name = name, scene = scene, op = op, builder = b };
        return op;
    }

    /// <summary>Loads a scene now, outside the frame loop: for start-up, tests and tools.</summary>
    public void LoadNow(string name)
    {
        var b = Builder(name);
        var scene = new Scene(name);
        BuildAll(scene, b);
        Swap(scene);
    }

    void BuildAll(Scene scene, SceneBuilder b)
    {
        var prev = building;
        building = scene;
        try { foreach (var _ in b(scene)) { } }
        finally { building = prev; }
    }

    /// <summary>End-of-frame work: finish a synchronous load, or advance a background one by one chunk.</summary>
    internal void EndOfFrame()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad; pendingLoad = null;
            asyncLoad = null; // a direct load wins over a background one in flight
            var scene = new Scene(name);
            try { BuildAll(scene, Builder(name)); }
            catch (Exception e) { AbortLoad(name, scene, e); return; }
            Swap(scene);
            return;
        }
        if (asyncLoad == null) return;
        var al = asyncLoad;
        if (!al.built)
        {
            var prev = building;
            building = al.scene;
            bool more;
            try
            {
                // The builder is first called here, with the new scene as the target, even if it is not an iterator.
                al.steps ??= al.builder(al.scene).GetEnumerator();
                more = al.steps.MoveNext();
                if (more) al.op.progress = Math.Clamp(al.steps.Current, 0f, 1f) * 0.9f;
            }
            catch (Exception e) { asyncLoad = null; AbortLoad(al.name, al.scene, e); return; }
            finally { building = prev; }
            if (more) return;
            al.built = true;
            al.op.progress = 0.9f;
            // The build's garbage is collected now, in a frame that only shows the cover, rather than by whichever
            // allocation of the new scene's first frames finds the young generation full.
            if (CollectBeforeActivation) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            return; // activation next frame, so the cover can show 90 %
        }
        if (!al.op.allowSceneActivation) return;
        asyncLoad = null;
        Swap(al.scene);
        al.op.Complete();
    }

    /// <summary>A builder failed: the half-built scene is thrown away and the current one keeps running.</summary>
    void AbortLoad(string name, Scene scene, Exception e)
    {
        foreach (var go in scene.roots.ToArray()) rt.DestroyNow(go);
        rt.Platform.LogError($"scene '{name}' could not be built: {e}");
        LoadFailures++;
    }

    /// <summary>How many scene builds failed so far (the game keeps running on the old scene).</summary>
    public int LoadFailures { get; private set; }

    void Swap(Scene next)
    {
        var old = active;
        // Old objects go first, so the new scene's managers are the ones left in their static fields.
        foreach (var go in old.roots.ToArray()) rt.DestroyNow(go);
        old.isLive = false;
        active = next;
        ActiveSceneStartTime = rt.Time.time;
        next.isLive = true;
        foreach (var go in next.roots.ToArray()) Activation.Refresh(go);
        rt.OnSceneSwapped(old, next);
    }

    internal void AdoptNew(GameObject go, Scene target = null)
    {
        var s = target ?? building ?? active;
        go.scene = s;
        s.roots.Add(go);
        go.activeInHierarchyFlag = Activation.ComputeActive(go);
        if (go.activeInHierarchyFlag) go.everActivated = true;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        if (root.transform.parentT != null) return;
        root.scene?.roots.Remove(root);
        MoveSubtree(root, persistent);
        persistent.roots.Add(root);
        Activation.Refresh(root);
    }

    internal void MoveSubtree(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.childList) MoveSubtree(c.gameObject, s);
    }

    internal void Forget(GameObject go)
    {
        if (go.transform.parentT == null) go.scene?.roots.Remove(go);
    }

    IEnumerable<Scene> LiveScenes() { yield return active; yield return persistent; }

    IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        foreach (var s in LiveScenes())
            for (int i = s.roots.Count - 1; i >= 0; i--) stack.Push(s.roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.destroyed) continue;
            if (!includeInactive && !go.activeInHierarchyFlag) continue;
            yield return go;
            var kids = go.transform.childList;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].gameObject);
        }
    }

    /// <summary>Finds an active object by name, or by a slash path from a scene root ("Canvas/HUD/PauseGame") or a path suffix ("HUD/PauseGame").</summary>
    internal GameObject Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var rooted = nameOrPath.StartsWith('/');
        var path = nameOrPath.Trim('/');
        if (!path.Contains('/')) return AllObjects(includeInactive).FirstOrDefault(g => g.name == path);
        var parts = path.Split('/');
        foreach (var go in AllObjects(includeInactive))
        {
            if (go.name != parts[^1]) continue;
            var t = go.transform;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0; i--)
            {
                t = t.parentT;
                if (t == null || t.gameObject.name != parts[i]) { ok = false; break; }
            }
            if (ok && (!rooted || t.parentT == null)) return go;
        }
        return null;
    }

    public GameObject FindIncludingInactive(string nameOrPath) => Find(nameOrPath, true);

    internal GameObject FindWithTag(string tag) => AllObjects(false).FirstOrDefault(g => g.tag == tag);
    internal GameObject[] FindAllWithTag(string tag) => AllObjects(false).Where(g => g.tag == tag).ToArray();

    internal T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        if (Indexed<T>(includeInactive, out var only)) return only;
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) return t;
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        if (Indexed<T>(includeInactive, out var only)) return only == null ? Array.Empty<T>() : new[] { only };
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(t);
        return list.ToArray();
    }

    // ---- components by type ----
    // A search by type walks every object of the scene (thousands in a level), and a level's first frame makes a dozen
    // of them for things there is one of (the chase camera, the skid-mark surface). So every component but the
    // transforms is kept by its type; a search looks at those of its type, and walks the scene only when more than one
    // would do, to return the same one the walk finds first.

    readonly Dictionary<Type, List<Component>> byType = new();
    // The kept types a searched-for type (a class or an interface) takes in; cleared when a new type is kept.
    readonly Dictionary<Type, List<Component>[]> setsFor = new();

    // The list of the type kept last: a copied hierarchy or a level's scenery keeps many of one type in a row.
    Type lastType;
    List<Component> lastList;

    internal void Index(Component c)
    {
        if (c is Transform) return;
        var type = c.GetType();
        var list = lastList;
        if (type != lastType)
        {
            if (!byType.TryGetValue(type, out list))
            {
                byType[type] = list = new List<Component>();
                setsFor.Clear();
            }
            lastType = type; lastList = list;
        }
        // A copy carries its original's slot: it is only this one's if the list holds this one there.
        if (c.typeSlot >= 0 && c.typeSlot < list.Count && ReferenceEquals(list[c.typeSlot], c)) return;
        c.typeSlot = list.Count;
        list.Add(c);
    }

    /// <summary>Components kept by type: every one not destroyed (for tests).</summary>
    internal int KeptComponents => byType.Values.Sum(l => l.Count);

    internal void Unindex(Component c)
    {
        int i = c.typeSlot;
        if (i < 0 || !byType.TryGetValue(c.GetType(), out var list) || i >= list.Count || !ReferenceEquals(list[i], c)) return;
        var last = list[^1];
        list[i] = last;
        last.typeSlot = i;
        list.RemoveAt(list.Count - 1);
        c.typeSlot = -1;
    }

    /// <summary>
    /// True when the kept components answer the search: none or one of them would be found (<paramref name="only"/>).
    /// False when the search has to walk the scene: transforms may be what is searched for, or several would be found.
    /// </summary>
    bool Indexed<T>(bool includeInactive, out T only) where T : class
    {
        only = null;
        var type = typeof(T);
        if (type.IsAssignableFrom(typeof(RectTransform)) || typeof(Transform).IsAssignableFrom(type)) return false;
        if (!setsFor.TryGetValue(type, out var sets))
        {
            var found = new List<List<Component>>();
            foreach (var (kept, list) in byType) if (type.IsAssignableFrom(kept)) found.Add(list);
            setsFor[type] = sets = found.ToArray();
        }
        foreach (var list in sets)
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Findable(c, includeInactive)) continue;
                if (only != null) { only = null; return false; }
                only = (T)(object)c;
            }
        return true;
    }

    /// <summary>What the walk of the live scenes finds: a component of a live object in the active or lasting scene.</summary>
    bool Findable(Component c, bool includeInactive)
    {
        if (c.destroyed) return false;
        var go = c.gameObject;
        if (go == null || go.destroyed || (go.scene != active && go.scene != persistent)) return false;
        if (!includeInactive && (!go.activeInHierarchyFlag || (c is Behaviour b && !b.enabled))) return false;
        return true;
    }

    /// <summary>Every live object, depth first; for drawing and tools.</summary>
    public IEnumerable<GameObject> Objects(bool includeInactive = false) => AllObjects(includeInactive);
}
