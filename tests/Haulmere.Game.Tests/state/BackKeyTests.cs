/*
 * Tests what the back key does in a level and on the panel that ends the game. Each test registers
 * or builds only the objects it needs, sets a key on the runtime's input and steps frames for the
 * component to see it.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.State;

public sealed class BackKeyTests : IDisposable
{
    private readonly DataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Back_in_a_level_returns_to_the_menu_in_the_same_frame_without_saving()
    {
        using var run = new GameRun(_dir);
        GameScenes.RegisterAll(run.Host.Runtime);
        run.Host.Runtime.Scenes.Register("level", _ => new GameObject("BackKey").AddComponent<BackController>());
        var store = run.CreateStore();
        run.Host.Runtime.Scenes.LoadNow("level");
        run.Host.Step(2);
        // Taken after the level has settled, so any later difference would come from the back key.
        byte[] saved = File.ReadAllBytes(run.SavePath);
        store.playerData.PlayerGold += 500; // a change nobody saved

        run.Host.Runtime.Input.SetKey(KeyCode.Escape, true);
        // A single step: both the key and the scene change must be handled within it.
        run.Host.Step();

        Assert.Equal("UIScene", SceneManager.GetActiveScene().name);
        Assert.Equal(saved, File.ReadAllBytes(run.SavePath));
        Assert.Null(GameObject.Find("BackKey"));
    }

    [Fact]
    public void Without_the_back_key_the_level_stays()
    {
        using var run = new GameRun(_dir);
        GameScenes.RegisterAll(run.Host.Runtime);
        run.Host.Runtime.Scenes.Register("level", _ => new GameObject("BackKey").AddComponent<BackController>());
        run.Host.Runtime.Scenes.LoadNow("level");

        // Another key is held, which shows that the controller reacts to Escape and not to any
        // input.
        run.Host.Runtime.Input.SetKey(KeyCode.Space, true);
        run.Host.Step(5);

        Assert.Equal("level", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void On_the_panel_that_ends_the_game_back_hides_its_object_when_enabled_and_quits_on_the_key()
    {
        using var run = new GameRun(_dir);
        var back = new GameObject("back");
        var panel = new GameObject("MAIN_MENU");
        // Inactive while the component is added, so its enabling waits until the back field has
        // been set.
        panel.SetActive(false);
        panel.AddComponent<OnBack>().back = back;

        panel.SetActive(true);
        run.Host.Step();
        Assert.False(back.activeSelf);
        Assert.False(run.Platform.QuitRequested);

        run.Host.Runtime.Input.SetKey(KeyCode.Escape, true);
        run.Host.Step();
        Assert.True(run.Platform.QuitRequested);
    }
}
