using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The results screen's line about the save that paid the level: hidden when it reached the disk, else why it did not
/// (a full disk, a folder that cannot be written). The next save tries again, so the line follows the latest one.
/// </summary>
public class SaveStatusLine : Behaviour
{
    public GameObject box;
    public Text line;
    string shownError;

    public override void Update()
    {
        var store = PlayerDataController.Instance;
        bool failed = store != null && !store.LastSaveOk;
        // Written when the reason changes, not every frame the line shows.
        if (failed && store.LastSaveError != shownError)
        {
            shownError = store.LastSaveError;
            line.text = $"Progress not saved: {shownError}. It is tried again at the next save.";
        }
        if (box.activeSelf != failed) box.SetActive(failed);
    }
}
