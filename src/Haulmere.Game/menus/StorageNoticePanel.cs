using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Shows, once, what the player must know about their progress on disk (a saved game that could not be read and was
/// kept aside, a folder or disk that cannot take saves): a modal panel over the menu with the notices and OK.
/// </summary>
public class StorageNoticePanel : Behaviour
{
    public GameObject panel;
    public Text message;

    public override void Update()
    {
        if (panel == null || panel.activeSelf || !StorageNotices.Any) return;
        message.text = string.Join("\n\n", StorageNotices.Take());
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);
}
