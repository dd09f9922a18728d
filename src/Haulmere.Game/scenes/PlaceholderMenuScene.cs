/*
 * Builds a menu from UIFactory parts: a canvas with a backdrop and a centred panel, which parents
 * the title, status line and two buttons. Nothing is stored here, so once Build returns only the
 * button callbacks act, one loading a scene and the other quitting.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A stand-in menu scene until the real front end exists: the title and a way out.</summary>
public static class PlaceholderMenuScene
{
    public const string Name = "UIScene";

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("MenuCanvas");
        var bg = UIFactory.Node(canvas.transform, "Backdrop");
        var img = bg.AddComponent<Image>();
        img.color = Color.FromBytes(24, 34, 52);
        img.raycastTarget = false;
        var panel = UIFactory.Panel(canvas.transform, "MAIN_MENU", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620), new Color(0.04f, 0.06f, 0.09f, 0.7f), 0.08f);
        panel.GetComponent<Image>().outlineWidth = 3;
        var title = UIFactory.Label(panel.transform, "Title", "HAULMERE", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(860, 140), 110);
        title.fontStyle = FontStyle.Black;
        title.color = Color.FromBytes(255, 190, 40);
        UIFactory.Label(panel.transform, "Status", "Main menu", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(860, 60), 40);
        UIFactory.Button(panel.transform, "StartMenuDrive", "DRIVE", new Vector2(0.5f, 0f), new Vector2(0, 340), new Vector2(460, 110), () =>
        {
            // Registration is checked at click time, so a track registered after the menu was
            // built still loads; without one the click does nothing.
            if (GameRuntime.Current.Scenes.IsRegistered("testtrack")) SceneManager.LoadSceneAsync("testtrack");
        }, fontSize: 52);
        // The label colour is set on the button's Text child, so a button built without one would
        // fail here.
        UIFactory.Button(panel.transform, "QuitGame", "QUIT", new Vector2(0.5f, 0f), new Vector2(0, 480), new Vector2(460, 100), Application.Quit, Color.FromBytes(70, 80, 96), 44)
            .GetComponentInChildren<Text>(includeInactive: true).color = Color.white;
    }
}
