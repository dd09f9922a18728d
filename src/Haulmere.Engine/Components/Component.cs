using System.Collections;

namespace Haulmere.Engine;

/// <summary>A part of a scene object. Plain components (transforms, colliders, renderers) have no user lifecycle of their own.</summary>
public abstract class Component : EngineObject
{
    GameObject owner;
    internal bool awakened;
    /// <summary>Where the scenes' list of this component's type holds it (-1: in none).</summary>
    internal int typeSlot = -1;

    public GameObject gameObject => owner;
    public Transform transform => owner?.transform;
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => owner?.tag; set { if (owner != null) owner.tag = value; } }

    internal virtual void Attach(GameObject go) => owner = go;

    public bool CompareTag(string t) => owner != null && owner.tag == t;
    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component GetComponent(Type type) => owner?.GetComponent(type);
    public bool TryGetComponent<T>(out T c) where T : class => (c = GetComponent<T>()) != null;
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Engine-side hooks for built-in components; game components use the <see cref="Behaviour"/> callbacks.</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Whether this component counts as enabled (always for plain components).</summary>
    internal virtual bool IsEnabledFlag => true;

    /// <summary>Called on a fresh copy made by instantiation, before references are remapped.</summary>
    internal virtual void ResetCopiedState() { awakened = false; destroyed = false; destroyPending = false; }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
