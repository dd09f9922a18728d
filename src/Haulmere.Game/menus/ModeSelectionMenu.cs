/*
 * Opening the menu may uncover the mountain mode and start an advert, while a mode button stores
 * its choice in MConstants.CurrentGameMode and moves on through MainMenuManager. Free drive leads
 * to the vehicle menu, both level modes to environment selection. MainMenuManager.Instance must be
 * set before either path runs.
 */
using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The mode-selection menu: free drive, levels or mountain levels; an interstitial and the banner each time it opens.</summary>
public class ModeSelectionMenu : Behaviour
{
    public GameObject endlessModeInfo;
    public GameObject lockOverlay;

    /// <summary>The mountain levels open once this many levels of the level mode are won.</summary>
    public const int MountainOpensAfter = 3;

    public override void OnEnable()
    {
        // With LastUnlockedLevel at 3 the cover stays; at 4 it goes. A level opened through
        // LevelSelectionMenuManager.UnlockLevel raises the same number.
        if (PlayerDataController.Instance.playerData.LastUnlockedLevel > MountainOpensAfter && lockOverlay != null) lockOverlay.SetActive(false);
        var ads = AdsManager.instance;
        if (ads == null) return;
        if (ads.isMenuAdReadyToShow())
        {
            MainMenuManager.Instance.showSubMenu(SubMenuNames.VIEWING_AD);
            Invoke(nameof(showAd), 0.5f);
        }
        ads.RequestBanner();
    }

    public void showAd()
    {
        // Checked again because this runs half a second after OnEnable; the popup closes either
        // way, so the player is not left behind it.
        if (AdsManager.instance != null) AdsManager.instance.showChartBoostInterstial();
        MainMenuManager.Instance.CloseSubMenu();
    }

    /// <summary>A mode button: 1 free drive, 2 levels, 3 mountain levels.</summary>
    public void SelectMode(int id)
    {
        LoadLevel(id);
        MenuAnalytics.Send("SelectMode", ("GameMode", id.ToString(CultureInfo.InvariantCulture)));
    }

    public void LoadLevel(int id)
    {
        // The mode is set before the menu switch because the level grid reads it in OnEnable. Any
        // other id changes nothing.
        switch (id)
        {
            case 3:
                MConstants.CurrentGameMode = MConstants.GAME_MODES.MOUNTAIN_LEVELS;
                MainMenuManager.Instance.showMenu(MenuNames.ENVIORNMENT_SELECTION);
                break;
            case 2:
                MConstants.CurrentGameMode = MConstants.GAME_MODES.LEVEL;
                MainMenuManager.Instance.showMenu(MenuNames.ENVIORNMENT_SELECTION);
                break;
            case 1:
                MConstants.CurrentGameMode = MConstants.GAME_MODES.FREE;
                MainMenuManager.Instance.showMenu(MenuNames.VEHICLE_MENU);
                break;
        }
    }

    public void showEndlessLockInfo() { if (endlessModeInfo != null) endlessModeInfo.SetActive(true); }
    public void hideEndlessLockInfo() { if (endlessModeInfo != null) endlessModeInfo.SetActive(false); }
}
