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
        int unlocked = LevelNumbers.LastUnlocked(playerData, levelMode ? MConstants.GAME_MODES.LEVEL : MConstants.GAME_MODES.MOUNTAIN_LEVELS);
        // A selection past the last level (all fifteen won) marks level 15, as the grid plays it.
        int selected = LevelNumbers.Playable(playerData, levelMode ? MConstants.GAME_MODES.LEVEL : MConstants.GAME_MODES.MOUNTAIN_LEVELS);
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
