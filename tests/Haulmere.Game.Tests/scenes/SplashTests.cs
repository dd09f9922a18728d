/*
 * Boots the game on a headless host and checks that the splash waits one second of game time
 * before it loads the menu and then leaves nothing of itself behind.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests;

public class SplashTests
{
    [Fact]
    public void The_menu_starts_loading_one_second_of_game_time_after_the_splash_not_at_once()
    {
        using var host = new HeadlessHost(0.05f, new TestPlatform()); // its own data directory: the splash now creates the stores
        GameScenes.Boot(host.Runtime);
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);
        host.RunFor(0.9f);
        Assert.False(host.Runtime.Scenes.IsLoading);
        host.RunFor(0.2f);
        // By 1.1 seconds the load has begun, and it may even have finished, so either state will
        // do.
        Assert.True(host.Runtime.Scenes.IsLoading || SceneManager.GetActiveScene().name == "UIScene");
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == "UIScene", 2f));
        Assert.Null(GameObject.Find("SplashCanvas"));
        Assert.NotNull(GameObject.Find("MAIN_MENU"));
    }
}
