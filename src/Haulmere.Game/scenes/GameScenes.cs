using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Registers every scene of the game with a runtime and starts it the way a player's launch does.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameRuntime rt)
    {
        rt.Scenes.Register(SplashScene.Name, SplashScene.Build);
        rt.Scenes.Register(MenuScene.Name, MenuScene.Build);
        LevelScene.Register(rt);
        TestTrackScene.Register(rt);
        EnvironmentPreviewScene.Register(rt);
        ServicesPreviewScene.Register(rt);
    }

    /// <summary>The names a run may start on (<c>--scene</c>), in registration order.</summary>
    public static IReadOnlyList<string> KnownNames()
    {
        var rt = new GameRuntime();
        RegisterAll(rt);
        return rt.Scenes.RegisteredNames.ToList();
    }

    /// <summary>A runtime with every scene registered, started on the splash (or the named scene).</summary>
    public static void Boot(GameRuntime rt, string firstScene = null)
    {
        RegisterAll(rt);
        rt.Scenes.LoadNow(firstScene ?? SplashScene.Name);
    }
}
