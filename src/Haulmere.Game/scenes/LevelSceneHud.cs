using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What the level HUD builder made.</summary>
public sealed class LevelHud
{
    public GameObject Canvas;
    public HudMenuManager Manager;
    public Timer Clock;
    public ReadyToGO Ready;
    public CountdownStarter Countdown;
    public MissionStatementController Mission;
    public Text timerLabel, goldText, SpeedLabel;
    public GameObject MissionInfo, StartButton;
    public Button PauseButton, HornButton, CameraButton;
    public GameObject ResetPrompt, ResetRefused, ResetPenalty;
    public Text ResetText;
}

/// <summary>
/// The level's HUD: the mission clock, gold and speed in big numbers on dark rounded panels, the objective line, position
/// and lap labels, the pick-up ring, the parking display, the wrong-way sign, the lap banner, the countdown captions,
/// the free-drive mission panel with its start button, and the pause, horn and camera buttons. Objects are named after
/// the fields that hold them, buttons after the operation they call.
/// </summary>
public static class LevelSceneHud
{
    public const int HudSortingOrder = 10;
    /// <summary>The smallest canvas the HUD's layout fits in (it may grow to 150 % at 16:9).</summary>
    public static readonly Vector2 DesignSize = new(1280, 720);

    public static readonly Color Amber = Color.FromBytes(255, 179, 0);
    public static readonly Color Panel = new(0.05f, 0.07f, 0.1f, 0.72f);
    public static readonly Color Ink = Color.FromBytes(25, 25, 30);
    public static readonly Color Warn = Color.FromBytes(230, 60, 40);

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 1);

    public static LevelHud Build(LevelScreenSet screens, MobileDriveButtons controls, Camera mainCam, VehicleCamera chase)
    {
        var hud = new LevelHud();
        var canvas = UIFactory.Canvas("HUD", HudSortingOrder);
        // Corners and edges hold everything, so the player's UI size may enlarge the HUD down to a 1280x720 canvas.
        canvas.GetComponent<Canvas>().designSize = DesignSize;
        hud.Canvas = canvas;
        var root = canvas.transform;
        var m = canvas.AddComponent<HudMenuManager>();
        hud.Manager = m;

        // Clock, top left.
        var clockPanel = UIFactory.Panel(root, "MissionClock", TopLeft, new Vector2(30, 30), new Vector2(330, 130), Panel, 0.3f);
        Caption(clockPanel.transform, "Caption", "TIME", new Vector2(0, 10), 26);
        hud.timerLabel = Big(clockPanel.transform, "timerLabel", "00 : 00", new Vector2(0, 38), new Vector2(330, 86), 72);
        hud.Clock = clockPanel.AddComponent<Timer>();
        hud.Clock.timerLabel = hud.timerLabel;

        // Gold, top right under the buttons.
        var goldPanel = UIFactory.Panel(root, "GoldPanel", TopRight, new Vector2(-30, 160), new Vector2(330, 110), Panel, 0.3f);
        Icon(goldPanel.transform, "CoinIcon", "coin", new Vector2(0, 0.5f), new Vector2(20, 0), 70, Amber);
        hud.goldText = Big(goldPanel.transform, "goldText", "0", new Vector2(40, 0), new Vector2(250, 100), 60, new Vector2(0.5f, 0.5f));
        m.goldText = hud.goldText;
        m.AddGold = LevelScreens.FloatingGoldLabel(root, TopRight, new Vector2(-120, 280));

        // Position and lap labels under the gold (shown in lap levels only).
        var race = UIFactory.Panel(root, "RacePanel", TopRight, new Vector2(-30, 290), new Vector2(330, 110), Panel, 0.3f);
        var pos = UIFactory.Label(race.transform, "posText", "1/6 Pos", TopCentre, new Vector2(0, 6), new Vector2(330, 50), 40);
        var lap = UIFactory.Label(race.transform, "lapText", "0/2 Lap", TopCentre, new Vector2(0, 54), new Vector2(330, 50), 40);
        m.posText = new[] { pos };
        m.lapText = new[] { lap };
        race.AddComponent<RaceLabelsSwitch>();

        // Buttons, top right: pause, horn, camera.
        hud.PauseButton = IconButton(root, "PauseGame", "pause", new Vector2(-30, 30), () => VehicleSpawner.instance?.PauseGame());
        hud.HornButton = IconButton(root, "HornSound", "horn", new Vector2(-150, 30), () => VehicleSpawner.instance?.HornSound());
        hud.CameraButton = IconButton(root, "cameraBtn", "camera", new Vector2(-270, 30), () => { if (chase != null) chase.ChangeCamera(); });
        m.cameraBtn = hud.CameraButton.gameObject;

        // Objective, top centre.
        // It spans the room between the clock and the buttons, so a larger UI size narrows it rather than overlapping them.
        var objective = UIFactory.Panel(root, "Objective", TopCentre, new Vector2(0, 30), new Vector2(900, 90), Panel, 0.3f);
        var objRect = objective.Rect();
        objRect.anchorMin = new Vector2(0, 0); objRect.anchorMax = new Vector2(1, 0); objRect.pivot = new Vector2(0.5f, 0);
        objRect.anchoredPosition = new Vector2((390 - 420) / 2f, 30); objRect.sizeDelta = new Vector2(-(390 + 420), 90);
        var objectiveText = UIFactory.Label(objective.transform, "MissionText", "", Centre, Vector2.Zero, new Vector2(860, 84), 30);
        objectiveText.gameObject.Rect().Stretch(4);
        objectiveText.fontStyle = FontStyle.Normal;
        hud.Mission = objective.AddComponent<MissionStatementController>();
        objective.AddComponent<ObjectiveBannerClearance>();

        // Speed, bottom centre between the pedals and the steering.
        var speedPanel = UIFactory.Panel(root, "SpeedPanel", BottomCentre, new Vector2(0, -40), new Vector2(260, 150), Panel, 0.3f);
        hud.SpeedLabel = Big(speedPanel.transform, "SpeedLabel", "0", new Vector2(0, 6), new Vector2(260, 100), 88);
        Caption(speedPanel.transform, "Unit", "km/h", new Vector2(0, 104), 30);
        speedPanel.AddComponent<HudSpeedometer>().speedLabel = hud.SpeedLabel;

        // Mission displays in the middle.
        m.pickProgress = LevelScreens.PickRing(root, Centre, new Vector2(0, 120));
        var parking = UIFactory.Panel(root, "parkingProgress", Centre, new Vector2(0, 120), new Vector2(520, 120), Panel, 0.3f);
        Big(parking.transform, "Caption", "PARKING...", Vector2.Zero, new Vector2(520, 120), 56).color = Amber;
        parking.SetActive(false);
        m.parkingProgress = parking;

        var wrong = UIFactory.Panel(root, "wrongWay", Centre, new Vector2(0, -220), new Vector2(560, 120), Warn.WithAlpha(0.85f), 0.3f);
        Big(wrong.transform, "Caption", "WRONG WAY!", Vector2.Zero, new Vector2(560, 120), 60);
        wrong.SetActive(false);
        m.wrongWay = wrong;

        var lapBanner = UIFactory.Panel(root, "LapCompleteGo", Centre, new Vector2(0, -220), new Vector2(640, 130), Panel, 0.3f);
        Big(lapBanner.transform, "Caption", "LAP COMPLETE", Vector2.Zero, new Vector2(640, 130), 64).color = Amber;
        lapBanner.SetActive(false);
        m.LapCompleteGo = lapBanner;

        var addTime = UIFactory.Label(root, "AddTime", "+10 s", TopLeft, new Vector2(370, 60), new Vector2(200, 70), 52);
        addTime.color = Amber;
        addTime.gameObject.SetActive(false);
        m.AddTime = addTime.gameObject;

        // Back to the road: the prompt while a reset is allowed, the reason when one is refused, the clock's charge.
        var resetPrompt = UIFactory.Panel(root, "ResetPrompt", BottomCentre, new Vector2(0, -210), new Vector2(760, 76), Panel, 0.3f);
        hud.ResetText = UIFactory.Label(resetPrompt.transform, "Caption", "R   BACK TO THE ROAD", Centre, Vector2.Zero, new Vector2(740, 72), 34);
        resetPrompt.SetActive(false);
        hud.ResetPrompt = resetPrompt;
        var refused = UIFactory.Panel(root, "ResetRefused", BottomCentre, new Vector2(0, -210), new Vector2(1000, 76), Panel, 0.3f);
        UIFactory.Label(refused.transform, "Caption", "Back to the road once stuck, overturned or off the road for 3 s", Centre, Vector2.Zero, new Vector2(980, 72), 30).fontStyle = FontStyle.Normal;
        refused.SetActive(false);
        hud.ResetRefused = refused;
        var penalty = UIFactory.Label(root, "ResetPenalty", "-5 s", TopLeft, new Vector2(370, 96), new Vector2(200, 64), 48);
        penalty.fontStyle = FontStyle.Black;
        penalty.color = Warn;
        penalty.gameObject.SetActive(false);
        hud.ResetPenalty = penalty.gameObject;

        var tutorial = UIFactory.Panel(root, "CameraTutorial", BottomCentre, new Vector2(0, -220), new Vector2(700, 80), Panel, 0.3f);
        var tutorialText = UIFactory.Label(tutorial.transform, "Caption", "Drag to look around the truck", Centre, Vector2.Zero, new Vector2(680, 76), 32);
        var tutorialPrompt = tutorial.AddComponent<DevicePrompt>();
        tutorialPrompt.label = tutorialText;
        tutorialPrompt.keyboardText = "Drag to look around the truck";
        tutorialPrompt.padText = "Right stick: look around the truck";
        tutorial.SetActive(false);
        m.CameraTutorial = tutorial;
        canvas.AddComponent<CameraTutorialHint>().chase = chase;

        // Countdown: captions over a cinematic cover, and the free-drive mission panel.
        var ready = canvas.AddComponent<ReadyToGO>();
        hud.Ready = ready;
        ready.rcMobileButton = controls;
        var cover = UIFactory.Node(root, "CountdownCover");
        var bars = cover.AddComponent<Image>();
        bars.color = new Color(0, 0, 0, 0.25f);
        bars.raycastTarget = false;
        var coverMission = UIFactory.Label(cover.transform, "MissionText", "", BottomCentre, new Vector2(0, -260), new Vector2(1200, 120), 40);
        cover.SetActive(false);
        ready.blackImage = cover;
        var captions = new[] { "3", "2", "1", "GO!" };
        ready.TextArray = new GameObject[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            var c = Big(root, "Caption_" + (i + 1), captions[i], new Vector2(0, -40), new Vector2(800, 300), 220, Centre);
            c.color = i == captions.Length - 1 ? Amber : Color.white;
            c.gameObject.SetActive(false);
            ready.TextArray[i] = c.gameObject;
        }
        hud.Mission.missionText = new[] { objectiveText, coverMission };

        var info = UIFactory.Panel(root, "MissionInfo", Centre, Vector2.Zero, new Vector2(900, 440), new Color(0.05f, 0.07f, 0.1f, 0.88f), 0.12f);
        Big(info.transform, "Title", "FREE DRIVE", new Vector2(0, 30), new Vector2(900, 90), 64).color = Amber;
        var infoText = UIFactory.Label(info.transform, "MissionText", "", TopCentre, new Vector2(0, 140), new Vector2(820, 120), 38);
        infoText.fontStyle = FontStyle.Normal;
        var start = UIFactory.Button(info.transform, "StartGame", "START", BottomCentre, new Vector2(0, -40), new Vector2(360, 110), () => ready.StartGame(), Amber, 48);
        // A layer with the focus on START, so Enter or A starts the drive; Escape still opens the pause menu over it.
        var infoLayer = info.AddComponent<UILayer>();
        infoLayer.first = start;
        infoLayer.passBack = true;
        info.SetActive(false);
        ready.MissionInfo = info;
        hud.MissionInfo = info;
        hud.StartButton = start.gameObject;
        hud.Mission.missionText = new[] { objectiveText, coverMission, infoText };

        hud.Countdown = canvas.AddComponent<CountdownStarter>();
        hud.Countdown.ready = ready;
        canvas.AddComponent<HudKeys>();

        // The screens and covers the level's end and pauses use.
        m.gameOverMenu = screens.gameOverMenu;
        m.reviveMenu = screens.reviveMenu;
        m.loading = screens.loading;
        m.blackImage = screens.blackImage;
        m.fireWorks = screens.fireWorks;
        m.mainCam = mainCam;
        return hud;
    }

    /// <summary>Shows the race labels (position and laps) for a lap level.</summary>
    public static void ShowRaceLabels(LevelHud hud, bool on)
    {
        var race = hud.Canvas.transform.Find("RacePanel");
        if (race != null) race.gameObject.SetActive(on);
    }

    static Text Big(Transform parent, string name, string text, Vector2 offset, Vector2 size, int fontSize, Vector2? anchor = null)
    {
        var t = UIFactory.Label(parent, name, text, anchor ?? TopCentre, offset, size, fontSize);
        t.fontStyle = FontStyle.Black;
        t.color = Color.white;
        return t;
    }

    static void Caption(Transform parent, string name, string text, Vector2 offset, int fontSize)
    {
        var t = UIFactory.Label(parent, name, text, TopCentre, offset, new Vector2(300, fontSize + 8), fontSize);
        t.color = new Color(1, 1, 1, 0.7f);
    }

    static void Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color colour)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Icon(icon);
        img.color = colour;
        img.raycastTarget = false;
    }

    static Button IconButton(Transform parent, string name, string icon, Vector2 offset, Action onClick)
    {
        var b = UIFactory.Button(parent, name, null, TopRight, offset, new Vector2(100, 100), onClick, Panel);
        b.GetComponent<Image>().cornerRadius = 0.3f;
        Icon(b.transform, "Icon", icon, Centre, Vector2.Zero, 64, Color.white);
        return b;
    }
}
