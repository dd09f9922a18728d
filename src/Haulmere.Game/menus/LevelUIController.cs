using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// One level button and its four looks: unlocked, unlocked and selected, next level with a video ready, locked.
/// </summary>
public class LevelUIController : Behaviour
{
    public int levelID = 1;
    public GameObject currentImage;
    public GameObject freeLockedImage;
    public GameObject lockImage;
    public Button levelButton;
    public Text levelNoText;
    public PlayerDataSerializeable playerData;

    public override void OnEnable()
    {
        levelNoText.text = levelID.ToString(CultureInfo.InvariantCulture);
        RefreshState();
    }

    public void RefreshState()
    {
        playerData = PlayerDataController.Instance.playerData;
        bool levelMode = MConstants.CurrentGameMode == MConstants.GAME_MODES.LEVEL;
        int unlocked = levelMode ? playerData.LastUnlockedLevel : playerData.LastUnlockedMountainLevel;
        int selected = levelMode ? playerData.currentSelectLevel : playerData.currentSelectMountainLevel;
        if (levelID <= unlocked)
        {
            freeLockedImage.SetActive(false);
            lockImage.SetActive(false);
            currentImage.SetActive(levelID == selected);
            levelButton.interactable = true;
        }
        else if (levelID == unlocked + 1 && AdsManager.instance != null && AdsManager.instance.isAdReady())
        {
            freeLockedImage.SetActive(true);
            lockImage.SetActive(false);
            currentImage.SetActive(false);
            levelButton.interactable = true;
        }
        else
        {
            freeLockedImage.SetActive(false);
            lockImage.SetActive(true);
            currentImage.SetActive(false);
            levelButton.interactable = false;
        }
    }
}
