using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, as the game's
/// components expect when they test a manager reference before use.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    public abstract string name { get; set; }

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
    public static implicit operator bool(EngineObject o) => o is not null && !o.destroyed;

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject obj) => GameRuntime.Current.ScheduleDestroy(obj, 0f);

    /// <summary>Destroys after a delay in game time.</summary>
    public static void Destroy(EngineObject obj, float delay) => GameRuntime.Current.ScheduleDestroy(obj, delay);

    /// <summary>Destroys now; for builders and tools, not for game logic in the middle of a frame.</summary>
    public static void DestroyImmediate(EngineObject obj) => GameRuntime.Current.DestroyNow(obj);

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        GameRuntime.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Instantiate(original, null, null, null);
    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject => Instantiator.Instantiate(original, null, null, parent);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject => Instantiator.Instantiate(original, position, rotation, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject => Instantiator.Instantiate(original, position, rotation, parent);

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
