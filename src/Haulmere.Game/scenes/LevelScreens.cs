using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The in-level screens and covers one <see cref="LevelScreens.Build"/> made, for the HUD, the spawner and tests.</summary>
public sealed class LevelScreenSet
{
    public GameObject Canvas, CoverCanvas;
    public GameObject gameOverMenu;
    public GameOverMenuManager GameOver;
    public GameObject PauseMenu;
    public PauseMenuManager Pause;
    public GameObject reviveMenu;
    public ReviveMenuManager Revive;
    /// <summary>The Controls page, opened from the pause menu.</summary>
    public ControlsPage Controls;
    /// <summary>The loading cover shown while the next scene loads.</summary>
    public GameObject loading;
    /// <summary>The black cover of the cut-scenes: shows, fades out and hides itself.</summary>
    public GameObject blackImage;
    /// <summary>The celebration shown at a completed level (particles), inactive until then.</summary>
    public GameObject fireWorks;
}

/// <summary>
/// Builds the screens that end or interrupt a level: the game-over screen with its complete, fail, skip and rate-us panels
/// and the advert cover, the pause menu, the revive offer, the loading and black covers and the fireworks. Objects are
/// named after the fields that hold them and buttons after the operation they call, so scripts and tests reach them by
/// path ("gameOverMenu/GameOverMenu/Retry", "PauseMenu/Retry"). Every screen starts hidden. Each screen, question and
/// cover is a layer (<see cref="UILayer"/>): while it is on top it alone takes the back key and the focus keys; its main
/// button has the focus, arrows move it, Enter or A confirms, Escape or B does what its back button would.
/// </summary>
public static class LevelScreens
{
    public const int ScreensSortingOrder = 20, CoversSortingOrder = 50;

    public static readonly Color Amber = Color.FromBytes(255, 179, 0);
    public static readonly Color PanelFill = new(0.05f, 0.07f, 0.1f, 0.86f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Secondary = Color.FromBytes(62, 72, 88);
    public static readonly Color Ink = Color.FromBytes(25, 25, 30);
    public static readonly Color FailRed = Color.FromBytes(255, 96, 72);

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 0f);

    /// <param name="controls">The level's driving controls (the game-over screen sets their game-over handbrake).</param>
    /// <param name="fireworksAnchor">Where the fireworks go off: they are placed in front of and above this (the chase camera).</param>
    public static LevelScreenSet Build(MobileDriveButtons controls = null, Transform fireworksAnchor = null)
    {
        var set = new LevelScreenSet();
        set.Canvas = UIFactory.Canvas("LevelScreens", ScreensSortingOrder);
        BuildGameOver(set, controls);
        BuildPause(set);
        BuildRevive(set);

        set.CoverCanvas = UIFactory.Canvas("LevelCovers", CoversSortingOrder);
        set.loading = BuildLoading(set.CoverCanvas.transform);
        set.blackImage = BuildBlackCover(set.CoverCanvas.transform);

        set.fireWorks = Fireworks(fireworksAnchor, fireworksAnchor != null ? new Vector3(0, 6, 18) : Vector3.Zero);
        return set;
    }

    // ---- game-over screen ----

    static void BuildGameOver(LevelScreenSet set, MobileDriveButtons controls)
    {
        var root = Layer(set.Canvas.transform, "gameOverMenu");
        root.SetActive(false); // hidden before its manager exists: showing it is what opens the screen
        var gm = root.AddComponent<GameOverMenuManager>();
        Owns(root, gm.Continue); // back from the results goes to the menu, as MENU does
        gm.rcMobileButton = controls;
        set.gameOverMenu = root;
        set.GameOver = gm;

        const float panelHeight = 880f;
        var results = Panel(root.transform, "GameOverMenu", Centre, Vector2.Zero, new Vector2(1100, panelHeight));
        gm.GameOverMenu = results;

        // The run's stars (a win) or a cross (a loss) sit above the titles; each settling hides the one that does not apply.
        const float summaryTop = 330f;
        gm.summary = ResultsSummary.Build(results.transform, 24f, summaryTop, out var starsRow);
        gm.summaryTop = summaryTop;
        gm.winImage = starsRow;
        gm.loseImage = Icon(results.transform, "loseImage", "cross", Top, new Vector2(0, 24), 130, FailRed);

        var complete = Node(results.transform, "CompleteUI");
        Title(complete.transform, "Title", "LEVEL COMPLETE!", new Vector2(0, 160), Amber);
        gm.CompleteUI = complete;

        var fail = Node(results.transform, "FailUI");
        Title(fail.transform, "Title", "LEVEL FAILED", new Vector2(0, 160), FailRed);
        gm.reasonToFail = UIFactory.Label(fail.transform, "reasonToFail", "You Crashed!", Top, new Vector2(0, 262), new Vector2(900, 60), 44);
        gm.FailUI = fail;

        // The gold of the level, as the reward row of the summary shows it (the screen's own gold label).
        gm.goldReward = gm.summary.gold;

        // How often the truck was put back on the road in this level: under the reward row.
        var resets = UIFactory.Label(results.transform, "ResetCount", "", Top, new Vector2(0, summaryTop + ResultsSummary.Height - 8), new Vector2(700, 36), 28);
        resets.color = new Color(1, 1, 1, 0.75f);
        resets.gameObject.AddComponent<ResetCountLabel>().label = resets;

        // On a loss nothing opens, so the skip offer takes the news line's place.
        var skip = Button(fail.transform, "skipButton", "SKIP LEVEL  -  500", Top, new Vector2(0, summaryTop + ResultsSummary.NewsTop), new Vector2(520, 80), gm.skipButtonClick, Secondary, 34);
        gm.skipButton = skip.gameObject;

        const float buttonsTop = summaryTop + ResultsSummary.Height + 40f;
        var menu = Button(results.transform, "Continue", "MENU", Top, new Vector2(-330, buttonsTop), new Vector2(280, 100), gm.Continue, Secondary);
        var retry = Button(results.transform, "Retry", "RETRY", Top, new Vector2(0, buttonsTop), new Vector2(280, 100), gm.Retry, Amber);
        var next = Button(results.transform, "NextLevel", "NEXT", Top, new Vector2(330, buttonsTop), new Vector2(280, 100), gm.NextLevel, Amber);
        gm.nextLevelButton = next.gameObject;
        var row = results.AddComponent<CentredRow>();
        row.items = new[] { menu.gameObject.Rect(), retry.gameObject.Rect(), next.gameObject.Rect() };

        // Under the panel: why the progress did not reach the disk, when it did not.
        var saveBox = Panel(results.transform, "SaveProblem", Top, new Vector2(0, panelHeight + 10), new Vector2(1500, 70), modal: true);
        var saveLine = UIFactory.Label(saveBox.transform, "Text", "", Centre, Vector2.Zero, new Vector2(1460, 60), 30);
        saveLine.color = FailRed;
        saveBox.SetActive(false);
        results.AddComponent<SaveStatusLine>().box = saveBox;
        results.GetComponent<SaveStatusLine>().line = saveLine;

        // The skip confirmation and the rate-us prompt are modal panels over the results.
        var skipUi = Layer(root.transform, "SkipUI", dim: true);
        var skipPanel = Panel(skipUi.transform, "Panel", Centre, Vector2.Zero, new Vector2(860, 440), modal: true);
        Title(skipPanel.transform, "Title", "SKIP THIS LEVEL?", new Vector2(0, 50), Amber, 60);
        UIFactory.Label(skipPanel.transform, "Body", "Pay 500 gold to unlock the next level and play it now.", Top, new Vector2(0, 150), new Vector2(760, 110), 38);
        var yes = Button(skipUi.transform, "skipLevelYesClick", "SKIP  -  500", Centre, new Vector2(-190, 120), new Vector2(320, 100), gm.skipLevelYesClick, Amber);
        var no = Button(skipUi.transform, "skipLevelNoClick", "NO", Centre, new Vector2(190, 120), new Vector2(320, 100), gm.skipLevelNoClick, Secondary);
        Owns(skipUi, gm.skipLevelNoClick);
        Focus(skipUi, new Selectable[] { no, yes });
        gm.SkipUI = skipUi;

        var rate = Layer(root.transform, "RateUsUI", dim: true);
        var ratePanel = Panel(rate.transform, "Panel", Centre, Vector2.Zero, new Vector2(900, 600), modal: true);
        Icon(ratePanel.transform, "Stars", "star", Top, new Vector2(0, 36), 100, Amber);
        Title(ratePanel.transform, "Title", "ENJOYING HAULMERE?", new Vector2(0, 145), Color.white, 58);
        UIFactory.Label(ratePanel.transform, "Body", "Rate us on the store: it helps a lot!", Top, new Vector2(0, 228), new Vector2(800, 60), 38);
        var rateNow = Button(rate.transform, "RateUSURL", "RATE NOW", Centre, new Vector2(0, 75), new Vector2(420, 100), gm.RateUSURL, Amber);
        var never = Button(rate.transform, "NeverShoRateUS", "NEVER", Centre, new Vector2(-190, 190), new Vector2(300, 76), gm.NeverShoRateUS, Secondary, 32);
        var later = Button(rate.transform, "closeRateUs", "LATER", Centre, new Vector2(190, 190), new Vector2(300, 76), gm.closeRateUs, Secondary, 32);
        _ = never; _ = later;
        Owns(rate, gm.closeRateUs);
        Focus(rate, new Selectable[] { rateNow });
        gm.RateUsUI = rate;

        var cover = Layer(root.transform, "ViewAdvertisment", dim: false);
        cover.GetComponent<Image>().color = new Color(0.03f, 0.04f, 0.06f, 0.96f);
        Title(cover.transform, "Title", "ADVERTISEMENT", new Vector2(0, 430), Color.white, 64).gameObject.Rect().Place(Top, new Vector2(0, 430), new Vector2(1200, 90));
        UIFactory.Label(cover.transform, "Body", "Your results follow in a moment.", Top, new Vector2(0, 530), new Vector2(1200, 60), 38);
        Owns(cover, null); // the advert follows at once: the back key waits for it
        gm.ViewAdvertisment = cover;
        cover.SetActive(false);
        skipUi.SetActive(false);
        rate.SetActive(false);

        // Next level when the level-complete panel shows, retry otherwise.
        Focus(root, new Selectable[] { next, retry }, new GameObject[] { complete, null });
    }

    // ---- pause menu ----

    static void BuildPause(LevelScreenSet set)
    {
        var root = Layer(set.Canvas.transform, "PauseMenu");
        root.SetActive(false); // hidden before its manager exists: showing it is what opens the screen
        var pm = root.AddComponent<PauseMenuManager>();
        Owns(root, pm.Resume).startIsBack = true; // Start opened it, so Start closes it too
        set.PauseMenu = root;
        set.Pause = pm;
        // Over the HUD: nearly opaque, so the speed and the clock do not show through its rows.
        Panel(root.transform, "Panel", Centre, Vector2.Zero, new Vector2(760, 960), modal: true);
        Icon(root.transform, "PauseIcon", "pause", Centre, new Vector2(0, -400), 80, Amber);
        var t = Title(root.transform, "Title", "PAUSED", Vector2.Zero, Color.white, 72);
        t.gameObject.Rect().Place(Centre, new Vector2(0, -315), new Vector2(700, 100));
        var resume = Button(root.transform, "Resume", "RESUME", Centre, new Vector2(0, -200), new Vector2(460, 110), pm.Resume, Amber, 44);
        Button(root.transform, "Retry", "RESTART", Centre, new Vector2(0, -85), new Vector2(460, 96), pm.Retry, Secondary);
        Button(root.transform, "Continue", "MENU", Centre, new Vector2(0, 20), new Vector2(460, 96), pm.Continue, Secondary);
        // The Controls page opens over the pause menu (the game stays paused beneath it).
        var controls = ControlsPageUi.Build(set.Canvas.transform);
        set.Controls = controls;
        Button(root.transform, "openControls", "CONTROLS", Centre, new Vector2(0, 125), new Vector2(460, 96), controls.Open, Secondary);

        // The sound and the steering scheme, as in the menu's settings, without leaving the level.
        var options = root.AddComponent<PauseMenuOptions>();
        RowCaption(root.transform, "SoundLabel", "SOUND", 240);
        options.soundToggle = Switch(root.transform, "ToggleSound", new Vector2(150, 240));
        RowCaption(root.transform, "SteeringLabel", "STEERING", 345);
        var scheme = Button(root.transform, "ChangeSteering", ControlScheme.Names[0], Centre, new Vector2(130, 345), new Vector2(260, 84), options.NextScheme, Secondary, 34);
        options.schemeName = scheme.GetComponentInChildren<Text>(includeInactive: true);
        var about = UIFactory.Label(root.transform, "SteeringAbout", ControlScheme.About[0], Centre, new Vector2(0, 420), new Vector2(700, 50), 30);
        about.color = new Color(1, 1, 1, 0.7f);
        options.schemeAbout = about;
        Focus(root, new Selectable[] { resume });
    }

    // ---- revive offer ----

    static void BuildRevive(LevelScreenSet set)
    {
        var root = Layer(set.Canvas.transform, "reviveMenu");
        root.SetActive(false); // hidden before its manager exists: showing it is what opens the screen
        var rm = root.AddComponent<ReviveMenuManager>();
        Owns(root, rm.NoRevive); // back declines the offer, as NO THANKS does
        set.reviveMenu = root;
        set.Revive = rm;
        Panel(root.transform, "Panel", Centre, Vector2.Zero, new Vector2(900, 600), modal: true);
        var t = Title(root.transform, "Title", "CONTINUE?", Vector2.Zero, Amber, 76);
        t.gameObject.Rect().Place(Centre, new Vector2(0, -200), new Vector2(800, 110));
        UIFactory.Label(root.transform, "Body", "Watch a video and drive on from the last checkpoint with the full time.", Centre, new Vector2(0, -70), new Vector2(780, 120), 38);
        var yes = Button(root.transform, "YesRevive", "WATCH VIDEO", Centre, new Vector2(0, 80), new Vector2(520, 110), rm.YesRevive, Amber, 44);
        Icon(yes.transform, "PlayIcon", "play", new Vector2(0, 0.5f), new Vector2(30, 0), 56, Ink);
        Button(root.transform, "NoRevive", "NO THANKS", Centre, new Vector2(0, 205), new Vector2(400, 86), rm.NoRevive, Secondary, 34);
        Focus(root, new Selectable[] { yes });
    }

    // ---- covers ----

    static GameObject BuildLoading(Transform parent)
    {
        var go = UIFactory.Node(parent, "loading");
        var img = go.AddComponent<Image>();
        img.color = Color.FromBytes(14, 20, 30);
        var t = UIFactory.Label(go.transform, "Title", "LOADING...", Centre, new Vector2(0, -30), new Vector2(1000, 120), 80);
        t.fontStyle = FontStyle.Black;
        t.color = Amber;
        var bar = UIFactory.Panel(go.transform, "Bar", Centre, new Vector2(0, 80), new Vector2(640, 18), new Color(1, 1, 1, 0.15f), 0.5f);
        var fill = UIFactory.Panel(bar.transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640, 18), Amber, 0.5f).GetComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.9f;
        Owns(go, null); // nothing to go back to while the next scene loads
        go.SetActive(false);
        return go;
    }

    static GameObject BuildBlackCover(Transform parent)
    {
        var go = UIFactory.Node(parent, "blackImage");
        var img = go.AddComponent<Image>();
        img.color = Color.black;
        go.AddComponent<CanvasGroup>().blocksRaycasts = false;
        img.raycastTarget = false;
        go.AddComponent<CoverFade>();
        go.SetActive(false);
        return go;
    }

    // ---- pieces the HUD can use ----

    /// <summary>The HUD's radial pick-up ring ("pickProgress"): a dim track with the filled ring on top (the image the zones fill).</summary>
    public static GameObject PickRing(Transform hudParent, Vector2 anchor, Vector2 offset, float size = 220)
    {
        var go = new GameObject("pickProgress", ui: true);
        go.transform.SetParent(hudParent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var track = UIFactory.Panel(go.transform, "Track", Centre, Vector2.Zero, new Vector2(size, size), new Color(0, 0, 0, 0.45f), 0.5f).GetComponent<Image>();
        track.raycastTarget = false;
        var fillGo = new GameObject("Fill", ui: true);
        fillGo.transform.SetParent(go.transform, false);
        fillGo.Rect().Stretch();
        var fill = fillGo.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.fillAmount = 0f;
        fill.color = Amber;
        fill.raycastTarget = false;
        var label = UIFactory.Label(go.transform, "Caption", "LOADING", Centre, Vector2.Zero, new Vector2(size, 50), 30);
        label.color = Color.white;
        go.SetActive(false);
        return go;
    }

    /// <summary>How long the floating added-gold label rises before it hides itself.</summary>
    public const float FloatSeconds = 1.2f;

    /// <summary>The HUD's added-gold label ("AddGold", "+5"): it floats up and fades, then hides itself and refreshes the gold counter.</summary>
    public static GameObject FloatingGoldLabel(Transform hudParent, Vector2 anchor, Vector2 offset)
    {
        var go = new GameObject("AddGold", ui: true);
        go.transform.SetParent(hudParent, false);
        var rect = go.Rect().Place(anchor, offset, new Vector2(220, 80));
        var text = go.AddComponent<Text>();
        text.text = "+" + CoinCollector.Gold;
        text.fontSize = 64;
        text.fontStyle = FontStyle.Black;
        text.color = Amber;
        var ft = go.AddComponent<FloatingText>();
        var anim = go.AddComponent<Animator>();
        var start = offset;
        anim.clip = (a, dt) =>
        {
            float k = Math.Clamp(a.stateTime / FloatSeconds, 0f, 1f);
            rect.anchoredPosition = start + new Vector2(0, 70 * k);
            text.color = new Color(Amber.r, Amber.g, Amber.b, k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
            if (a.stateTime >= FloatSeconds) ft.hideText();
        };
        go.SetActive(false);
        return go;
    }

    /// <summary>Bursts of coloured sparks, inactive until the level is complete.</summary>
    public static GameObject Fireworks(Transform parent, Vector3 localPosition)
    {
        var root = new GameObject("fireWorks");
        if (parent != null) root.transform.SetParent(parent, false);
        root.transform.localPosition = localPosition;
        var colours = new[] { Amber, Color.FromBytes(90, 200, 255), Color.FromBytes(255, 80, 140), Color.FromBytes(140, 255, 120) };
        for (int i = 0; i < colours.Length; i++)
        {
            var burst = new GameObject("Burst" + i);
            burst.transform.SetParent(root.transform, false);
            burst.transform.localPosition = new Vector3((i - 1.5f) * 5f, (i % 2) * 3f, (i % 3) * 2f);
            var ps = burst.AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.4f;
            ps.startSpeed = 7f;
            ps.startLifetime = 1.4f;
            ps.startSize = 0.5f;
            ps.endSize = 0.15f;
            ps.startColor = colours[i];
            ps.endColor = new Color(colours[i].r, colours[i].g, colours[i].b, 0f);
            ps.gravityModifier = 0.25f;
            ps.emission.rateOverTime = 70f;
            ps.additive = true;
            ps.maxParticles = 300;
        }
        root.SetActive(false);
        return root;
    }

    // ---- style kit ----

    /// <summary>A full-screen layer that dims what lies under it and takes its clicks; the standard banner steps aside while it is open.</summary>
    static GameObject Layer(Transform parent, string name, bool dim = true)
    {
        var go = UIFactory.Node(parent, name);
        go.AddComponent<HidesBanner>();
        var img = go.AddComponent<Image>();
        img.color = dim ? Dim : new Color(0, 0, 0, 0);
        return go;
    }

    static GameObject Node(Transform parent, string name) => UIFactory.Node(parent, name);

    static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, bool modal = false)
    {
        // A modal panel over another one is nearly opaque, so the text beneath does not show through.
        var go = UIFactory.Panel(parent, name, anchor, offset, size, modal ? PanelFill.WithAlpha(0.97f) : PanelFill, 0.06f);
        var img = go.GetComponent<Image>();
        img.outlineWidth = 3;
        img.outlineColor = new Color(1, 1, 1, 0.18f);
        return go;
    }

    static Text Title(Transform parent, string name, string text, Vector2 offset, Color colour, int size = 76)
    {
        var t = UIFactory.Label(parent, name, text, Top, offset, new Vector2(960, 100), size);
        t.fontStyle = FontStyle.Black;
        t.color = colour;
        return t;
    }

    internal static GameObject Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color colour)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Icon(icon);
        img.color = colour;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return go;
    }

    static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color colour, int fontSize = 40)
    {
        var b = UIFactory.Button(parent, name, caption, anchor, offset, size, onClick, colour, fontSize);
        var label = b.GetComponentInChildren<Text>(includeInactive: true);
        label.fontStyle = FontStyle.Black;
        label.color = colour == Amber ? Ink : Color.white;
        return b;
    }

    /// <summary>Makes a screen a layer that owns the keys while on top; <paramref name="back"/> is what Escape or B does there (null: nothing).</summary>
    static UILayer Owns(GameObject screen, Action back)
    {
        var layer = screen.GetComponent<UILayer>() ?? screen.AddComponent<UILayer>();
        if (back != null) layer.onBack.AddListener(back);
        return layer;
    }

    /// <summary>A row caption on the left half of the pause panel.</summary>
    static void RowCaption(Transform parent, string name, string text, float y)
    {
        var t = UIFactory.Label(parent, name, text, Centre, new Vector2(-170, y), new Vector2(300, 84), 40, TextAnchor.MiddleLeft);
        t.fontStyle = FontStyle.Black;
    }

    /// <summary>An on/off switch: a pill that says ON or OFF in words, so it does not rely on colour.</summary>
    static Toggle Switch(Transform parent, string name, Vector2 offset)
    {
        var pill = UIFactory.Panel(parent, name, Centre, offset, new Vector2(220, 80), Secondary, 0.5f);
        var img = pill.GetComponent<Image>();
        img.raycastTarget = true;
        var toggle = pill.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        var state = UIFactory.Label(pill.transform, "State", "ON", Centre, Vector2.Zero, new Vector2(200, 70), 38);
        state.fontStyle = FontStyle.Black;
        var words = pill.AddComponent<ToggleLabel>();
        words.toggle = toggle;
        words.label = state;
        return toggle;
    }

    static void Focus(GameObject screen, Selectable[] candidates, GameObject[] onlyWith = null)
    {
        var f = screen.AddComponent<DefaultFocus>();
        f.candidates = candidates;
        f.onlyWith = onlyWith ?? Array.Empty<GameObject>();
    }
}
