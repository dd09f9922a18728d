/*
 * Gives components an enabled flag, empty virtual callbacks, and short forwards to the scheduler
 * and coroutine runner of the current GameRuntime. The enabled setter hands real state changes to
 * Activation, while the internal fields hold per-instance bookkeeping for other engine code.
 * BehaviourTraits finds by reflection which of four callbacks a type overrides and caches the
 * answer per type. A memberwise copy starts with its source's bookkeeping, so ResetCopiedState has
 * to clear it before the copy is used.
 */
using System.Collections;

namespace Haulmere.Engine;

/// <summary>
/// Base of the game's components, with the lifecycle their rules depend on:
/// Awake, OnEnable, Start, FixedUpdate, Update, coroutines, LateUpdate, OnDisable, OnDestroy, and trigger callbacks.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal bool registered;
    internal InvokeBook invokes;
    internal List<Coroutine> coroutines;
    internal BehaviourTraits traits;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            // Stored before Activation is called, so callbacks that read enabled see the new
            // value, and setting that value again from inside one returns early.
            enabledFlag = value;
            // With no owner, an inactive hierarchy or a destroyed component, only the flag changes
            // and no hook runs from here.
            if (gameObject == null || !gameObject.activeInHierarchy || destroyed) return;
            if (value) Activation.EnableBehaviour(this); else Activation.DisableBehaviour(this);
        }
    }

    internal override bool IsEnabledFlag => enabledFlag;
    /// <summary>
    /// Bypasses Activation, so the caller answers for keeping registration in step with the flag.
    /// </summary>
    internal void SetEnabledSilently(bool v) => enabledFlag = v;

    public bool isActiveAndEnabled => enabledFlag && gameObject != null && gameObject.activeInHierarchy && !destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// The slots and lists copied from the source belong to the source; kept, they would let two
    /// behaviours share one slot or one list. The enabled flag and traits stay, as a copy has the
    /// same type and should start with the same setting.
    /// </summary>
    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        started = false; startQueued = false; registered = false;
        updateSlot = fixedSlot = lateSlot = -1;
        invokes = null; coroutines = null;
    }

    // Delayed calls by method name, in game time. They run even while the object is inactive.
    public void Invoke(string methodName, float time) => GameRuntime.Current.Scheduler.Schedule(this, methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => GameRuntime.Current.Scheduler.Schedule(this, methodName, time, repeatRate);
    public void CancelInvoke() => GameRuntime.Current.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameRuntime.Current.Scheduler.Cancel(this, methodName);
    public bool IsInvoking() => GameRuntime.Current.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => GameRuntime.Current.Scheduler.IsInvoking(this, methodName);

    public Coroutine StartCoroutine(IEnumerator routine) => GameRuntime.Current.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine routine) => GameRuntime.Current.Coroutines.Stop(routine);
    public void StopAllCoroutines() => GameRuntime.Current.Coroutines.StopAll(this);

    public static void print(object message) => Debug.Log(message);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so the frame loop visits only those.</summary>
internal sealed class BehaviourTraits
{
    public bool hasUpdate, hasFixedUpdate, hasLateUpdate, hasStart;
    static readonly Dictionary<Type, BehaviourTraits> cache = new();
    /// <summary>
    /// Guards the static cache, which is shared by the whole process and not held per GameRuntime.
    /// </summary>
    static readonly object gate = new();

    public static BehaviourTraits For(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var tr)) return tr;
            tr = new BehaviourTraits
            {
                hasUpdate = Overrides(t, nameof(Behaviour.Update)),
                hasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                hasStart = Overrides(t, nameof(Behaviour.Start)),
            };
            cache[t] = tr;
            return tr;
        }
    }

    static bool Overrides(Type t, string method)
    {
        // The lookup includes inherited methods, and the empty parameter list picks the overload
        // without arguments. If A overrides Update and B derives from A without overriding it, B's
        // lookup yields A as declaring type, so B counts too.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
