/*
 * Builds the main menu's popups, the rate-us dialog and the toast out of engine objects, in code.
 * BuildPopups goes through SubMenuNames and calls one builder per value; all but the loading cover
 * start from Popup, which supplies backdrop, layer, panel and heading. A builder then adds texts
 * and buttons with the shared helpers and hands the texts that change to a component on the
 * popup's root. Buttons that dismiss a popup go through c.Menu, which must therefore be set before
 * BuildPopups runs, while garages, environments and level selection are looked up on the click.
 * Offsets grow to the right and downwards, so what hangs from a bottom edge has a negative y.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public static partial class MenuScene
{
    /// <summary>
    /// A popup: a dimmed backdrop that takes every click, and a panel in the middle with its heading. It is a layer: while
    /// open it alone takes the back and focus keys (the back key closes it, see <see cref="BuildPopups"/>).
    /// </summary>
    static GameObject Popup(Transform canvas, SubMenuNames which, string title, Vector2 size, out Transform panel, out UILayer focus, out Text heading)
    {
        // The node takes the enum member's name, so renaming a member of SubMenuNames also renames
        // its popup in the scene.
        var root = Node(canvas, which.ToString());
        root.AddComponent<HidesBanner>();
        // Backdrop before panel: the panel has to be the later sibling to lie over it.
        var dim = Node(root.transform, "Backdrop").AddComponent<Image>();
        dim.color = Backdrop;
        // The layer is handed out without a first control, because the buttons do not exist yet;
        // the builder sets focus.first once it has made them.
        focus = root.AddComponent<UILayer>();
        var sheet = Sheet(root.transform, "Panel", MC, Vector2.Zero, size);
        sheet.GetComponent<Image>().color = Color.FromBytes(13, 17, 24);
        panel = sheet.transform;
        // The heading keeps 40 units free on either side: a panel 900 wide gives it 820. It is
        // handed out for popups whose title is rewritten later, as OutOfCash does.
        heading = Label(panel, "Title", title, TC, new Vector2(0, 34), new Vector2(size.X - 80, 80), 58, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        return root;
    }

    /// <summary>
    /// Two buttons of 340 centred 190 to either side of the middle: they span -360 to -20 and 20 to
    /// 360, so a panel needs more than 720 units of width. Neither closes the popup by itself; the
    /// actions passed in must do that where it is wanted. Both buttons are returned so that the
    /// caller can choose which one gets the focus first.
    /// </summary>
    static (Button no, Button yes) YesNo(Transform panel, string noText, Action no, string yesText, Action yes)
    {
        var n = Btn(panel, "No", noText, BC, new Vector2(-190, -40), new Vector2(340, 110), no);
        var y = Btn(panel, "Yes", yesText, BC, new Vector2(190, -40), new Vector2(340, 110), yes, primary: true, fontSize: 44);
        return (n, y);
    }

    /// <summary>
    /// The cross in the panel's top right corner: -24 moves it in from the right edge and 24 down
    /// from the top. It has an icon in place of a caption, hence the null text.
    /// </summary>
    static Button CloseX(Transform panel, Action close)
    {
        var x = Btn(panel, "CloseSubMenu", null, TR, new Vector2(-24, 24), new Vector2(84, 84), close, icon: "cross");
        x.GetComponent<Image>().cornerRadius = 0.5f;
        return x;
    }

    /// <summary>
    /// The text starts at y below the panel's top and runs downwards. Buttons at the usual place
    /// take the lowest 150 units (40 of margin and 110 of height), so y plus the height should stay
    /// under the panel's height less 150: in the truck popup 320 + 50 = 370, under 600 - 150 = 450.
    /// </summary>
    static Text Body(Transform panel, string name, string text, float y, Vector2 size, int fontSize = 34) =>
        Label(panel, name, text, TC, new Vector2(0, y), size, fontSize, TextAnchor.UpperCenter, Muted, FontStyle.Normal);

    /// <summary>An amount in big type with its currency icon in front, centred as a pair.</summary>
    static Text BigAmount(Transform panel, string name, string icon, Color iconColor, float y, string prefix = null)
    {
        // The row is a node of its own so that icon, sign and number are placed from its left edge
        // and move together when y changes.
        var row = new GameObject(name + "Row", ui: true);
        row.transform.SetParent(panel, false);
        row.Rect().Place(TC, new Vector2(0, y), new Vector2(520, 110));
        Icon(row.transform, "Icon", icon, ML, new Vector2(60, 0), 92, iconColor);
        if (prefix != null) Label(row.transform, "Sign", prefix, ML, new Vector2(168, 0), new Vector2(60, 110), 88, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        // The icon ends at 60 + 92 = 152. Without a sign the number starts at 176; with one, the
        // sign takes 168 to 228 and the number follows at 228. The "0" only holds the place until
        // the popup's component writes the amount.
        var t = Label(row.transform, name, "0", ML, new Vector2(prefix != null ? 228 : 176, 0), new Vector2(300, 110), 96, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        // A long amount must stay on one line; wrapped, it would run into the text below.
        t.wrap = false;
        return t;
    }

    /// <summary>
    /// Returns the popups in the order of Enum.GetValues, which is ascending by value and not the
    /// order of the switch below. The popups are not switched off here, unlike the rate dialog and
    /// the toast's panel, which their builders hide.
    /// </summary>
    static List<GameObject> BuildPopups(Ctx c, Transform canvas)
    {
        var m = c.Menu;
        var list = new List<GameObject>();
        foreach (var which in Enum.GetValues<SubMenuNames>())
        {
            // A value added to SubMenuNames needs an arm here: without one the default arm throws
            // while the menu is being built, instead of the popup being missing when someone opens
            // it.
            var popup = which switch
            {
                SubMenuNames.SETTING_MENU => Settings(c, canvas),
                SubMenuNames.CAR_UNLOCK_POPUP => CarConfirm(c, canvas, which, upgrade: false),
                SubMenuNames.CAR_UPGRADE_POPUP => CarConfirm(c, canvas, which, upgrade: true),
                SubMenuNames.OUT_OF_CASH => OutOfCash(c, canvas),
                SubMenuNames.ENV_UNLOCK_POPUP => EnvironmentConfirm(c, canvas),
                SubMenuNames.LOADING => Loading(canvas),
                SubMenuNames.CONGRATS_POPUP => Congrats(c, canvas),
                SubMenuNames.FREE_GOLD_POPUP => FreeGold(c, canvas),
                SubMenuNames.LEVEL_UP => LevelUp(c, canvas),
                SubMenuNames.LEVEL_UNLOCK_POPUP => LevelUnlock(c, canvas),
                SubMenuNames.NO_VIDEO_POPUP => NoVideo(c, canvas),
                SubMenuNames.VIEWING_AD => ViewingAd(canvas),
                SubMenuNames.MORE_GAMES => MoreGamesPopup(c, canvas),
                SubMenuNames.EXIT => Exit(c, canvas),
                _ => throw new MenuSceneException($"no popup is built for {which}"),
            };
            // The back key closes a popup; over the loading cover and the advert's wait it does nothing.
            var layer = popup.GetComponent<UILayer>() ?? throw new MenuSceneException($"popup {which} is not a layer");
            // The back key is connected here for the whole set, so a builder must not add
            // CloseSubMenu to its own layer as well, or one press would call it twice.
            if (which is not (SubMenuNames.LOADING or SubMenuNames.VIEWING_AD)) layer.onBack.AddListener(m.CloseSubMenu);
            list.Add(popup);
        }
        return list;
    }

    /// <summary>
    /// Three components on the root share this page: SettingMenuManger gets the scheme pictures and
    /// the sound switch, ControlSchemeCards the cards and their names, DesktopSettingsPanel the
    /// full-screen switch and the volume row. Everything is placed by hand between x = 56 and 1244
    /// of a panel 1300 wide, so a change of width means reworking the offsets.
    /// </summary>
    static GameObject Settings(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.SETTING_MENU, "SETTINGS", new Vector2(1300, 930), out var p, out var focus, out _);
        var s = root.AddComponent<SettingMenuManger>();
        CloseX(p, c.Menu.CloseSubMenu);
        Label(p, "Steering", "STEERING", TL, new Vector2(56, 120), new Vector2(600, 44), 30, TextAnchor.MiddleLeft, Muted);
        (string icon, string name, string text)[] schemes =
        {
            ("touch_buttons", ControlScheme.Names[0], ControlScheme.About[0]),
            ("tilt_phone", ControlScheme.Names[1], ControlScheme.About[1]),
            ("steering_wheel", ControlScheme.Names[2], ControlScheme.About[2]),
        };
        // Pictures, names, cards and schemes run in parallel: index 0 is touch buttons, 1 tilt, 2
        // steering wheel. The same index goes to ChangeController and into ControlScheme.Names, so
        // a new order has to be made in all of them.
        var pictures = new Image[3];
        var cards = root.AddComponent<ControlSchemeCards>();
        cards.names = new Text[3];
        cards.cards = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass, because the lambda captures the variable and not its value:
            // with i itself, every card would call ChangeController(3) after the loop.
            int code = i;
            // Cards start at 56, 464 and 872 and are 372 wide, which leaves gaps of 36 and ends
            // the last one at 1244, 56 short of the panel's edge.
            var b = UIFactory.Button(p, "ChangeController_" + i, null, TL, new Vector2(56 + i * 408, 172), new Vector2(372, 300), () => s.ChangeController(code), CardFill);
            var img = b.GetComponent<Image>();
            img.cornerRadius = 0.1f; img.outlineWidth = 3; img.outlineColor = new Color(1, 1, 1, 0.14f);
            cards.cards[i] = img;
            pictures[i] = Icon(b.transform, "Picture", schemes[i].icon, TC, new Vector2(0, 24), 160, Paper);
            cards.names[i] = Label(b.transform, "Name", schemes[i].name, TC, new Vector2(0, 196), new Vector2(340, 56), 42, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
            Label(b.transform, "About", schemes[i].text, TC, new Vector2(0, 246), new Vector2(340, 40), 28, TextAnchor.MiddleCenter, Muted, FontStyle.Normal);
            // The focus starts on the first card whichever scheme is in use.
            if (i == 0) focus.first = b;
        }
        s.buttons = pictures[0]; s.Tilt = pictures[1]; s.Steering = pictures[2];
        // In each pair the plain icon comes first and the "_on" one second; the three arrays must
        // keep to the same order.
        s.buttonsSprite = new[] { Sprite.Icon("touch_buttons"), Sprite.Icon("touch_buttons_on") };
        s.TiltSprite = new[] { Sprite.Icon("tilt_phone"), Sprite.Icon("tilt_phone_on") };
        s.SteeringSprite = new[] { Sprite.Icon("steering_wheel"), Sprite.Icon("steering_wheel_on") };

        // The two switches share a row under the cards, each below the cards it is nearest, so Down from any card lands on one.
        s.toggleSound = Switch(p, "ToggleSound", "SOUND", 56, 516);
        // The listener drops the new value it is given: ToggleSound takes no argument.
        s.toggleSound.onValueChanged.AddListener(_ => s.ToggleSound());
        var desk = root.AddComponent<DesktopSettingsPanel>();
        desk.fullscreenToggle = Switch(p, "ToggleFullscreen", "FULLSCREEN", 700, 516);

        // The volume row is 90 high and everything in it is centred on y + 45: the buttons are 80
        // high from y + 5, the track 28 high from y + 31. Across, minus ends at 500, the track
        // runs from 528 to 988 and plus starts at 1016, with 28 between them.
        float y = 640;
        Label(p, "VolumeLabel", "VOLUME", TL, new Vector2(56, y), new Vector2(300, 90), 40, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        var down = Btn(p, "VolumeDown", "-", TL, new Vector2(420, y + 5), new Vector2(80, 80), desk.VolumeDown, fontSize: 56);
        down.GetComponent<Image>().cornerRadius = 0.5f;
        var track = Box(p, "MasterVolume", TL, new Vector2(528, y + 31), new Vector2(460, 28), Color.FromBytes(22, 28, 38), 0.5f);
        // The track is the slider's target and has to receive the pointer itself, so it is made a
        // raycast target explicitly, as the switch's pill is.
        track.GetComponent<Image>().raycastTarget = true;
        // The fill has the track's full size, which is how it looks at the starting value of 1; it
        // and the "100 %" label are only the state before the panel updates them.
        var fill = Bar(track.transform, "Fill", TL, Vector2.Zero, new Vector2(460, 28), Amber);
        var slider = track.AddComponent<Slider>();
        slider.targetGraphic = track.GetComponent<Image>();
        slider.fillRect = fill;
        slider.minValue = 0; slider.maxValue = 1; slider.step = 0.1f;
        slider.value = 1;
        desk.volumeSlider = slider;
        var up = Btn(p, "VolumeUp", "+", TL, new Vector2(1016, y + 5), new Vector2(80, 80), desk.VolumeUp, fontSize: 56);
        up.GetComponent<Image>().cornerRadius = 0.5f;
        // The three controls of the row go to the panel as one group, from left to right; the
        // value label is handed over separately.
        desk.volumeControls = new Selectable[] { down, slider, up };
        desk.volumeLabel = Label(p, "VolumeValue", "100 %", TL, new Vector2(1110, y), new Vector2(150, 90), 36, TextAnchor.MiddleRight, Paper, FontStyle.Black);

        // The Controls page opens over the settings, a layer of its own: the back key closes it first.
        var controls = ControlsPageUi.Build(canvas);
        // The page buttons are 574 wide: this one spans 56 to 630 and DISPLAY, hung from the right
        // edge, 670 to 1244. Both pages are built on the canvas and not inside this panel.
        Btn(p, "openControls", "CONTROLS", TL, new Vector2(56, 770), new Vector2(574, 104), controls.Open, icon: "gamepad", fontSize: 40);
        var display = DisplayPageUi.Build(canvas);
        Btn(p, "openDisplay", "DISPLAY", TR, new Vector2(-56, 770), new Vector2(574, 104), display.Open, icon: "apps", fontSize: 40);
        return root;
    }

    /// <summary>
    /// An on/off switch, 544 units wide from <paramref name="x"/>: caption on the left, a pill on the right that says ON or OFF
    /// and shows a tick when on.
    /// </summary>
    static Toggle Switch(Transform panel, string name, string caption, float x, float y)
    {
        // The caption gets 544 - 220 - 20 = 304 units and the pill the last 220. For the sound
        // switch at x = 56 the pill runs from 380 to 600; for full screen at 700, from 1024 to
        // 1244, level with the cards above.
        const float width = 544, pillWidth = 220;
        Label(panel, name + "Label", caption, TL, new Vector2(x, y), new Vector2(width - pillWidth - 20, 90), 40, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        var pill = Box(panel, name, TL, new Vector2(x + width - pillWidth, y + 5), new Vector2(pillWidth, 80), Slate, 0.5f, 2f);
        pill.GetComponent<Image>().raycastTarget = true;
        var t = pill.AddComponent<Toggle>();
        t.targetGraphic = pill.GetComponent<Image>();
        var state = Label(pill.transform, "State", "ON", ML, new Vector2(28, 0), new Vector2(110, 70), 38, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        t.graphic = Icon(pill.transform, "Tick", "tick", MR, new Vector2(-20, 0), 54, Amber);
        // The toggle itself only has the tick as its graphic; the word needs this second
        // component, which is given both the toggle and the text.
        var words = pill.AddComponent<ToggleLabel>();
        words.toggle = t; words.label = state;
        return t;
    }

    /// <summary>
    /// One builder for two popups, so the value is passed in as well. The flag picks title,
    /// currency (cash for an upgrade, gold for a purchase), wording and action, and goes to
    /// CarUnlockPopupMenu as isUpgrade. The 10 % in the text is fixed wording, to be kept in step
    /// with what an upgrade does.
    /// </summary>
    static GameObject CarConfirm(Ctx c, Transform canvas, SubMenuNames which, bool upgrade)
    {
        var root = Popup(canvas, which, upgrade ? "UPGRADE THIS TRUCK?" : "BUY THIS TRUCK?", new Vector2(960, 600), out var p, out var focus, out _);
        var label = root.AddComponent<GarageTruckLabel>();
        label.names = c.TruckNames;
        label.nameText = Label(p, "TruckName", "", TC, new Vector2(0, 118), new Vector2(880, 60), 40, TextAnchor.MiddleCenter, Amber, FontStyle.Black);
        var price = root.AddComponent<CarUnlockPopupMenu>();
        price.isUpgrade = upgrade;
        price.requiredCoins = BigAmount(p, "requiredCoins", upgrade ? "cash" : "coin", upgrade ? CashTint : GoldTint, 196);
        Body(p, "Text", upgrade ? "Every stat gains 10 %." : "Paid in gold. The truck is yours to drive at once.", 320, new Vector2(860, 50));
        // The garage is looked up when the button is pressed. An upgrade goes to the truck garage
        // only; a purchase tries the truck garage first and the off-road one if there is none.
        // With no garage nothing is bought.
        Action confirm = upgrade
            ? () => { if (c.TruckGarage != null) c.TruckGarage.upgrade(); }
            : () => { if (c.TruckGarage != null) c.TruckGarage.Unlock(); else if (c.OffRoadGarage != null) c.OffRoadGarage.Unlock(); };
        // The action runs first and the popup closes after it, also when no garage was found.
        var (_, yes) = YesNo(p, "CANCEL", c.Menu.CloseSubMenu, upgrade ? "UPGRADE" : "BUY", () => { confirm(); c.Menu.CloseSubMenu(); });
        focus.first = yes;
        return root;
    }

    /// <summary>
    /// The buttons stand where YesNo would put them, but are made one by one because they need
    /// other names and an icon. The heading and both currency icons go to OutOfCashMenu along with
    /// the two amounts, so that it can change them.
    /// </summary>
    static GameObject OutOfCash(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.OUT_OF_CASH, "NOT ENOUGH GOLD", new Vector2(960, 640), out var p, out var focus, out var heading);
        var menu = root.AddComponent<OutOfCashMenu>();
        menu.title = heading;
        Label(p, "HaveLabel", "YOU HAVE", TL, new Vector2(110, 150), new Vector2(360, 60), 36, TextAnchor.MiddleLeft, Muted);
        var haveIcon = Icon(p, "HaveIcon", "coin", TL, new Vector2(480, 146), 68, GoldTint);
        menu.totalCoins = Label(p, "totalCoins", "0", TL, new Vector2(570, 140), new Vector2(320, 80), 64, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        Label(p, "NeedLabel", "STILL MISSING", TL, new Vector2(110, 256), new Vector2(360, 60), 36, TextAnchor.MiddleLeft, Muted);
        var needIcon = Icon(p, "NeedIcon", "coin", TL, new Vector2(480, 252), 68, GoldTint);
        menu.requiredCoins = Label(p, "requiredCoins", "0", TL, new Vector2(570, 246), new Vector2(320, 80), 64, TextAnchor.MiddleLeft, Amber, FontStyle.Black);
        menu.currencyIcons = new[] { haveIcon, needIcon };
        Body(p, "Text", "Win levels, pick up coins or watch a video for free gold.", 362, new Vector2(860, 90));
        var ok = Btn(p, "CloseSubMenu", "OK", BC, new Vector2(-190, -40), new Vector2(340, 110), c.Menu.CloseSubMenu);
        // The number of the popup to open is part of the button's name, and the same name is
        // passed to OpensPopup; the two strings must stay equal.
        Btn(p, "showSubMenu_" + (int)SubMenuNames.FREE_GOLD_POPUP, "FREE GOLD", BC, new Vector2(190, -40), new Vector2(340, 110),
            c.OpensPopup("showSubMenu_" + (int)SubMenuNames.FREE_GOLD_POPUP, SubMenuNames.FREE_GOLD_POPUP), primary: true, icon: "coin", iconColor: CoinOnAmber);
        focus.first = ok;
        return root;
    }

    static GameObject EnvironmentConfirm(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.ENV_UNLOCK_POPUP, "UNLOCK THIS LANDSCAPE?", new Vector2(960, 600), out var p, out var focus, out _);
        var mgr = root.AddComponent<EnvironmentPopupManager>();
        mgr.environmentNames = EnvironmentNames;
        mgr.environmentName = Label(p, "EnvironmentName", "", TC, new Vector2(0, 118), new Vector2(880, 60), 40, TextAnchor.MiddleCenter, Amber, FontStyle.Black);
        mgr.requiredCoins = BigAmount(p, "requiredCoins", "coin", GoldTint, 196);
        Body(p, "Text", "Paid in gold. Its roads stay open for good.", 320, new Vector2(860, 50));
        // A lambda, so that c.Environments is read on the click; a method group would need it
        // while the popup is built. The handler does not close the popup itself, unlike the one
        // for trucks.
        var (_, yes) = YesNo(p, "CANCEL", c.Menu.CloseSubMenu, "UNLOCK", () => c.Environments.UnlockEnviornment());
        focus.first = yes;
        return root;
    }

    /// <summary>
    /// Not made with Popup: it covers the whole screen and has neither panel nor button. It still
    /// needs its UILayer, since BuildPopups throws for a popup without one.
    /// </summary>
    static GameObject Loading(Transform canvas)
    {
        var root = Node(canvas, SubMenuNames.LOADING.ToString());
        var bg = Node(root.transform, "Cover").AddComponent<Image>();
        bg.color = Color.FromBytes(14, 18, 26);
        root.AddComponent<UILayer>();
        Label(root.transform, "Title", "LOADING", MC, new Vector2(0, -120), new Vector2(1200, 140), 110, TextAnchor.MiddleCenter, Amber, FontStyle.Black);
        Box(root.transform, "Track", MC, new Vector2(0, 30), new Vector2(1000, 34), Slate, 0.5f);
        var cover = root.AddComponent<LoadingCover>();
        // The bar has the same anchor, offset and size as the track and is made after it, so it
        // covers it exactly; change both together.
        cover.bar = Bar(root.transform, "Progress", MC, new Vector2(0, 30), new Vector2(1000, 34), Amber);
        cover.percent = Label(root.transform, "Percent", "", MC, new Vector2(0, 100), new Vector2(400, 60), 40, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        Label(root.transform, "Tip", "Tip: on a steep descent, hold the brake and let the engine do the work.", BC, new Vector2(0, -90), new Vector2(1500, 60), 32, TextAnchor.MiddleCenter, Muted, FontStyle.Normal);
        return root;
    }

    static GameObject Congrats(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.CONGRATS_POPUP, "CONGRATULATIONS!", new Vector2(900, 560), out var p, out var focus, out _);
        var pop = root.AddComponent<CongratsPopup>();
        Body(p, "Text", "Thanks for watching. Here is your gold:", 122, new Vector2(820, 50));
        pop.requiredCoins = BigAmount(p, "requiredCoins", "coin", GoldTint, 190, "+");
        // The reward is given before RefreshData, so the menu reads the figures with the gold
        // already in them, and the popup closes last.
        focus.first = Btn(p, "giveReward", "COLLECT", BC, new Vector2(0, -40), new Vector2(420, 116),
            () => { pop.giveReward(); c.Menu.RefreshData(); c.Menu.CloseSubMenu(); }, primary: true, icon: "coin", fontSize: 46, iconColor: CoinOnAmber);
        return root;
    }

    static GameObject FreeGold(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.FREE_GOLD_POPUP, "FREE GOLD", new Vector2(900, 560), out var p, out var focus, out _);
        Icon(p, "Coin", "coin", TC, new Vector2(0, 130), 130, GoldTint);
        // The 50 is fixed text and not read from the reward, so a change of the amount has to be
        // made here too.
        Body(p, "Text", "Watch a short video and earn 50 gold.", 290, new Vector2(820, 50));
        var (_, yes) = YesNo(p, "NOT NOW", c.Menu.CloseSubMenu, "WATCH", WatchForGold);
        // YesNo names the button "Yes"; from here on it can only be found in the scene under this
        // name.
        yes.name = "ShowRewardedAdd";
        focus.first = yes;
        return root;

        // Static, so it captures nothing from the builder: the advert and menu singletons are
        // looked up on each click and may appear after the popup was built.
        static void WatchForGold()
        {
            // A plain reward: with both request flags clear the watched video opens the congratulations popup.
            var ads = AdsManager.instance;
            // Without an advert manager the player is told there is no video; if there is no menu
            // manager either, the click does nothing.
            if (ads == null) { if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP); return; }
            ads.ResetBools();
            ads.ShowRewardedAdd();
        }
    }

    static GameObject LevelUp(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.LEVEL_UP, "RANK UP!", new Vector2(900, 600), out var p, out var focus, out _);
        var pop = root.AddComponent<LevelUpMenuManager>();
        // The reward is read from the rank table once, while the menu is built, not each time the
        // popup opens.
        pop.Reward = RankTable.Current.LevelUpReward;
        Icon(p, "Star", "star", TC, new Vector2(-120, 130), 120, Amber);
        Label(p, "RankCaption", "RANK", TC, new Vector2(60, 130), new Vector2(200, 50), 34, TextAnchor.MiddleLeft, Muted);
        // The "2" only holds the place, like the "0" of the amounts; LevelUpMenuManager is given
        // the text to write the rank into.
        pop.rankText = Label(p, "rankText", "2", TC, new Vector2(60, 176), new Vector2(200, 90), 88, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        pop.requiredCoins = BigAmount(p, "requiredCoins", "coin", GoldTint, 280, "+");
        focus.first = Btn(p, "giveReward", "COLLECT", BC, new Vector2(0, -40), new Vector2(420, 116),
            () => { pop.giveReward(); c.Menu.RefreshData(); c.Menu.CloseSubMenu(); }, primary: true, icon: "coin", fontSize: 46, iconColor: CoinOnAmber);
        return root;
    }

    static GameObject LevelUnlock(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.LEVEL_UNLOCK_POPUP, "OPEN THE NEXT LEVEL", new Vector2(900, 520), out var p, out var focus, out _);
        Icon(p, "Play", "play", TC, new Vector2(0, 128), 110, Amber);
        Body(p, "Text", "Watch a short video and the next level opens now.", 262, new Vector2(820, 90));
        // The level menu is looked up on the click, and without one the button does nothing. The
        // handler leaves the popup open; closing it is not done here.
        var (_, yes) = YesNo(p, "NOT NOW", c.Menu.CloseSubMenu, "WATCH", () =>
        {
            if (LevelSelectionMenuManager.Instance != null) LevelSelectionMenuManager.Instance.UnlockLevelButtonClik();
        });
        yes.name = "UnlockLevelButtonClik";
        focus.first = yes;
        return root;
    }

    /// <summary>
    /// Opened by WatchForGold when there is no advert manager. With a single button, that one takes
    /// the focus and the primary look.
    /// </summary>
    static GameObject NoVideo(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.NO_VIDEO_POPUP, "NO VIDEO RIGHT NOW", new Vector2(900, 480), out var p, out var focus, out _);
        Body(p, "Text", "There is no video to watch at the moment. Please try again in a little while.", 140, new Vector2(800, 130));
        focus.first = Btn(p, "CloseSubMenu", "OK", BC, new Vector2(0, -40), new Vector2(340, 110), c.Menu.CloseSubMenu, primary: true);
        return root;
    }

    /// <summary>
    /// It has no button and BuildPopups gives it no back action, so the player cannot dismiss it:
    /// whoever shows it must also close it. With nothing to select, the layer is not asked for.
    /// </summary>
    static GameObject ViewingAd(Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.VIEWING_AD, "ADVERT", new Vector2(820, 380), out var p, out _, out _);
        Icon(p, "Play", "play", TC, new Vector2(0, 130), 90, Amber);
        Body(p, "Text", "Your advert is about to start…", 250, new Vector2(760, 50));
        return root;
    }

    static GameObject MoreGamesPopup(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.MORE_GAMES, "MORE GAMES", new Vector2(1300, 800), out var p, out var focus, out _);
        // The close cross is the only control made here, so it takes the first focus.
        focus.first = CloseX(p, c.Menu.CloseSubMenu);
        Node(p, "Content");
        // Build is given the popup's root, not the panel; the empty Content node already exists
        // under the panel by then.
        MoreGamesScreen.Build(root.transform);
        return root;
    }

    static GameObject Exit(Ctx c, Transform canvas)
    {
        var root = Popup(canvas, SubMenuNames.EXIT, "QUIT HAULMERE?", new Vector2(900, 460), out var p, out var focus, out _);
        Body(p, "Text", "Your progress is saved.", 140, new Vector2(800, 50));
        // The focus starts on STAY, unlike the other popups made with YesNo, so that a confirm
        // pressed by habit does not end the game.
        var (no, _) = YesNo(p, "STAY", c.Menu.CloseSubMenu, "QUIT", c.Menu.QuitGame);
        focus.first = no;
        return root;
    }

    /// <summary>The two-stage rate-us dialog; not one of the popups, so it can sit over any of them.</summary>
    static GameObject BuildRateDialog(Ctx c, Transform canvas)
    {
        var root = Node(canvas, "RateUsDialog");
        root.AddComponent<HidesBanner>();
        Node(root.transform, "Backdrop").AddComponent<Image>().color = Backdrop;
        var dialog = root.AddComponent<RateUIMenuManager>();
        var focus = root.AddComponent<UILayer>();
        // The back key does the same as NOT REALLY and LATER. It is connected here because
        // BuildPopups does not see this dialog.
        focus.onBack.AddListener(dialog.closeRateUs);

        // Both stages are built in the same place in the middle; only one is meant to show at a
        // time, so the second is switched off below and both are handed to the dialog component.
        var one = Sheet(root.transform, "UI1", MC, Vector2.Zero, new Vector2(900, 460));
        Label(one.transform, "Title", "ENJOYING HAULMERE?", TC, new Vector2(0, 40), new Vector2(840, 80), 58, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        Body(one.transform, "Text", "Tell us how the trucks are treating you.", 150, new Vector2(800, 50));
        Btn(one.transform, "closeRateUs", "NOT REALLY", BC, new Vector2(-190, -40), new Vector2(340, 110), dialog.closeRateUs);
        focus.first = Btn(one.transform, "enjoyingGame", "YES!", BC, new Vector2(190, -40), new Vector2(340, 110), dialog.enjoyingGame, primary: true, fontSize: 44);

        var two = Sheet(root.transform, "UI2", MC, Vector2.Zero, new Vector2(1000, 520));
        Label(two.transform, "Title", "RATE US", TC, new Vector2(0, 40), new Vector2(900, 80), 58, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        // Five stars 120 apart, from -240 to 240, so the middle one sits on the centre line. They
        // are plain icons and take no click.
        for (int i = 0; i < 5; i++) Icon(two.transform, "Star" + i, "star", TC, new Vector2(-240 + i * 120, 140), 96, Amber);
        Body(two.transform, "Text", "A rating helps us build more roads.", 262, new Vector2(900, 50));
        // Three buttons of 280 at -320, 0 and 320 leave gaps of 40 and span 920 of the sheet's
        // 1000 units.
        Btn(two.transform, "NeverShoRateUS", "NEVER", BC, new Vector2(-320, -40), new Vector2(280, 110), dialog.NeverShoRateUS);
        var later = Btn(two.transform, "closeRateUs", "LATER", BC, new Vector2(0, -40), new Vector2(280, 110), dialog.closeRateUs);
        focus.chooseFirst = () => two.activeSelf ? later : null; // the second stage opens on its harmless choice
        Btn(two.transform, "RateUSURL", "RATE", BC, new Vector2(320, -40), new Vector2(280, 110), dialog.RateUSURL, primary: true, icon: "star");
        two.SetActive(false);
        dialog.UI1 = one;
        dialog.UI2 = two;
        // The dialog is returned hidden but complete; showing it means activating this root, with
        // the first stage already on and the second off.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The component sits on the holder and only the panel is switched off, so MenuToast stays on
    /// an active object while nothing shows. It gets the panel to show and hide, the group on it
    /// and the text to fill in.
    /// </summary>
    static MenuToast BuildToast(Transform canvas)
    {
        var holder = Node(canvas, "Toast");
        var toast = holder.AddComponent<MenuToast>();
        var panel = Box(holder.transform, "Panel", BC, new Vector2(0, -150), new Vector2(920, 100), new Color(0.05f, 0.065f, 0.09f, 0.94f), 0.5f, 2f);
        toast.group = panel.AddComponent<CanvasGroup>();
        Icon(panel.transform, "Tick", "tick", ML, new Vector2(30, 0), 56, CashTint);
        toast.message = Label(panel.transform, "Message", "", ML, new Vector2(104, 0), new Vector2(790, 80), 36, TextAnchor.MiddleLeft, Paper, FontStyle.Bold);
        toast.panel = panel;
        panel.SetActive(false);
        return toast;
    }
}
