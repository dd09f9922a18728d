namespace Haulmere.Engine;

/// <summary>A loaded (or loading) scene: its root objects. Objects of a scene that is not live yet are inactive until it goes live.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isLive;

    public string name { get; }
    public bool isLoaded => isLive;
    public bool IsPersistent { get; internal set; }

    internal Scene(string name) => this.name = name;

    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name;
}

/// <summary>Builds a scene's objects. A builder may yield progress values (0..1) between chunks so a background load spreads over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation> completed;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>Loads scenes by name, as the game's components call it.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameRuntime.Current.Scenes.RequestLoad(name);
    public static AsyncOperation LoadSceneAsync(string name) => GameRuntime.Current.Scenes.RequestLoadAsync(name);
    public static Scene GetActiveScene() => GameRuntime.Current.Scenes.Active;
    public static int sceneCount => 1;
}
