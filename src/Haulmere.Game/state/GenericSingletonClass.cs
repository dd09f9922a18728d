using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A manager that exists exactly once and survives scene loads: found or created on demand; a later duplicate destroys its
/// whole object.
/// </summary>
public class GenericSingletonClass<T> : Behaviour where T : GenericSingletonClass<T>, new()
{
    // One per runtime (thread) so separate games in one process do not share managers.
    [ThreadStatic] static T current;

    public static T instance { get => current; protected set => current = value; }

    public static T Instance
    {
        get
        {
            if (current != null) return current; // a destroyed one compares equal to null
            current = FindObjectOfType<T>(includeInactive: true);
            if (current == null)
            {
                var go = new GameObject(typeof(T).Name);
                current = go.AddComponent<T>(); // its Awake keeps it as the instance
            }
            return current;
        }
    }

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (current != null && !ReferenceEquals(current, this))
        {
            Destroy(gameObject);
            return;
        }
        current = (T)this;
    }
}
