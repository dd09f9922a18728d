using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The level grid: plays an unlocked level in its environment, or offers a video that opens the next one.</summary>
public class LevelSelectionMenuManager : Behaviour
{
    public PlayerDataSerializeable playerData;
    public MainMenuManager menuManger;
    /// <summary>The grid of the open menu scene; the ads facade unlocks through it.</summary>
    [ThreadStatic] public static LevelSelectionMenuManager Instance;
    public List<LevelUIController> levelsList = new();

    LevelRecords records;
    /// <summary>The best times and stars, read once each time the grid opens, for its buttons.</summary>
    public LevelRecords Records => records ??= LevelRecords.ForGame();

    // Read afresh the next time the grid opens: a level may have been won meanwhile.
    public override void OnDisable() => records = null;

    public override void Awake()
    {
        Instance = this;
        AdsManager.UnlockLevelReward = () => { if (Instance != null) Instance.UnlockLevel(); };
    }

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        // The saved selection passes 15 once the last level is won (and grows with each won replay): the grid and the
        // environment cards then play level 15, and never a level beyond the last unlocked one.
        MConstants.CurrentLevelNumber = LevelNumbers.Playable(playerData, MConstants.CurrentGameMode);
        // The keyboard focus starts on the selected level, so one tile is framed, not the first and the selected.
        var focus = GetComponent<MenuFocus>();
        var selected = levelsList.FirstOrDefault(b => b != null && b.levelID == MConstants.CurrentLevelNumber);
        if (focus != null && selected != null && selected.levelButton != null) focus.first = selected.levelButton;
    }

    public void onLevelClick(LevelUIController LUIControllr)
    {
        int level = LUIControllr.levelID;
        if (level < LevelNumbers.First || level > LevelNumbers.Last) return;
        var mode = MConstants.CurrentGameMode;
        if (mode == MConstants.GAME_MODES.LEVEL && level <= LevelNumbers.LastUnlocked(playerData, mode))
        {
            playerData.currentSelectLevel = level;
            MConstants.CurrentLevelNumber = level;
            SelectEnviornMent();
        }
        else if (mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS && level <= LevelNumbers.LastUnlocked(playerData, mode))
        {
            playerData.currentSelectMountainLevel = level;
            MConstants.CurrentLevelNumber = level;
            SelectEnviornMent();
        }
        else if ((mode == MConstants.GAME_MODES.LEVEL && level == playerData.LastUnlockedLevel + 1)
              || (mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS && level == playerData.LastUnlockedMountainLevel + 1))
        {
            UnlockLevelButtonClik();
        }
    }

    public void SelectEnviornMent()
    {
        bool mountain = MConstants.CurrentGameMode == MConstants.GAME_MODES.MOUNTAIN_LEVELS;
        MenuAnalytics.Send(mountain ? "level_start_m" : "level_start", ("level_index", MConstants.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture)));
        MConstants.ChosenEnvironment = 0; // the grid plays each level in its own landscape
        playerData.CurrentEnvironment = 1;
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.LEVEL || mountain)
            playerData.CurrentEnvironment = LevelEnvironments.For(MConstants.CurrentGameMode, MConstants.CurrentLevelNumber);
        PlayerDataController.Instance.Save();
        Invoke(nameof(LoadLevel), 0f);
        menuManger.showSubMenu(SubMenuNames.LOADING);
    }

    public void LoadLevel()
    {
        int env = PlayerDataController.Instance.playerData.CurrentEnvironment;
        if (env is >= 1 and <= 3) MenuSceneLoad.Begin(MConstants.EnvScene(env));
    }

    public void UnlockLevelButtonClik()
    {
        var ads = AdsManager.instance;
        if (ads == null)
        {
            menuManger.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
            return;
        }
        ads.ResetBools();
        AdsManager.isUnLockLevel = true;
        ads.ShowRewardedAdd();
    }

    /// <summary>After a watched video: opens the next level while the selected level is the last unlocked one.</summary>
    public void UnlockLevel()
    {
        var data = PlayerDataController.Instance.playerData;
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.LEVEL)
        {
            if (data.LastUnlockedLevel == MConstants.CurrentLevelNumber) { data.LastUnlockedLevel++; data.currentSelectLevel++; }
        }
        else if (data.LastUnlockedMountainLevel == MConstants.CurrentLevelNumber)
        {
            data.LastUnlockedMountainLevel++;
            data.currentSelectMountainLevel++;
        }
        PlayerDataController.Instance.Save();
        MConstants.CurrentLevelNumber = LevelNumbers.Playable(data, MConstants.CurrentGameMode);
        foreach (var button in levelsList) button.RefreshState();
    }
}
