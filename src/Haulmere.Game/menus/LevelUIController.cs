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
    /// <summary>The best stars of a finished level, under its number (hidden until the level is won).</summary>
    public GameObject starsRow;
    public Image[] stars = Array.Empty<Image>();

    public static readonly Color StarOn = Color.FromBytes(255, 179, 0);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.18f);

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
        ShowStars(levelID <= unlocked ? BestStars(levelMode) : 0);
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

    /// <summary>The level's best stars: in the level mode over the arctic and the green land, on the mountain there.</summary>
    int BestStars(bool levelMode)
    {
        var records = LevelSelectionMenuManager.Instance != null ? LevelSelectionMenuManager.Instance.Records : LevelRecords.ForGame();
        return levelMode ? records.BestStars(levelID, 1, 2) : records.BestStars(levelID, 3);
    }

    void ShowStars(int best)
    {
        if (starsRow == null) return;
        starsRow.SetActive(best > 0);
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < best ? StarOn : StarOff;
    }
}
