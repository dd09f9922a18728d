using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The level scene the menu is loading in the background, so the loading cover can show its progress.</summary>
public static class MenuSceneLoad
{
    sealed class State { public AsyncOperation op; public string scene; }
    static State S => GameRuntime.Current.Service(() => new State());

    public static AsyncOperation Begin(string sceneName)
    {
        var s = S;
        s.scene = sceneName;
        s.op = SceneManager.LoadSceneAsync(sceneName);
        return s.op;
    }

    /// <summary>A direct load, which has no progress to show.</summary>
    public static void BeginDirect(string sceneName)
    {
        var s = S;
        s.scene = sceneName;
        s.op = null;
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>0..1 for a background load, or -1 when the load has no progress to report.</summary>
    public static float Progress => S.op?.progress ?? -1f;
    public static string Scene => S.scene;
}
