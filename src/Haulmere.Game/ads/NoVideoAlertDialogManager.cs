using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The small dialog that says no video is available; a top-level object of its own, gone when its OK button is pressed.</summary>
public class NoVideoAlertDialogManager : Behaviour
{
    public static string descriptionText;
    public Text description;

    public void okButtonClicked() => Destroy(transform.root.gameObject);

    /// <summary>Builds the dialog on its own canvas above the menus, with <paramref name="text"/> as its description.</summary>
    public static NoVideoAlertDialogManager Create(string text = "No video is available right now. Please try again later.")
    {
        var root = UIFactory.Canvas("NoVideoAlertDialog", 50);
        root.SetActive(false);
        var dialog = root.AddComponent<NoVideoAlertDialogManager>();
        var dim = UIFactory.Node(root.transform, "Backdrop").AddComponent<Image>();
        dim.color = new Color(0.01f, 0.015f, 0.025f, 0.62f);
        var panel = UIFactory.Panel(root.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 440), new Color(0.05f, 0.065f, 0.09f, 0.97f), 0.06f);
        var title = UIFactory.Label(panel.transform, "Title", "NO VIDEO", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(820, 80), 58);
        title.fontStyle = FontStyle.Black;
        dialog.description = UIFactory.Label(panel.transform, "Description", text, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 120), 34);
        dialog.description.fontStyle = FontStyle.Normal;
        dialog.description.color = Color.FromBytes(160, 172, 190);
        var ok = UIFactory.Button(panel.transform, "okButtonClicked", "OK", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(340, 110), dialog.okButtonClicked, fontSize: 44);
        ok.GetComponent<Image>().cornerRadius = 0.3f;
        var layer = root.AddComponent<UILayer>();
        layer.first = ok;
        layer.onBack.AddListener(dialog.okButtonClicked);
        root.SetActive(true);
        return dialog;
    }
}
