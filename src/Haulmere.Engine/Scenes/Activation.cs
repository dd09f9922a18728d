using System.Buffers;

namespace Haulmere.Engine;

/// <summary>
/// Activation rules: an object is active in the hierarchy when it and all its parents are active and its scene is live.
/// Becoming active awakes components (once) and enables them; becoming inactive disables them and stops their coroutines.
/// </summary>
internal static class Activation
{
    public static bool ComputeActive(GameObject go)
    {
        if (go.destroyed || !go.activeSelfFlag) return false;
        var p = go.transform.parentT;
        if (p != null) return p.gameObject.activeInHierarchyFlag;
        return go.scene != null && go.scene.isLive;
    }

    /// <summary>Re-evaluates an object and its subtree after its own flag, parent or scene changed.</summary>
    public static void Refresh(GameObject go)
    {
        bool now = ComputeActive(go);
        if (now == go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = now;
        if (now) OnBecameActive(go); else OnBecameInactive(go);
        // Copy: callbacks may reparent or destroy children. The copies are pooled arrays, so switching an object on and
        // off (brake lights, prompts) makes no garbage.
        var list = go.transform.childList;
        if (list.Count == 0) return;
        int n = list.Count;
        var kids = ArrayPool<Transform>.Shared.Rent(n);
        list.CopyTo(kids);
        try { for (int i = 0; i < n; i++) if (kids[i].gameObject != null) Refresh(kids[i].gameObject); }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    static void OnBecameActive(GameObject go)
    {
        go.everActivated = true;
        int n = go.components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        go.components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!go.activeInHierarchyFlag) break; // a callback switched it off again
                if (!comps[i].destroyed) ActivateComponent(comps[i]);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
    }

    static void OnBecameInactive(GameObject go)
    {
        int n = go.components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        go.components.CopyTo(comps);
        var rt = GameRuntime.Current;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.destroyed || !c.awakened) continue;
                if (c is Behaviour b)
                {
                    rt.Coroutines.StopAll(b);
                    if (b.IsEnabledFlag) DisableBehaviour(b);
                }
                else SafeCall(c, static x => x.EngineDisable(), "OnDisable");
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
    }

    /// <summary>Awake (once) and enable one component of an object that is active in the hierarchy.</summary>
    public static void ActivateComponent(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            SafeCall(c, static x => x.EngineAwake(), "Awake");
            if (c is Behaviour ab) SafeCall(ab, static x => ((Behaviour)x).Awake(), "Awake");
            if (c.destroyed || !c.gameObject.activeInHierarchyFlag) return;
        }
        if (c is Behaviour b) { if (b.IsEnabledFlag) EnableBehaviour(b); }
        else SafeCall(c, static x => x.EngineEnable(), "OnEnable");
    }

    public static void EnableBehaviour(Behaviour b)
    {
        if (!b.awakened) { ActivateComponent(b); return; }
        var rt = GameRuntime.Current;
        rt.Loop.Register(b);
        SafeCall(b, static x => x.EngineEnable(), "OnEnable");
        SafeCall(b, static x => ((Behaviour)x).OnEnable(), "OnEnable");
    }

    public static void DisableBehaviour(Behaviour b)
    {
        var rt = GameRuntime.Current;
        rt.Loop.Unregister(b);
        SafeCall(b, static x => ((Behaviour)x).OnDisable(), "OnDisable");
        SafeCall(b, static x => x.EngineDisable(), "OnDisable");
    }

    public static void SafeCall(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { GameRuntime.Current.ReportException(c, what, e); }
    }
}
