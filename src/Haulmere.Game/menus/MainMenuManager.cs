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
}
