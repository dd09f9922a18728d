/*
 * Assembles the whole menu scene in code: the controller, the 3D showroom, three stacked canvases,
 * the menus, popups and dialogs, and the wiring between them. Build runs the steps in a fixed
 * order, because later builders use references that earlier ones left in the Ctx object or on
 * MainMenuManager. Buttons wired through Ctx.OpensMenu or Ctx.OpensPopup also record a MenuBinding
 * as they are made. At the end Build leaves the main menu as the one active menu, hides the
 * popups, runs the optional hook and passes the menu and the bindings to MenuSceneCheck.Validate.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>How the menu scene is put together; the registered builder takes the build settings.</summary>
public sealed class MenuSceneOptions
{
    /// <summary>The off-road garage (every truck on show, orbiting camera) instead of the truck garage.</summary>
    public bool OffRoadGarage;
    /// <summary>Runs on the finished scene just before its checks; lets a test break the scene on purpose.</summary>
    internal Action<MenuSceneParts> BeforeChecks;
}

/// <summary>The parts of a built menu scene that its checks look at.</summary>
internal sealed class MenuSceneParts
{
    public MainMenuManager Menu;
    /// <summary>
    /// Filled by Ctx.OpensPopup and Ctx.OpensMenu while the interface is being built, and read once
    /// by Validate at the end.
    /// </summary>
    public List<MenuBinding> Bindings = new();
}

/// <summary>
/// The menu scene "UIScene": the 3D garage showroom, the four full-screen menus and the fourteen popups (each named as
/// its enumeration value), and the menu controller. Buttons are named after the operation they call, with the
/// argument after an underscore (SelectMode_2, Level_7, ChangeController_1).
/// </summary>
public static partial class MenuScene
{
    public const string Name = "UIScene";
    /// <summary>
    /// Sets how many level buttons BuildSelection makes. With five to a row, 15 fill three rows,
    /// and the sheet's height is laid out for those.
    /// </summary>
    public const int LevelCount = 15;
    /// <summary>
    /// BuildSelection uses this to index EnvironmentNames and its colour swatches, so both need at
    /// least this many entries or the build fails with an index error.
    /// </summary>
    public const int EnvironmentCount = 3;

    /// <summary>
    /// Indexed by environment id minus one: id 3 is WINTER MOUNTAIN.
    /// </summary>
    static readonly string[] EnvironmentNames = { "ARCTIC", "GREEN LAND", "WINTER MOUNTAIN" };

    /// <summary>
    /// Reads the garage setting at the moment of building, so a later change shows when the scene
    /// is built again.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, new MenuSceneOptions { OffRoadGarage = GarageSettings.OffRoadGarage });

    public static void Build(Scene scene, MenuSceneOptions options)
    {
        // Settings and look are applied before the first object is made, so whatever is built
        // below starts from them.
        DesktopSettings.ApplyAtStart();
        UiLook.Apply(GameRuntime.Current);
        var parts = new MenuSceneParts();

        // The controller's object comes first, so its creation (which makes the ads facade and the saved-game store
        // when the run has none) happens before any other component of the scene asks for them.
        var managerGo = new GameObject("MainMenuManager");
        var menu = managerGo.AddComponent<MainMenuManager>();
        parts.Menu = menu;
        managerGo.AddComponent<MenuBackKey>();
        var rate = managerGo.AddComponent<RateUsPrompt>();
        // Connectivity diagnostics: they only write to the log (the ping target is a setting, loopback by default).
        var diagnostics = new GameObject("Connectivity");
        diagnostics.AddComponent<InternetChecker>();
        diagnostics.AddComponent<PingTester>();
        // These two references are set after AddComponent has returned, so nothing that the
        // controller does during its creation can count on them.
        menu.adsmanager = AdsTemplate();
        menu.playerdataController = StoreTemplate();

        // Comes before the interface, because the garage menus take their trucks, camera and exit
        // point from the result.
        var showroom = options.OffRoadGarage ? BuildYard() : BuildStudio();

        var canvas = UIFactory.Canvas("MenuCanvas", 0);
        // The studio's camera has this component and the yard's does not, in which case the
        // pattern fails and nothing happens. It waits until here because the canvas did not exist
        // when the camera was built.
        if (showroom.Camera.GetComponent<ShowroomFraming>() is { } framing) framing.canvas = canvas.GetComponent<Canvas>();
        // The numbers 0, 10 and 20 stack the canvases: popups over menus, toasts over both.
        var popups = UIFactory.Canvas("PopupCanvas", 10);
        var toasts = UIFactory.Canvas("ToastCanvas", 20);

        // ShowroomTemplates gives the same order here as it gave the showroom builder, which is
        // what lets the garage look up truck names by index.
        var ctx = new Ctx { Menu = menu, Parts = parts, Options = options, Showroom = showroom, Templates = ShowroomTemplates(), PopupLayer = popups.transform };
        BuildTopBar(ctx, canvas.transform);
        ctx.MainMenu = BuildMainMenu(ctx, canvas.transform);
        // Either builder returns an object named VEHICLE_MENU, so the code below need not know
        // which garage is in use. Each sets its own manager field in ctx and leaves the other
        // null.
        ctx.VehicleMenu = options.OffRoadGarage ? BuildOffRoadGarage(ctx, canvas.transform) : BuildTruckGarage(ctx, canvas.transform);
        var modes = BuildModeSelection(ctx, canvas.transform);
        var selection = BuildSelection(ctx, canvas.transform);
        // Bindings store a target menu as the integer value of MenuNames, so keep this order in
        // step with that enumeration.
        menu.menusList = new List<GameObject> { ctx.MainMenu, ctx.VehicleMenu, modes, selection };
        var hints = Box(canvas.transform, "KeyHints", BL, new Vector2(40, -10), new Vector2(800, 44), new Color(0.03f, 0.04f, 0.06f, 0.7f), 0.5f);
        var hintText = Label(hints.transform, "Text", "Arrows: move     Enter: choose     Esc: back",
            MC, Vector2.Zero, new Vector2(760, 40), 24, TextAnchor.MiddleCenter, Paper, FontStyle.Normal);
        var hint = hints.AddComponent<DevicePrompt>();
        hint.label = hintText;
        hint.keyboardText = "Arrows: move     Enter: choose     Esc: back";
        hint.padText = "D-pad: move     A: choose     B: back";

        // Runs after the menus, so by now ctx holds the garage manager and the environment menu.
        menu.subMenusList = BuildPopups(ctx, popups.transform);
        rate.dialog = BuildRateDialog(ctx, popups.transform);
        menu.shareToast = BuildToast(toasts.transform);
        BuildStorageNotice(ctx, managerGo);

        if (showroom.DisplayCars.Length > 0)
        {
            // The component goes on the trucks' parent, the showroom root, because the trucks
            // themselves are inactive at this point. The length test above keeps this away from
            // the yard, which has no display trucks.
            var idle = showroom.GarageCars[0].transform.parent.gameObject.AddComponent<ShowroomIdleDisplay>();
            idle.garageMenu = ctx.VehicleMenu;
            idle.trucks = showroom.DisplayCars;
        }

        // Compares references, so exactly the main menu stays on. The garage and selection
        // builders have already hidden theirs but the mode menu is still active, and this loop
        // settles the state of each.
        foreach (var m in menu.menusList) m.SetActive(m == ctx.MainMenu);
        foreach (var p in menu.subMenusList) p.SetActive(false);

        options.BeforeChecks?.Invoke(parts);
        // Has to be last: it needs the finished menus and the full list of bindings, since
        // OpensPopup and OpensMenu only note a target without testing it. Running after the hook,
        // it also sees whatever the hook changed.
        MenuSceneCheck.Validate(menu, parts.Bindings);
    }

    /// <summary>The notice about the saved game (unreadable and kept aside, or not being saved): modal, on the popup canvas.</summary>
    static void BuildStorageNotice(Ctx c, GameObject owner)
    {
        // The component lives on the controller's object and not on the panel, so hiding the panel
        // does not switch the component off with it.
        var notice = owner.AddComponent<StorageNoticePanel>();
        var root = Node(c.PopupLayer, "StorageNotice");
        root.AddComponent<HidesBanner>();
        root.AddComponent<Image>().color = Backdrop;
        var focus = root.AddComponent<UILayer>();
        // The back action and the OK button both end in notice.Close, so there is one way to close
        // the notice.
        focus.onBack.AddListener(notice.Close);
        var panel = Sheet(root.transform, "Panel", MC, new Vector2(0, 40), new Vector2(1240, 560));
        // Replaces the sheet's see-through fill with a solid colour, so that the menu beneath does
        // not show behind the text.
        panel.GetComponent<Image>().color = Color.FromBytes(13, 17, 24);
        Label(panel.transform, "Title", "YOUR SAVED GAME", TC, new Vector2(0, 36), new Vector2(1160, 70), 56, TextAnchor.MiddleCenter, Amber, FontStyle.Black);
        // Empty at first; the component holds this label so that it can put in the text that fits
        // the case.
        notice.message = Label(panel.transform, "Text", "", TC, new Vector2(0, 130), new Vector2(1160, 280), 32, TextAnchor.UpperCenter, Paper, FontStyle.Normal);
        focus.first = Btn(panel.transform, "CloseStorageNotice", "OK", BC, new Vector2(0, -36), new Vector2(320, 100), notice.Close, primary: true);
        root.SetActive(false);
        notice.panel = root;
    }

    /// <summary>
    /// Carries the shared state of one build from builder to builder. The object initialiser in
    /// Build sets the first values, and the remaining fields are null until the matching builder
    /// has run, so a builder may read just what earlier steps have set.
    /// </summary>
    sealed class Ctx
    {
        public MainMenuManager Menu;
        public MenuSceneParts Parts;
        public MenuSceneOptions Options;
        public Showroom Showroom;
        public IReadOnlyList<TruckTemplate> Templates;
        /// <summary>The popup canvas, above the menus: modal panels go here so the keyboard focus cannot reach the menu beneath.</summary>
        public Transform PopupLayer;
        public GameObject MainMenu, VehicleMenu;
        /// <summary>
        /// Set by BuildTruckGarage, and null when the off-road garage is in use; OffRoadGarage
        /// below is the reverse. Code that handles both garages must test for null.
        /// </summary>
        public VehicleMenuManager TruckGarage;
        public VehicleMenuManagerVuvIdar OffRoadGarage;
        /// <summary>
        /// Set by BuildSelection, so it is null for the builders that run before it.
        /// </summary>
        public EnviornmentSelectionMenu Environments;
        /// <summary>
        /// Makes a new array on each read. Entry i belongs to GarageCars[i], and a name appears
        /// twice when the templates wrap round.
        /// </summary>
        public string[] TruckNames => Templates.Select(t => t.Name.ToUpperInvariant()).ToArray();

        /// <summary>A button that opens a popup by its index; the index is checked when the scene is finished.</summary>
        public Action OpensPopup(string button, SubMenuNames popup)
        {
            // Recorded when the button is built, not when it is pressed, so calling this without
            // using the returned action still leaves a binding to be checked. The returned action
            // reads Menu at the time of the click.
            Parts.Bindings.Add(new MenuBinding(button, true, (int)popup));
            return () => Menu.showSubMenu(popup);
        }

        public Action OpensMenu(string button, MenuNames target)
        {
            // The false marks the target as a full-screen menu; OpensPopup passes true for a
            // popup.
            Parts.Bindings.Add(new MenuBinding(button, false, (int)target));
            return () => Menu.showMenu(target);
        }
    }

    static GameObject AdsTemplate()
    {
        var go = new GameObject("AdsManagerTemplate");
        // Switched off before the component is added, so AdsManager never sits on an active object
        // here. Keep this order; StoreTemplate follows the same one.
        go.SetActive(false);
        go.AddComponent<AdsManager>();
        return go;
    }

    static GameObject StoreTemplate()
    {
        var go = new GameObject("PlayerDataControllerTemplate");
        go.SetActive(false);
        var store = go.AddComponent<PlayerDataController>();
        // The default data is built as a child of the template, so it is inactive along with it.
        store.defaultPlayerDataObject = DefaultTables.BuildPlayerData(go.transform, DefaultTables.LoadPlayer());
        return go;
    }

    /// <summary>
    /// Creates the menu's root and hands back its MenuFocus through the out parameter. The caller
    /// must set focus.first to the button that gets the focus; each builder here does so.
    /// </summary>
    static GameObject Menu(Transform canvas, string name, out MenuFocus focus)
    {
        var go = Node(canvas, name);
        focus = go.AddComponent<MenuFocus>();
        return go;
    }

    static void BuildTopBar(Ctx c, Transform canvas)
    {
        // The bar is a sibling of the menus and not on menusList, so it stays when the menu
        // changes. Its three value labels are stored on the controller, which makes the controller
        // responsible for their text.
        var bar = Node(canvas, "TopBar");
        // Gold and cash keep to the right of the top centre, where the mode, level and garage menus show the standard banner.
        var gold = Box(bar.transform, "GoldChip", TR, new Vector2(-48, 30), new Vector2(280, 92), CardFill, 0.5f, 2f);
        c.Menu.PlayerGoldText = Amount(gold.transform, "PlayerGoldText", "coin", GoldTint, ML, new Vector2(20, 0), new Vector2(250, 66), 50);
        // The gold chip covers 48 to 328 from the right edge, so 348 leaves a gap of 20. On the
        // left, the back button ends at 48 + 240 = 288 and the rank chip starts at 312.
        var cash = Box(bar.transform, "CashChip", TR, new Vector2(-348, 30), new Vector2(280, 92), CardFill, 0.5f, 2f);
        c.Menu.PlayerCashText = Amount(cash.transform, "PlayerCashText", "cash", CashTint, ML, new Vector2(20, 0), new Vector2(250, 66), 50);
        // The rank sits at the left, beside the back button: at the right it was under the banner.
        var rank = Box(bar.transform, "RankChip", TL, new Vector2(312, 30), new Vector2(240, 92), CardFill, 0.5f, 2f);
        Icon(rank.transform, "Icon", "star", ML, new Vector2(18, 0), 54, Amber);
        Label(rank.transform, "Caption", "RANK", ML, new Vector2(80, 0), new Vector2(90, 40), 28, TextAnchor.MiddleLeft, Muted);
        c.Menu.PlayerRankText = Label(rank.transform, "PlayerRankText", "1", MR, new Vector2(-22, 0), new Vector2(70, 66), 50, TextAnchor.MiddleRight, Paper, FontStyle.Black);
    }

    /// <summary>
    /// The buttons here take the controller's methods directly, so they add no entry to the
    /// bindings that Validate receives.
    /// </summary>
    static GameObject BuildMainMenu(Ctx c, Transform canvas)
    {
        var m = c.Menu;
        var main = Menu(canvas, "MAIN_MENU", out var focus);
        var sheet = Sheet(main.transform, "Panel", TL, new Vector2(80, 150), new Vector2(700, 860));
        var s = sheet.transform;
        Label(s, "Title", "HAULMERE", TC, new Vector2(0, 36), new Vector2(660, 140), 124, TextAnchor.MiddleCenter, Amber, FontStyle.Black);
        Label(s, "Subtitle", "Heavy trucks. Steep roads.", TC, new Vector2(0, 168), new Vector2(660, 50), 36, TextAnchor.MiddleCenter, Muted, FontStyle.Normal);
        focus.first = Btn(s, "StartMenuDrive", "PLAY", TC, new Vector2(0, 250), new Vector2(600, 140), m.StartMenuDrive, primary: true, icon: "play", fontSize: 68);
        // The three middle rows are 96 high and 112 apart, which leaves 16 between them. QUIT ends
        // at 756 + 80 = 836 inside a sheet 860 high, so another row needs a taller sheet.
        Btn(s, "openSettings", "SETTINGS", TC, new Vector2(0, 420), new Vector2(600, 96), m.openSettings, icon: "gear");
        Btn(s, "AdGold", "FREE GOLD", TC, new Vector2(0, 532), new Vector2(600, 96), m.AdGold, icon: "coin", iconColor: GoldTint);
        Btn(s, "MoreGames", "MORE GAMES", TC, new Vector2(0, 644), new Vector2(600, 96), m.MoreGames, icon: "apps");
        Btn(s, "QuitGame", "QUIT", TC, new Vector2(0, 756), new Vector2(600, 80), m.QuitGame, icon: "cross", fontSize: 34);

        // The round buttons run leftwards in steps of 210, which clears their captions of 190. The
        // 120 from the bottom leaves room for the captions, which hang below the buttons.
        var board = RoundBtn(main.transform, "ShowLeaderBoard", "podium", "LEADERBOARD", BR, new Vector2(-80, -120), m.ShowLeaderBoard);
        MoreGamesScreen.LeaderboardOnPress(board, main.transform);
        RoundBtn(main.transform, "FB", null, "FOLLOW", BR, new Vector2(-290, -120), m.FB, glyph: "f");
        RoundBtn(main.transform, "ShareText", "share", "SHARE", BR, new Vector2(-500, -120), m.ShareText);
        RoundBtn(main.transform, "RateUs", "star", "RATE", BR, new Vector2(-710, -120), m.RateUs);
        return main;
    }

    static GameObject BuildModeSelection(Ctx c, Transform canvas)
    {
        var go = Menu(canvas, "MODE_SELCT_MENU", out var focus);
        var modes = go.AddComponent<ModeSelectionMenu>();
        BackButton(go.transform, c.Menu);
        Label(go.transform, "Title", "CHOOSE A MODE", TC, new Vector2(0, 170), new Vector2(1200, 96), 76, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        (string icon, string title, string text)[] cards =
        {
            ("steering_wheel", "FREE DRIVE", "Roam the hills with any truck of your garage and pick up coins."),
            ("flag", "LEVELS", "Fifteen missions: haul, load, tow and beat the clock."),
            ("mountain", "MOUNTAIN", "Fifteen missions on the steep winter passes."),
        };
        // Keeps the first card made, through ??= in the loop, as the menu's starting focus.
        Button first = null;
        for (int i = 0; i < cards.Length; i++)
        {
            // A fresh variable in each pass, because the click handler captures it. Capturing i
            // would make each card use the loop's final value. It also turns the index 0 to 2 into
            // the mode id 1 to 3.
            int id = i + 1;
            // The cards are centred at -600, 0 and 600 and are 540 wide, which leaves gaps of 60.
            var b = UIFactory.Button(go.transform, "SelectMode_" + id, null, MC, new Vector2(-600 + 600 * i, 70), new Vector2(540, 600), () => modes.SelectMode(id), CardFill);
            var img = b.GetComponent<Image>();
            img.cornerRadius = 0.07f; img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.14f);
            var disc = Box(b.transform, "IconDisc", TC, new Vector2(0, 56), new Vector2(230, 230), Slate, 0.5f);
            Icon(disc.transform, "Icon", cards[i].icon, MC, Vector2.Zero, 150, Amber);
            Label(b.transform, "Name", cards[i].title, TC, new Vector2(0, 320), new Vector2(500, 80), 60, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
            var d = Label(b.transform, "About", cards[i].text, TC, new Vector2(0, 410), new Vector2(440, 130), 32, TextAnchor.UpperCenter, Muted, FontStyle.Normal);
            d.shadow = false;
            first ??= b;
            if (id == 3)
            {
                // Mountain roads open after three won levels; until then the card is covered and cannot be chosen.
                var cover = UIFactory.Button(b.transform, "showEndlessLockInfo", null, MC, Vector2.Zero, new Vector2(540, 600), modes.showEndlessLockInfo, Color.FromBytes(20, 25, 35));
                cover.GetComponent<Image>().cornerRadius = 0.07f;
                var lockDisc = Box(cover.transform, "IconDisc", TC, new Vector2(0, 56), new Vector2(230, 230), Color.FromBytes(40, 46, 58), 0.5f);
                Icon(lockDisc.transform, "Lock", "lock", MC, Vector2.Zero, 130, Paper);
                Label(cover.transform, "Name", cards[i].title, TC, new Vector2(0, 320), new Vector2(500, 80), 60, TextAnchor.MiddleCenter, Muted, FontStyle.Black);
                Label(cover.transform, "Why", "Win 3 levels in LEVELS mode to open the mountain.", TC, new Vector2(0, 410), new Vector2(440, 130), 32, TextAnchor.UpperCenter, Paper, FontStyle.Normal).shadow = false;
                // The cover is itself a button, a child of the card and of the same 540 by 600
                // size, so while it shows, a click explains the lock and does not select the mode.
                modes.lockOverlay = cover.gameObject;
                // Placed on the card and not on the cover, so it stays active when the cover is
                // hidden.
                var gate = b.gameObject.AddComponent<LockCoverGate>();
                gate.target = b; gate.cover = cover.gameObject;
            }
        }
        // FREE DRIVE never gets a cover, so the focus starts on a card that can be chosen.
        focus.first = first;

        // The lock explanation is modal like a popup, on the popup canvas: a dimmed backdrop that takes the clicks, an
        // opaque panel (the cards must not show through its text) and the focus on OK, so Enter closes it.
        var info = Node(c.PopupLayer, "EndlessModeInfo");
        info.AddComponent<HidesBanner>();
        info.AddComponent<Image>().color = Backdrop;
        var infoFocus = info.AddComponent<UILayer>();
        // Back and the OK button below call the same method, as in the storage notice.
        infoFocus.onBack.AddListener(modes.hideEndlessLockInfo);
        var infoPanel = Sheet(info.transform, "Panel", MC, new Vector2(0, 40), new Vector2(960, 460));
        infoPanel.GetComponent<Image>().color = Color.FromBytes(13, 17, 24);
        Icon(infoPanel.transform, "Icon", "mountain", TC, new Vector2(0, 40), 110, Amber);
        Label(infoPanel.transform, "Title", "MOUNTAIN LEVELS", TC, new Vector2(0, 160), new Vector2(900, 70), 56, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        Label(infoPanel.transform, "Text", "Win levels 1 to 3 in LEVELS mode and the winter passes open.", TC, new Vector2(0, 236), new Vector2(820, 90), 34, TextAnchor.UpperCenter, Muted, FontStyle.Normal);
        infoFocus.first = Btn(infoPanel.transform, "hideEndlessLockInfo", "OK", BC, new Vector2(0, -36), new Vector2(320, 100), modes.hideEndlessLockInfo, primary: true);
        // The loop in Build goes through the popup list, which this method does not add the panel
        // to, so the panel must be hidden here.
        info.SetActive(false);
        modes.endlessModeInfo = info;
        return go;
    }

    static GameObject BuildSelection(Ctx c, Transform canvas)
    {
        var go = Menu(canvas, "ENVIORNMENT_SELECTION", out var focus);
        // The level grid and the environment menu are two components on one object, so both halves
        // of the screen are shown and hidden together.
        var grid = go.AddComponent<LevelSelectionMenuManager>();
        grid.menuManger = c.Menu;
        var envMenu = go.AddComponent<EnviornmentSelectionMenu>();
        envMenu.menuManger = c.Menu;
        c.Environments = envMenu;
        BackButton(go.transform, c.Menu);

        var left = Sheet(go.transform, "LevelGrid", TL, new Vector2(48, 150), new Vector2(1140, 880));
        var title = Label(left.transform, "ModeTitle", "LEVELS", TL, new Vector2(44, 28), new Vector2(900, 80), 60, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        var modeTitle = go.AddComponent<ModeTitle>();
        modeTitle.title = title;
        Label(left.transform, "Hint", "Pick a level. Win it and the next one opens.", TL, new Vector2(44, 104), new Vector2(1000, 44), 30, TextAnchor.MiddleLeft, Muted, FontStyle.Normal);
        const float size = 190, gap = 26;
        // Centres the five columns: 5 * 190 + 4 * 26 = 1054, and (1140 - 1054) / 2 = 43 remains on
        // each side.
        float x0 = (1140 - (5 * size + 4 * gap)) / 2;
        for (int n = 1; n <= LevelCount; n++)
        {
            // Turns the number, which counts from 1, into a cell. Level 7 gives column 1, row 1,
            // so x = 43 + 216 = 259 and y = 176 + 216 = 392. The third row ends at 798 in a sheet
            // 880 high.
            int col = (n - 1) % 5, row = (n - 1) / 5;
            var name = "Level_" + n;
            // No click handler yet: it needs the LevelUIController, which can be added only once
            // the button exists. It is attached near the end of the loop.
            var b = UIFactory.Button(left.transform, name, null, TL, new Vector2(x0 + col * (size + gap), 176 + row * (size + gap)), new Vector2(size, size), null, Slate);
            var img = b.GetComponent<Image>();
            img.cornerRadius = 0.16f; img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.12f);
            var ui = b.gameObject.AddComponent<LevelUIController>();
            ui.levelID = n;
            ui.levelButton = b;
            ui.levelNoText = Label(b.transform, "Number", n.ToString(), MC, new Vector2(0, -14), new Vector2(size, 110), 80, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
            // A finished level's best stars, under its number.
            var stars = Node(b.transform, "Stars");
            stars.Rect().Place(BC, new Vector2(0, -14), new Vector2(150, 40));
            // Three icons of 40 at -48, 0 and 48 leave 8 between them and fit the row of 150. They
            // start in the "off" colour, in order from left to right.
            ui.stars = new[] { -48f, 0f, 48f }.Select((x, i) => Icon(stars.transform, "Star" + (i + 1), "star", BC, new Vector2(x, 0), 40, LevelUIController.StarOff)).ToArray();
            ui.starsRow = stars;
            // Hidden at first, so a level without a result shows just its number. The controller
            // has starsRow to show it again.
            stars.SetActive(false);

            var selected = Node(b.transform, "Selected");
            var ring = selected.AddComponent<Image>();
            // A transparent fill with a wide outline leaves just an amber ring, so the number
            // stays readable.
            ring.color = new Color(0, 0, 0, 0); ring.cornerRadius = 0.16f; ring.outlineWidth = 8; ring.outlineColor = Amber; ring.raycastTarget = false;
            var badge = Box(selected.transform, "Badge", TR, new Vector2(-10, 10), new Vector2(54, 54), Amber, 0.5f);
            Icon(badge.transform, "Play", "play", MC, new Vector2(2, 0), 34, Ink);
            ui.currentImage = selected;

            // This overlay and the lock below have their images closed to pointer rays, so a click
            // still reaches the level button. What a click on a covered level does is therefore up
            // to grid.onLevelClick.
            var video = Node(b.transform, "VideoUnlock");
            var vImg = video.AddComponent<Image>();
            vImg.color = new Color(0.02f, 0.03f, 0.05f, 0.55f); vImg.cornerRadius = 0.16f; vImg.raycastTarget = false;
            var vDisc = Box(video.transform, "Disc", MC, new Vector2(0, -22), new Vector2(92, 92), Amber, 0.5f);
            Icon(vDisc.transform, "Play", "play", MC, new Vector2(4, 0), 54, Ink);
            Label(video.transform, "Watch", "WATCH", BC, new Vector2(0, -12), new Vector2(size, 40), 28, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
            ui.freeLockedImage = video;

            var locked = Node(b.transform, "Locked");
            var lImg = locked.AddComponent<Image>();
            lImg.color = new Color(0.03f, 0.04f, 0.06f, 0.62f); lImg.cornerRadius = 0.16f; lImg.raycastTarget = false;
            Icon(locked.transform, "Lock", "lock", BC, new Vector2(0, -14), 50, Paper);
            ui.lockImage = locked;

            // ui is declared inside the loop, so each handler keeps its own. The grid gets the
            // controller and not just the number, which gives it the level's overlays and stars as
            // well.
            b.onClick.AddListener(() => grid.onLevelClick(ui));
            // Checks the button's name, its id and the level count against each other while
            // building, so a mismatch shows up before anyone clicks.
            MenuSceneCheck.CheckLevelButton(name, ui.levelID, LevelCount);
            grid.levelsList.Add(ui);
            if (n == 1) focus.first = b;
        }

        var right = Sheet(go.transform, "Environments", TR, new Vector2(-48, 150), new Vector2(660, 880));
        Label(right.transform, "Title", "ENVIRONMENTS", TL, new Vector2(40, 28), new Vector2(600, 80), 50, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        Label(right.transform, "Hint", "Drive the selected level in another landscape.", TL, new Vector2(40, 104), new Vector2(590, 44), 28, TextAnchor.MiddleLeft, Muted, FontStyle.Normal);
        // One row per environment, at index id - 1, in the order sky, land, rock, which the three
        // boxes below rely on.
        Color[][] swatches =
        {
            new[] { Color.FromBytes(170, 210, 240), Color.FromBytes(240, 246, 250), Color.FromBytes(128, 136, 148) },
            new[] { Color.FromBytes(140, 196, 240), Color.FromBytes(92, 168, 84), Color.FromBytes(196, 150, 84) },
            new[] { Color.FromBytes(96, 112, 136), Color.FromBytes(236, 240, 244), Color.FromBytes(40, 70, 56) },
        };
        for (int id = 1; id <= EnvironmentCount; id++)
        {
            // The loop variable is shared by all passes, so a handler capturing id would send 4
            // for each card. This copy keeps 1, 2 and 3.
            int env = id;
            var name = "SelectEnviornMent_" + id;
            MenuSceneCheck.CheckEnvironmentButton(name, env, EnvironmentCount);
            // The cards are 208 high and 228 apart, starting at 176, 404 and 632, so the last one
            // ends at 840 in a sheet of 880.
            var b = UIFactory.Button(right.transform, name, null, TL, new Vector2(36, 176 + (id - 1) * 228), new Vector2(588, 208), () => envMenu.SelectEnviornMent(env), CardFill);
            var img = b.GetComponent<Image>();
            img.cornerRadius = 0.12f; img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.14f);
            var sw = swatches[id - 1];
            // Offsets are measured from the card's left middle. The sky ends at -40 + 39 = -1,
            // where the land begins at 24 - 25 = -1, and the rock overlaps the land's lower edge
            // by 3.
            Box(b.transform, "Sky", ML, new Vector2(24, -40), new Vector2(150, 78), sw[0], 0.18f);
            Box(b.transform, "Land", ML, new Vector2(24, 24), new Vector2(150, 50), sw[1], 0.1f);
            Box(b.transform, "Rock", ML, new Vector2(24, 60), new Vector2(150, 28), sw[2], 0.2f);
            Label(b.transform, "Name", EnvironmentNames[id - 1], TL, new Vector2(196, 30), new Vector2(370, 64), 42, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
            Label(b.transform, "Play", "PLAY HERE", BL, new Vector2(196, -36), new Vector2(370, 56), 30, TextAnchor.MiddleLeft, Amber, FontStyle.Black);
            // Lies right over "PLAY HERE", so the price takes its place while the cover is shown.
            // Box lets clicks through, so a locked card still calls SelectEnviornMent, and that
            // method has to handle the locked case.
            var cover = Box(b.transform, "lockOverLay", BL, new Vector2(188, -20), new Vector2(384, 92), Color.FromBytes(16, 20, 28), 0.3f);
            Icon(cover.transform, "Lock", "lock", ML, new Vector2(18, 0), 54, Paper);
            Icon(cover.transform, "Coin", "coin", ML, new Vector2(96, 0), 46, GoldTint);
            var price = Label(cover.transform, "priceText", "0", ML, new Vector2(154, 0), new Vector2(220, 70), 46, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
            var lockCtl = b.gameObject.AddComponent<EnvironmentLockController>();
            lockCtl.EnvironmentId = env;
            lockCtl.lockOverLay = cover;
            lockCtl.priceText = price;
        }
        go.SetActive(false);
        return go;
    }

    static GameObject BuildTruckGarage(Ctx c, Transform canvas)
    {
        var go = Menu(canvas, "VEHICLE_MENU", out var focus);
        var g = go.AddComponent<VehicleMenuManager>();
        c.TruckGarage = g;
        g.menuManger = c.Menu;
        // The garage manager and the selection view share this one array, so both address a truck
        // by the same index.
        g.GarageCars = c.Showroom.GarageCars;
        g.target = c.Showroom.ExitPoint;
        g.speed = 14f;
        // Unlike the other menus, this one keeps hold of its back button, because the manager has
        // a field for it.
        g.back = BackButton(go.transform, c.Menu).gameObject;

        var info = Sheet(go.transform, "TruckInfo", TL, new Vector2(48, 150), new Vector2(640, 700));
        var label = go.AddComponent<GarageTruckLabel>();
        label.names = c.TruckNames;
        label.nameText = Label(info.transform, "TruckName", "", TL, new Vector2(40, 26), new Vector2(560, 84), 64, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        label.indexText = Label(info.transform, "TruckIndex", "", TL, new Vector2(40, 106), new Vector2(560, 40), 28, TextAnchor.MiddleLeft, Muted);
        // The order ties the captions to the bars: arrays[0] becomes SpeedBars, then AccBars,
        // CtrlBars and N2oBars. Moving a caption alone would put it over another value.
        string[] stats = { "SPEED", "ACCELERATION", "CONTROL", "NITRO" };
        var arrays = new Image[4][];
        for (int i = 0; i < 4; i++)
        {
            // Rows start at 176, 280, 384 and 488. The last track ends at 488 + 46 + 28 = 562,
            // clear of the colour key at 602.
            float y = 176 + i * 104;
            Label(info.transform, "Stat" + i, stats[i], TL, new Vector2(40, y), new Vector2(400, 40), 30, TextAnchor.MiddleLeft, Muted);
            Box(info.transform, "Track" + i, TL, new Vector2(40, y + 46), new Vector2(560, 28), Color.FromBytes(22, 28, 38), 0.5f);
            var preview = Bar(info.transform, "Next" + i, TL, new Vector2(40, y + 46), new Vector2(560, 28), Amber.WithAlpha(0.55f));
            var now = Bar(info.transform, "Now" + i, TL, new Vector2(40, y + 46), new Vector2(560, 28), Paper);
            // Index 0 is the value after an upgrade, index 1 the present one. Both bars fill the
            // same rectangle, and the present one is made second so that it lies on top and the
            // amber shows just where the upgrade goes further.
            arrays[i] = new[] { preview, now };
        }
        g.SpeedBars = arrays[0]; g.AccBars = arrays[1]; g.CtrlBars = arrays[2]; g.N2oBars = arrays[3];
        Box(info.transform, "NowKey", TL, new Vector2(40, 612), new Vector2(44, 20), Paper, 0.5f);
        Label(info.transform, "NowText", "NOW", TL, new Vector2(96, 602), new Vector2(120, 40), 26, TextAnchor.MiddleLeft, Muted);
        Box(info.transform, "NextKey", TL, new Vector2(220, 612), new Vector2(44, 20), Amber.WithAlpha(0.55f), 0.5f);
        Label(info.transform, "NextText", "AFTER AN UPGRADE", TL, new Vector2(276, 602), new Vector2(320, 40), 26, TextAnchor.MiddleLeft, Muted);

        // The sheet ends at 150 + 700 = 850, so this starts 26 below it.
        Btn(go.transform, "ShowRewardedAdd", "FREE GOLD", TL, new Vector2(48, 876), new Vector2(640, 100), g.ShowRewardedAdd, icon: "coin", iconColor: GoldTint);
        g.carLock = GarageLock(go.transform);
        var prev = Btn(go.transform, "loadPreviousCar", null, MC, new Vector2(-170, 40), new Vector2(120, 120), g.loadPreviousCar, icon: "arrow");
        prev.GetComponent<Image>().cornerRadius = 0.5f;
        prev.transform.Find("Icon").localEulerAngles = new Vector3(0, 0, 180);
        var next = Btn(go.transform, "loadNextCar", null, MR, new Vector2(-60, 40), new Vector2(120, 120), g.loadNextCar, icon: "arrow");
        next.GetComponent<Image>().cornerRadius = 0.5f;

        var drive = Btn(go.transform, "openGameModesMenu", "DRIVE", BR, new Vector2(-48, -48), new Vector2(400, 124), c.Menu.openGameModesMenu, primary: true, icon: "play", fontSize: 60);
        focus.first = drive;
        // The buy button, the upgrade button and the FULLY UPGRADED badge share one place, 480 by
        // 124 at the same offset. The manager gets all three objects and must show no more than
        // one at a time.
        g.BuyButton = PriceButton(go.transform, "openCarUnlockPopup", "BUY", "coin", GoldTint, c.Menu.openCarUnlockPopup, out g.BuyPrice, "BuyPrice").gameObject;
        var upgrade = PriceButton(go.transform, "openCarUpGradePopup", "UPGRADE", "cash", CashTint, c.Menu.openCarUpGradePopup, out g.UpgradePrice, "UpgradePrice");
        g.UpgradeButton = upgrade.gameObject;
        // Needs the drive button to have been made with both a caption and an icon, as the view
        // looks up those children by name.
        var view = SelectionView(go, c.Showroom.GarageCars, drive, g.carLock);
        // Set in this garage alone; the off-road garage has no upgrade button and leaves the field
        // unset.
        view.upgradeLevel = UpgradeLevelLine(upgrade.transform);
        var badge = Box(go.transform, "FullyUpgradedButton", BR, new Vector2(-472, -48), new Vector2(480, 124), CardFill, 0.24f, 2f);
        Icon(badge.transform, "Tick", "tick", ML, new Vector2(26, 0), 64, CashTint);
        Label(badge.transform, "Text", "FULLY UPGRADED", ML, new Vector2(104, 0), new Vector2(360, 80), 38, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        g.FullyUpgradedButton = badge;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The off-road counterpart of BuildTruckGarage, with the same menu name but another manager,
    /// an orbiting camera, and no stat bars or upgrades. It depends on a showroom from BuildYard,
    /// because the orbit camera and the spotlight are null in the studio's.
    /// </summary>
    static GameObject BuildOffRoadGarage(Ctx c, Transform canvas)
    {
        var go = Menu(canvas, "VEHICLE_MENU", out var focus);
        var g = go.AddComponent<VehicleMenuManagerVuvIdar>();
        c.OffRoadGarage = g;
        g.menuManger = c.Menu;
        g.GarageCars = c.Showroom.GarageCars;
        g.garageOrbitCamera = c.Showroom.Orbit;
        BackButton(go.transform, c.Menu);

        var info = Sheet(go.transform, "TruckInfo", TL, new Vector2(48, 150), new Vector2(640, 300));
        var label = go.AddComponent<GarageTruckLabel>();
        label.names = c.TruckNames;
        label.nameText = Label(info.transform, "TruckName", "", TL, new Vector2(40, 26), new Vector2(560, 84), 64, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        var turntableLabel = Label(info.transform, "CarNameUI", "", TL, new Vector2(40, 110), new Vector2(560, 44), 30, TextAnchor.MiddleLeft, Muted);
        Label(info.transform, "Hint", "Drag to look around. Scroll to zoom. R turns the view.", TL, new Vector2(40, 170), new Vector2(560, 100), 28, TextAnchor.UpperLeft, Muted, FontStyle.Normal);

        // Sits on the showroom's camera and not on the menu, so hiding the menu does not disable
        // it. Its root is the spotlight ring, which carries the pad as a child.
        var rotate = c.Showroom.Camera.gameObject.AddComponent<CarRotate>();
        rotate.cars = c.Showroom.GarageCars;
        rotate.root = c.Showroom.Spotlight;
        rotate.CarNameUI = turntableLabel;
        c.Showroom.Camera.gameObject.AddComponent<CarRotateFollower>().turntable = rotate;

        Btn(go.transform, "ShowRewardedAdd", "FREE GOLD", TL, new Vector2(48, 476), new Vector2(640, 100), g.ShowRewardedAdd, icon: "coin", iconColor: GoldTint);
        g.carLock = GarageLock(go.transform);
        // The truck stands in the middle here, so the arrows frame it from the screen's edges, below the panels.
        var prev = Btn(go.transform, "loadPreviousCar", null, ML, new Vector2(48, 200), new Vector2(120, 120), g.loadPreviousCar, icon: "arrow");
        prev.GetComponent<Image>().cornerRadius = 0.5f;
        prev.transform.Find("Icon").localEulerAngles = new Vector3(0, 0, 180);
        var next = Btn(go.transform, "loadNextCar", null, MR, new Vector2(-48, 200), new Vector2(120, 120), g.loadNextCar, icon: "arrow");
        next.GetComponent<Image>().cornerRadius = 0.5f;
        var drive = Btn(go.transform, "openGameModesMenu", "DRIVE", BR, new Vector2(-48, -48), new Vector2(400, 124), c.Menu.openGameModesMenu, primary: true, icon: "play", fontSize: 60);
        focus.first = drive;
        g.BuyButton = PriceButton(go.transform, "openCarUnlockPopup", "BUY", "coin", GoldTint, c.Menu.openCarUnlockPopup, out g.BuyPrice, "BuyPrice").gameObject;
        // The returned view is not needed here, since there is no upgrade line to attach to it.
        SelectionView(go, c.Showroom.GarageCars, drive, g.carLock);
        go.SetActive(false);
        return go;
    }

    /// <summary>The chip over a locked truck: a lock, "LOCKED" and the truck's price in gold (its label "lockPrice").</summary>
    static GameObject GarageLock(Transform parent)
    {
        var chip = Box(parent, "carLock", TC, new Vector2(330, 150), new Vector2(560, 100), CardFill, 0.4f, 2f);
        Icon(chip.transform, "Lock", "lock", ML, new Vector2(22, 0), 62, Paper);
        Label(chip.transform, "Text", "LOCKED", ML, new Vector2(100, 0), new Vector2(240, 70), 48, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        Icon(chip.transform, "Coin", "coin", ML, new Vector2(330, 0), 52, GoldTint);
        // SelectionView finds this label by the name "lockPrice", so the name has to match there.
        // Wrapping is off to keep a long price on one line.
        Label(chip.transform, "lockPrice", "0", ML, new Vector2(394, 0), new Vector2(150, 70), 44, TextAnchor.MiddleLeft, Paper, FontStyle.Black).wrap = false;
        return chip;
    }

    /// <summary>The garage's words about the selected truck: DRIVE or BUY, the lock chip's price, and the dimming of locked trucks.</summary>
    static GarageSelectionView SelectionView(GameObject menu, GameObject[] cars, Button drive, GameObject lockChip)
    {
        var view = menu.AddComponent<GarageSelectionView>();
        view.cars = cars;
        // Each lookup yields null when the child is missing, so a renamed child does not stop the
        // build but leaves the field empty.
        view.driveCaption = drive.transform.Find("Text")?.GetComponent<Text>();
        view.driveIcon = drive.transform.Find("Icon")?.GetComponent<Image>();
        view.lockPrice = lockChip.transform.Find("lockPrice")?.GetComponent<Text>();
        return view;
    }

    /// <summary>A small line under the upgrade button's caption: which of the five upgrades it buys.</summary>
    static Text UpgradeLevelLine(Transform button)
    {
        // Expects a button from PriceButton, which has a child named "Caption". The caption moves
        // up by 16 and the new line sits 30 below the middle, so both fit on the button.
        var caption = button.Find("Caption").gameObject.Rect();
        caption.anchoredPosition = new Vector2(30, -16);
        return Label(button, "UpgradeLevel", "", ML, new Vector2(30, 30), new Vector2(240, 36), 26, TextAnchor.MiddleLeft, Muted, FontStyle.Bold);
    }

    /// <summary>A garage button with its price: the caption, the currency icon and the amount label.</summary>
    static Button PriceButton(Transform parent, string name, string caption, string icon, Color iconColor, Action onClick, out Text price, string priceName)
    {
        // Passing neither caption nor icon gives a blank button to fill by hand. The -472 is the
        // drive button's margin of 48, its width of 400 and a gap of 24, so widening that button
        // means moving this one.
        var b = Btn(parent, name, null, BR, new Vector2(-472, -48), new Vector2(480, 124), onClick);
        Label(b.transform, "Caption", caption, ML, new Vector2(30, 0), new Vector2(220, 80), 44, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        Icon(b.transform, "Icon", icon, MR, new Vector2(-188, 0), 52, iconColor);
        // The amount covers 26 to 182 from the right edge and the icon starts at 188, so 156 is
        // all the width a price has. It is returned through the out parameter for the manager to
        // fill in.
        price = Label(b.transform, priceName, "0", MR, new Vector2(-26, 0), new Vector2(156, 80), 44, TextAnchor.MiddleRight, Paper, FontStyle.Black);
        price.wrap = false;
        return b;
    }
}
