namespace Haulmere.Engine;

/// <summary>
/// One running game: scenes, clock, delayed calls, coroutines, input, UI and subsystems. The current runtime is per thread,
/// so tests can run separate games side by side. A frame: input; fixed steps (FixedUpdate, physics, triggers); Update;
/// coroutines; delayed calls; LateUpdate; end of frame (destroys, scene loads). Drawing happens after, in the back end.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] static GameRuntime current;

    /// <summary>The runtime of this thread. Created on first use, so plain object tests need no set-up.</summary>
    public static GameRuntime Current
    {
        get => current ??= new GameRuntime();
        set => current = value;
    }

    public TimeState Time { get; } = new();
    public SceneRegistry Scenes { get; }
    internal FrameLoop Loop { get; } = new();
    internal Scheduler Scheduler { get; }
    internal CoroutineRunner Coroutines { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public IPlatform Platform { get; set; }
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The physics step seam: called once per fixed step, after every FixedUpdate.</summary>
    public IPhysicsSimulation Physics { get; set; }

    /// <summary>Hooks that subsystems (UI, particles, audio) register to run at fixed points of the frame.</summary>
    public event Action BeforeUpdate, AfterLateUpdate, SceneSwapped;

    readonly List<(EngineObject obj, double at)> destroyQueue = new();
    readonly Dictionary<Type, object> services = new();
    int exceptionCount;

    public GameRuntime()
    {
        Scenes = new SceneRegistry(this);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Platform = new NullPlatform();
    }

    /// <summary>A per-runtime subsystem, created on first request.</summary>
    public T Service<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    public T TryService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public int ExceptionCount => exceptionCount;
    public int PendingInvokes => Scheduler.Pending;
    public int RunningCoroutines => Coroutines.Count;
    public int UpdatingBehaviours => Loop.UpdateCount;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        var prev = current;
        current = this;
        try { TickInner(realDeltaSeconds); }
        finally { current = prev; }
    }

    void TickInner(float realDt)
    {
        var t = Time;
        realDt = Math.Max(0f, realDt);
        t.frameCount++;
        t.realtimeSinceStartupD += realDt;
        float capped = Math.Min(realDt, t.maximumDeltaTime);
        t.unscaledDeltaTime = capped;
        t.unscaledTime += capped;
        t.deltaTime = capped * t.timeScale;
        t.time += t.deltaTime;

        Input.BeginFrameUse();
        Loop.FlushStarts(this);

        // Fixed steps catch the fixed clock up with game time; the cap on the frame's delta keeps a slow frame from spiralling.
        t.fixedStepsThisFrame = 0;
        while (t.fixedTime + t.fixedDeltaTime <= t.time + 1e-9)
        {
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedStep = true;
            try
            {
                Loop.RunFixedUpdate(this);
                Physics?.Step(t.fixedDeltaTime);
            }
            finally { t.inFixedStep = false; }
            t.fixedStepsThisFrame++;
            Loop.FlushStarts(this);
        }

        Loop.FlushStarts(this);
        BeforeUpdate?.Invoke();
        Loop.RunUpdate(this);
        Coroutines.RunDue();
        Scheduler.RunDue();
        Loop.RunLateUpdate(this);
        AfterLateUpdate?.Invoke();
        EndOfFrame();
    }

    void EndOfFrame()
    {
        if (AnyDestroyDue()) DestroyDue();
        Scenes.EndOfFrame();
    }

    // Objects waiting out a delay (a puff of smoke, a popup) are looked at without a copy (or a closure) until one is due.
    bool AnyDestroyDue()
    {
        double now = Time.time;
        for (int i = 0; i < destroyQueue.Count; i++) if (destroyQueue[i].at <= now) return true;
        return false;
    }

    void DestroyDue()
    {
        double now = Time.time;
        var due = destroyQueue.Where(d => d.at <= now).ToList();
        destroyQueue.RemoveAll(d => d.at <= now);
        foreach (var (obj, _) in due) DestroyNow(obj);
    }

    internal void OnSceneSwapped(Scene old, Scene next) => SceneSwapped?.Invoke();

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is null || obj.destroyed || (obj.destroyPending && delay <= 0)) return;
        obj.destroyPending = true;
        destroyQueue.Add((obj, Time.time + Math.Max(0f, delay)));
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform: throw new InvalidOperationException("destroy the object, not its transform");
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        // Switch the subtree off first (OnDisable everywhere), then OnDestroy, children before parents.
        if (go.activeInHierarchyFlag)
        {
            go.activeSelfFlag = false;
            Activation.Refresh(go);
        }
        DestroyTree(go);
        if (go.transform.parentT != null) go.transform.parentT.childList.Remove(go.transform);
        else Scenes.Forget(go);
    }

    void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.childList.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray()) FinishComponent(c);
        go.destroyed = true;
    }

    void DestroyComponent(Component c)
    {
        var go = c.gameObject;
        if (c.awakened && go.activeInHierarchyFlag)
        {
            if (c is Behaviour b) { if (b.IsEnabledFlag) Activation.DisableBehaviour(b); Coroutines.StopAll(b); }
            else Activation.SafeCall(c, static x => x.EngineDisable(), "OnDisable");
        }
        FinishComponent(c);
        go.components.Remove(c);
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Loop.Unregister(b);
            Coroutines.StopAll(b);
            Scheduler.CancelAllFor(b);
            if (c.awakened) Activation.SafeCall(b, static x => ((Behaviour)x).OnDestroy(), "OnDestroy");
        }
        if (c.awakened) Activation.SafeCall(c, static x => x.EngineDestroy(), "OnDestroy");
        c.destroyed = true;
        Scenes.Unindex(c);
    }

    /// <summary>A component threw: log it with the object's path and carry on, so one broken component cannot stop the game.</summary>
    internal void ReportException(Component c, string where, Exception e)
    {
        exceptionCount++;
        var path = c?.gameObject?.Path ?? "?";
        Platform.LogError($"Exception in {c?.GetType().Name}.{where} on '{path}': {e}");
    }

    /// <summary>Ends this game: every object counts as destroyed (no callbacks), so static references to them read as null.</summary>
    public void Dispose()
    {
        foreach (var go in Scenes.Objects(includeInactive: true).ToList())
        {
            go.destroyed = true;
            foreach (var c in go.components) c.destroyed = true;
        }
        Physics?.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>The physics engine as the frame loop sees it.</summary>
public interface IPhysicsSimulation : IDisposable
{
    void Step(float dt);
}
