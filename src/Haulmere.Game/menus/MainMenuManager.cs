using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The full-screen menus of the menu scene; the value is the menu's index in <see cref="MainMenuManager.menusList"/>.</summary>
public enum MenuNames
{
    MAIN_MENU = 0,
    VEHICLE_MENU = 1,
    MODE_SELCT_MENU = 2,
    ENVIORNMENT_SELECTION = 3,
}

/// <summary>The popups of the menu scene; the value is the popup's index in <see cref="MainMenuManager.subMenusList"/>.</summary>
public enum SubMenuNames
{
    SETTING_MENU = 0,
    CAR_UNLOCK_POPUP = 1,
    CAR_UPGRADE_POPUP = 2,
    OUT_OF_CASH = 3,
    ENV_UNLOCK_POPUP = 4,
    LOADING = 5,
    CONGRATS_POPUP = 6,
    FREE_GOLD_POPUP = 7,
    LEVEL_UP = 8,
    LEVEL_UNLOCK_POPUP = 9,
    NO_VIDEO_POPUP = 10,
    VIEWING_AD = 11,
    MORE_GAMES = 12,
    EXIT = 13,
}

/// <summary>
/// The menu scene's controller: switches the four full-screen menus with a navigation stack, shows at most one popup,
/// keeps the currency labels current and carries the main menu's own buttons.
/// </summary>
public class MainMenuManager : Behaviour
{
    public Text PlayerGoldText;
    public Text PlayerCashText;
    public Text PlayerRankText;
    public MenuNames currentMenuName = MenuNames.MAIN_MENU;
    public MenuNames previousMenuName;
    public SubMenuNames currentSubMenu = SubMenuNames.SETTING_MENU;
    public List<GameObject> menusList = new();
    public List<GameObject> subMenusList = new();
    public List<MenuNames> menusStack = new();

    /// <summary>The controller of the open menu scene. One per runtime thread, so games side by side in tests keep their own.</summary>
    [ThreadStatic] public static MainMenuManager Instance;

    /// <summary>Set by a level scene before it returns here: open on mode selection.</summary>
    [ThreadStatic] public static bool isGoToGrage;

    /// <summary>Set by whoever decides a rank-up is due: open the rank-up popup when the menu opens.</summary>
    [ThreadStatic] public static bool isRankUp;

    public bool isSubMenuVisible;
    public GameObject adsmanager;
    public GameObject playerdataController;
    public string subject = "Corvane Games Studio";
    public string body = "Free Download Haulmere from Google Play Store. " + MConstants.RATE_US;

    public override void Awake()
    {
        Instance = this;
        // The facade keeps itself across scene loads, so this happens once per run.
        if (AdsManager.instance == null && adsmanager != null)
        {
            var ads = Instantiate(adsmanager, Vector3.Zero, Quaternion.Identity);
            ads.name = "AdsManager";
            ads.SetActive(true);
        }
        // The store reads the saved game as it is created.
        if (PlayerDataController.Instance == null && playerdataController != null)
        {
            var store = Instantiate(playerdataController, Vector3.Zero, Quaternion.Identity);
            store.name = "PlayerDataController";
            store.SetActive(true);
        }
    }

    public override void OnEnable()
    {
        RefreshData();
        menusStack = new List<MenuNames>();
        showMenu(MenuNames.MAIN_MENU);
        var data = PlayerDataController.Instance.playerData;
        MenuAudio.ApplySound(data.isSoundOn);
        ChangeController(data.SelectedControl);
        if (isGoToGrage)
        {
            isGoToGrage = false;
            showMenu(MenuNames.MODE_SELCT_MENU);
        }
        if (isRankUp)
        {
            isRankUp = false;
            showSubMenu(SubMenuNames.LEVEL_UP);
        }
    }

    public void showMenu(MenuNames menuName)
    {
        previousMenuName = currentMenuName;
        menusList[(int)currentMenuName].SetActive(false);
        menusList[(int)menuName].SetActive(true);
        menusStack.Add(menuName);
        currentMenuName = menuName;
    }

    public void showSubMenu(SubMenuNames menuName)
    {
        foreach (var popup in subMenusList) popup.SetActive(false);
        isSubMenuVisible = true;
        currentSubMenu = menuName;
        subMenusList[(int)menuName].SetActive(true);
    }

    public void CloseSubMenu()
    {
        isSubMenuVisible = false;
        subMenusList[(int)currentSubMenu].SetActive(false);
    }

    public void handleBackMenu()
    {
        if (isSubMenuVisible)
        {
            CloseSubMenu();
            return;
        }
        if (menusStack.Count <= 1)
        {
            showSubMenu(SubMenuNames.EXIT);
            return;
        }
        var top = menusStack[^1];
        var below = menusStack[^2];
        menusStack.RemoveAt(menusStack.Count - 1);
        currentMenuName = previousMenuName = below;
        menusList[(int)top].SetActive(false);
        menusList[(int)below].SetActive(true);
    }

    public void RefreshData()
    {
        var data = PlayerDataController.Instance.playerData;
        if (PlayerGoldText != null) PlayerGoldText.text = data.PlayerGold.ToString(CultureInfo.InvariantCulture);
        if (PlayerCashText != null) PlayerCashText.text = data.PlayerCash.ToString(CultureInfo.InvariantCulture);
        if (PlayerRankText != null) PlayerRankText.text = data.Rank.ToString(CultureInfo.InvariantCulture);
        if (data.LastUnlockedMountainLevel <= 0) data.LastUnlockedMountainLevel = 1;
        if (data.currentSelectMountainLevel <= 0) data.currentSelectMountainLevel = 1;
    }

    public void BackToStartMenu() => showMenu(MenuNames.MAIN_MENU);

    public void StartMenuDrive()
    {
        showMenu(MenuNames.MODE_SELCT_MENU);
        MenuAnalytics.Send("MainMenuPlay");
    }

    /// <summary>Free drive with the garage's truck, in environment 1 or 2 at random.</summary>
    public void openGameModesMenu()
    {
        var data = PlayerDataController.Instance.playerData;
        if (SelectedCar(data).isLocked)
        {
            openCarUnlockPopup();
            return;
        }
        MConstants.CurrentGameMode = MConstants.GAME_MODES.FREE;
        Instance.showSubMenu(SubMenuNames.LOADING);
        data.CurrentEnvironment = Engine.Random.Range(0, 2) == 0 ? 1 : 2;
        PlayerDataController.Instance.Save();
        MenuSceneLoad.Begin(MConstants.EnvScene(data.CurrentEnvironment));
        MenuAnalytics.Send("VehicleMenuPlay");
    }

    public void openCarUnlockPopup()
    {
        var data = PlayerDataController.Instance.playerData;
        if (data.PlayerGold >= SelectedCar(data).UnlockPrice)
        {
            showSubMenu(SubMenuNames.CAR_UNLOCK_POPUP);
            return;
        }
        OutOfCashMenu.isCarBuy = true;
        OutOfCashMenu.isUpgrade = false;
        showSubMenu(SubMenuNames.OUT_OF_CASH);
    }

    public void openCarUpGradePopup()
    {
        var data = PlayerDataController.Instance.playerData;
        if (data.PlayerCash >= SelectedCar(data).UpgradePrice)
        {
            showSubMenu(SubMenuNames.CAR_UPGRADE_POPUP);
            return;
        }
        // The popup would otherwise weigh an unlock price against the gold; an upgrade is paid in cash.
        OutOfCashMenu.isUpgrade = true;
        showSubMenu(SubMenuNames.OUT_OF_CASH);
    }

    public void openSettings() => showSubMenu(SubMenuNames.SETTING_MENU);

    /// <summary>The sound switch of the running game only; the settings popup is what saves it.</summary>
    public void ToggleSound(bool isOn) => MenuAudio.ApplySound(isOn);

    /// <summary>Applies a control-scheme code to the vehicle settings; any other code changes nothing.</summary>
    public void ChangeController(int index) => ControlScheme.Apply(index);

    public void RateUs()
    {
        Application.OpenURL(MConstants.RATE_US);
        MenuAnalytics.Send("Rate Us");
    }

    public void MoreGames()
    {
        showSubMenu(SubMenuNames.MORE_GAMES);
        MenuAnalytics.Send("More Games");
    }

    public void FB()
    {
        Application.OpenURL(BuildSettings.FacebookUrl);
        MenuAnalytics.Send("FB");
    }

    /// <summary>The desktop's share: the message goes to the clipboard, and a short note says so.</summary>
    public void ShareText()
    {
        GameRuntime.Current.Platform.SetClipboard(subject + "\n" + body);
        if (shareToast != null) shareToast.Show("Share message copied to the clipboard");
    }

    public void ShowLeaderBoard() => MenuAnalytics.Send("Leaderboard");

    public void AdGold()
    {
        showSubMenu(SubMenuNames.FREE_GOLD_POPUP);
        MenuAnalytics.Send("FreeGold", ("position", "MainMenu"));
    }

    public void QuitGame() => Application.Quit();

    // Promo icon of the main menu: declared for the cross-promotion screens, without effect here.
    public GameObject promoIcon;
    public List<Sprite> promoSpriteList = new();
    public PromoDataSerializeableScript promo;
    public Image promoImage;
    public void refreshPromoData() { }
    public void PromoteGame() { }

    /// <summary>The note that confirms the share; set in the scene.</summary>
    public MenuToast shareToast;

    static PlayerCar SelectedCar(PlayerDataSerializeable data) => data.CarsList[data.CurrentSelectedVehicle - 1];
}
