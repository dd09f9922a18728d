using System.Collections;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Waits one second of game time, then loads the menu scene in the background.</summary>
public class Splash : Behaviour
{
    public override void Start() => StartCoroutine(LoadMenu());

    IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadSceneAsync("UIScene");
    }
}

/// <summary>The first scene: the game's name on a dark backdrop while the menu loads.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        // The first scene holds the persistent managers, so they exist before the menu reads them.
        PersistentManagers.Create();
        var canvas = UIFactory.Canvas("SplashCanvas");
        var bg = UIFactory.Node(canvas.transform, "Backdrop");
        var img = bg.AddComponent<Image>();
        img.color = Color.FromBytes(18, 24, 36);
        img.raycastTarget = false;
        var band = UIFactory.Panel(canvas.transform, "Band", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(2000, 300), Color.FromBytes(255, 179, 0, 40), 0f);
        band.GetComponent<Image>().raycastTarget = false;
        var title = UIFactory.Label(canvas.transform, "Title", "HAULMERE", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1600, 200), 160);
        title.fontStyle = FontStyle.Black;
        title.color = Color.FromBytes(255, 190, 40);
        var sub = UIFactory.Label(canvas.transform, "Subtitle", "Heavy trucks. Steep roads.", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1600, 80), 44);
        sub.fontStyle = FontStyle.Bold;
        sub.color = Color.FromBytes(220, 228, 240);
        new GameObject("Splash").AddComponent<Splash>();
    }
}
