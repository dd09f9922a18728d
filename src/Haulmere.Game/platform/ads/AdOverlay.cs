/*
 * Draws the ads service's banners and full-screen adverts on one canvas and passes clicks back to
 * the service, which holds the state of what is loaded, visible or open. Create builds the strip
 * and the page hidden, and only then activates the canvas, whose Update runs the service's frame.
 * The service calls back in: RefreshBanner and RefreshView when visibility may have changed,
 * ShowScreen then UpdateScreen when an advert opens, UpdateScreen on each later frame, and
 * HideScreens at the close. One page object is refilled for each kind of advert and kept as the
 * last sibling, above the banners.
 */
using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The ads service's canvas, above every other one and kept across scene loads: the standard banner strip, the banner
/// views and one full-screen advert page (a rewarded video, an interstitial or a clicked banner's page). Its frame drives
/// the service's clock.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SortingOrder = 1000;

    /// <summary>
    /// Set by Create before the canvas is activated; the click handlers read it when they run, not
    /// when they are built.
    /// </summary>
    DesktopAdsService service;
    GameObject bannerStrip;
    AdCard bannerCard;
    /// <summary>
    /// Made once by Build and reused for each full-screen advert; ShowScreen refills it and
    /// HideScreens only deactivates it.
    /// </summary>
    GameObject screen;
    Text screenHeader, screenCountdown, screenName, screenPunchLine, screenRating, screenLogo;
    Image screenHero, screenProgress;
    GameObject closeButton, progressTrack;
    /// <summary>
    /// Read through ClosePressed while an advert is open: the service notes from it what the player
    /// had seen when the press began, and that decides the reward.
    /// </summary>
    Button closeControl;

    /// <summary>The pointer is held down on the open advert's close button.</summary>
    internal bool ClosePressed => closeControl != null && closeControl.IsPressed;
    /// <summary>
    /// Keyed by the view object itself, so two views with the same unit id and size still have
    /// separate entries. AddView and RemoveView keep it in step with each view's ui field.
    /// </summary>
    readonly Dictionary<BannerView, (GameObject go, AdCard card)> viewUi = new();

    static readonly Color Amber = Color.FromBytes(255, 179, 0);
    static readonly Color Ink = Color.FromBytes(24, 24, 30);
    static readonly Color Paper = Color.FromBytes(236, 240, 246);
    static readonly Color Muted = Color.FromBytes(160, 172, 190);
    static readonly Color Card = Color.FromBytes(18, 24, 34);
    /// <summary>
    /// Anchors as fractions of the parent, x from left to right and y from top to bottom, so BC is
    /// (0.5, 1). Offsets follow the same axes: an element at TR needs a negative x and a positive y
    /// to sit inside its parent.
    /// </summary>
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), TR = new(1, 0), ML = new(0, 0.5f), MC = new(0.5f, 0.5f), MR = new(1, 0.5f), BC = new(0.5f, 1);

    internal static AdOverlay Create(DesktopAdsService service)
    {
        var go = UIFactory.Canvas("AdsOverlay", SortingOrder);
        // The canvas stays inactive until the service is set and Build has filled the fields, so
        // the overlay gets no frame while half built.
        go.SetActive(false);
        var overlay = go.AddComponent<AdOverlay>();
        overlay.service = service;
        // The service finds this component by a scene search in FindImplementation, so it has to
        // live on an object that is kept across scene loads.
        go.AddComponent<AdNetworkImplementation>();
        overlay.Build();
        go.SetActive(true);
        DontDestroyOnLoad(go);
        return overlay;
    }

    /// <summary>
    /// The service has no other frame source here: if this object stopped updating, loads,
    /// countdowns and queued callbacks would stop with it.
    /// </summary>
    public override void Update() => service?.Update();

    void Build()
    {
        bannerStrip = BuildBannerStrip(transform, out bannerCard);
        bannerStrip.SetActive(false);
        screen = BuildScreen(transform);
        screen.SetActive(false);
    }

    // ---- the standard banner

    internal void RefreshBanner()
    {
        // The service decides visibility (requested, loaded, no modal panel open); this method
        // only brings the strip into line with it and can be called again at no harm.
        bool visible = service.BannerVisible;
        if (visible)
        {
            // Size and position are applied on each refresh, because a later ShowBanner may ask
            // for another kind or placement while the same strip object is kept.
            var size = AdLayout.CanvasSize(AdLayout.StandardSize(service.BannerSizeKind));
            bannerStrip.Rect().Place(AdLayout.Anchor(service.BannerPosition), Vector2.Zero, size);
            bannerCard.Fill(service.BannerContent);
        }
        if (bannerStrip.activeSelf != visible) bannerStrip.SetActive(visible);
        // Views and the full-screen page stay above the strip.
        screen.transform.SetAsLastSibling();
    }

    GameObject BuildBannerStrip(Transform parent, out AdCard card)
    {
        var b = UIFactory.Button(parent, "AdBanner", null, TC, Vector2.Zero, new Vector2(640, 100), () => service.ClickBanner(), Card);
        b.navigable = false; // a banner over a menu must not pull the keyboard focus off the menu
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.16f; img.outlineWidth = 2; img.outlineColor = new Color(1, 0.7f, 0, 0.55f);
        // The picture hangs from the left edge, the badge and install plate from the right, so
        // they follow the strip when RefreshBanner resizes it. The two texts keep fixed widths. No
        // rating label is made, so rating stays null and Fill skips it.
        card = new AdCard();
        card.tile = Panel(b.transform, "Picture", ML, new Vector2(12, 0), new Vector2(76, 76), Amber, 0.22f);
        card.initial = Label(card.tile.transform, "Initial", "", MC, Vector2.Zero, new Vector2(76, 76), 44, Ink, FontStyle.Black);
        card.name = Label(b.transform, "Name", "", TL, new Vector2(104, 10), new Vector2(360, 44), 32, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        card.punchLine = Label(b.transform, "PunchLine", "", TL, new Vector2(104, 52), new Vector2(380, 36), 22, Muted, FontStyle.Normal, TextAnchor.MiddleLeft);
        Badge(b.transform, TR, new Vector2(-8, 8), new Vector2(44, 26), 18);
        var install = Panel(b.transform, "Install", MR, new Vector2(-14, 14), new Vector2(128, 48), Amber, 0.5f);
        Label(install.transform, "Text", "INSTALL", MC, Vector2.Zero, new Vector2(128, 48), 22, Ink, FontStyle.Black);
        return b.gameObject;
    }

    // ---- banner views

    internal void AddView(BannerView view)
    {
        // A view can arrive twice, from Register and from the service's loop over its views when
        // it makes an overlay; the second call must not build a second button.
        if (viewUi.ContainsKey(view)) return;
        // Compared by numbers rather than by reference, so a new AdSize(300, 250) also gets the
        // rectangle card.
        bool mrec = view.Size.Width == AdSize.MediumRectangle.Width && view.Size.Height == AdSize.MediumRectangle.Height;
        var size = AdLayout.CanvasSize(view.Size);
        var b = UIFactory.Button(transform, mrec ? "AdMrec" : "AdBannerView", null, TL, Vector2.Zero, size, view.Click, Card);
        b.navigable = false;
        var img = b.GetComponent<Image>();
        img.cornerRadius = mrec ? 0.05f : 0.16f; img.outlineWidth = 2; img.outlineColor = new Color(1, 0.7f, 0, 0.55f);
        var card = mrec ? BuildMrecCard(b.transform, size) : BuildStripCard(b.transform, size);
        // Only a custom placement uses CustomPosition. It is in density-independent units and is
        // scaled to canvas units: at two per unit, (10, 20) lands 20 right and 40 down from the
        // top-left corner.
        if (view.Placement == AdPlacement.Custom)
            b.gameObject.Rect().Place(TL, new Vector2(view.CustomPosition.x, view.CustomPosition.y) * AdLayout.CanvasUnitsPerDp, size);
        else
            b.gameObject.Rect().Place(AdLayout.Anchor(view.Placement), Vector2.Zero, size);
        // A new view has no content yet. RefreshView turns the object on once the view is shown
        // and loaded.
        b.gameObject.SetActive(false);
        viewUi[view] = (b.gameObject, card);
        view.ui = b.gameObject;
        // The new button was added as the last child, so the page is moved behind it in the list
        // again to be drawn on top.
        screen.transform.SetAsLastSibling();
    }

    internal void RemoveView(BannerView view)
    {
        // Removing and looking up in one step makes a repeated or unknown removal do nothing, so
        // the object is destroyed once.
        if (!viewUi.Remove(view, out var ui)) return;
        Destroy(ui.go);
        view.ui = null;
    }

    internal void RefreshView(BannerView view)
    {
        if (!viewUi.TryGetValue(view, out var ui)) return;
        // Content is null before the first successful load, so the card is filled only when the
        // view is visible; a hidden view is filled when it is next shown.
        if (view.IsVisible) ui.card.Fill(view.Content);
        if (ui.go.activeSelf != view.IsVisible) ui.go.SetActive(view.IsVisible);
    }

    AdCard BuildMrecCard(Transform parent, Vector2 size)
    {
        // Positions come from the card's size. For 600 x 500 canvas units the picture is 560 x 250
        // from y 20, the name starts at y 284, the punch line at 338 and the star at 430.
        var card = new AdCard();
        card.tile = Panel(parent, "Picture", TC, new Vector2(0, 20), new Vector2(size.X - 40, size.Y * 0.5f), Amber, 0.06f);
        card.initial = Label(card.tile.transform, "Initial", "", MC, Vector2.Zero, new Vector2(size.X - 40, size.Y * 0.5f), 120, Ink, FontStyle.Black);
        card.name = Label(parent, "Name", "", TL, new Vector2(24, size.Y * 0.5f + 34), new Vector2(size.X - 48, 52), 38, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        card.punchLine = Label(parent, "PunchLine", "", TL, new Vector2(24, size.Y * 0.5f + 88), new Vector2(size.X - 48, 64), 26, Muted, FontStyle.Normal, TextAnchor.UpperLeft);
        IconImage(parent, "Star", "star", TL, new Vector2(24, size.Y - 70), 40, Amber).raycastTarget = false;
        card.rating = Label(parent, "Rating", "", TL, new Vector2(72, size.Y - 76), new Vector2(200, 56), 30, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        Badge(parent, TL, new Vector2(32, 28), new Vector2(56, 32), 22);
        var install = Panel(parent, "Install", new Vector2(1, 1), new Vector2(-24, -20), new Vector2(200, 60), Amber, 0.5f);
        Label(install.transform, "Text", "INSTALL", MC, Vector2.Zero, new Vector2(200, 60), 26, Ink, FontStyle.Black);
        return card;
    }

    AdCard BuildStripCard(Transform parent, Vector2 size)
    {
        var card = new AdCard();
        // The picture is a square with 12 units of margin above and below, and never under 20. A
        // strip 100 high gives a tile of 76, an initial of font size 41 and texts starting at x
        // 104.
        float tile = Math.Max(20, size.Y - 24);
        card.tile = Panel(parent, "Picture", ML, new Vector2(12, 0), new Vector2(tile, tile), Amber, 0.22f);
        card.initial = Label(card.tile.transform, "Initial", "", MC, Vector2.Zero, new Vector2(tile, tile), (int)(tile * 0.55f), Ink, FontStyle.Black);
        // Offsets are from the vertical middle, so the name sits above it and the punch line
        // below. Font sizes follow the height within limits: 100 gives 32 and 22, while 180 would
        // give 57 and is held to 40.
        card.name = Label(parent, "Name", "", ML, new Vector2(tile + 28, -size.Y * 0.18f), new Vector2(size.X - tile - 60, size.Y * 0.45f), (int)Math.Clamp(size.Y * 0.32f, 16, 40), Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        card.punchLine = Label(parent, "PunchLine", "", ML, new Vector2(tile + 28, size.Y * 0.2f), new Vector2(size.X - tile - 60, size.Y * 0.36f), (int)Math.Clamp(size.Y * 0.22f, 12, 28), Muted, FontStyle.Normal, TextAnchor.MiddleLeft);
        Badge(parent, TR, new Vector2(-8, 8), new Vector2(44, 26), 18);
        return card;
    }

    // ---- the full-screen page

    GameObject BuildScreen(Transform parent)
    {
        var root = UIFactory.Node(parent, "AdScreen");
        var back = root.AddComponent<Image>();
        back.color = Color.FromBytes(6, 8, 14);

        screenHero = Panel(root.transform, "Hero", MC, new Vector2(-360, -20), new Vector2(820, 560), Amber, 0.05f).GetComponent<Image>();
        var shade = Panel(screenHero.transform, "Shade", BC, Vector2.Zero, new Vector2(820, 160), new Color(0, 0, 0, 0.18f), 0.0f);
        shade.GetComponent<Image>().raycastTarget = false;
        screenLogo = Label(screenHero.transform, "Logo", "", MC, new Vector2(0, -40), new Vector2(760, 300), 104, Ink, FontStyle.Black);
        var play = IconImage(screenHero.transform, "Play", "play", BC, new Vector2(0, -30), 100, new Color(1, 1, 1, 0.9f));
        play.raycastTarget = false;

        screenName = Label(root.transform, "Name", "", MC, new Vector2(440, -190), new Vector2(640, 90), 64, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        screenPunchLine = Label(root.transform, "PunchLine", "", MC, new Vector2(440, -80), new Vector2(640, 120), 36, Muted, FontStyle.Normal, TextAnchor.UpperLeft);
        var star = IconImage(root.transform, "Star", "star", MC, new Vector2(150, 30), 56, Amber);
        star.raycastTarget = false;
        screenRating = Label(root.transform, "Rating", "", MC, new Vector2(320, 30), new Vector2(240, 70), 48, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        // Opens the store page without closing the advert, so the countdown goes on and the close
        // button is still needed.
        var install = UIFactory.Button(root.transform, "AdInstall", "INSTALL", MC, new Vector2(340, 170), new Vector2(440, 120), () => service.OpenStorePage(), Amber, 44);
        install.GetComponentInChildren<Text>(true).fontStyle = FontStyle.Black;
        // Pointer only: until the close button shows, the keyboard focus would sit here, and an Enter meant for the menu
        // (a second press on PLAY as the advert comes up) would open the store page.
        install.navigable = false;

        var badge = Badge(root.transform, TL, new Vector2(48, 44), new Vector2(88, 48), 30);
        badge.raycastTarget = false;
        screenHeader = Label(root.transform, "Header", "", TL, new Vector2(156, 40), new Vector2(600, 56), 32, Muted, FontStyle.Bold, TextAnchor.MiddleLeft);
        screenCountdown = Label(root.transform, "AdCountdown", "", TC, new Vector2(0, 40), new Vector2(900, 60), 38, Paper, FontStyle.Black);

        // The handler needs no check of its own, as CloseOpenAd returns at once while the advert
        // may not be closed.
        var close = UIFactory.Button(root.transform, "AdClose", null, TR, new Vector2(-40, 36), new Vector2(96, 96), () => service.CloseOpenAd(), Color.FromBytes(54, 64, 82));
        close.GetComponent<Image>().cornerRadius = 0.5f;
        IconImage(close.transform, "Icon", "cross", MC, Vector2.Zero, 52, Paper).raycastTarget = false;
        closeButton = close.gameObject;
        closeControl = close;

        // Full screen, the advert is a layer over everything: the back key closes it once it may be closed and does
        // nothing before (never reaching the screen beneath); the close button takes the focus when it appears.
        var layer = root.AddComponent<UILayer>();
        layer.onBack.AddListener(() => { if (service.CanClose) service.CloseOpenAd(); });
        layer.chooseFirst = () => closeButton.activeSelf ? close : null;
        close.gameObject.AddComponent<FocusOnEnable>();

        progressTrack = Panel(root.transform, "AdProgressTrack", BC, new Vector2(0, -70), new Vector2(1600, 14), Color.FromBytes(54, 64, 82), 0.5f);
        progressTrack.GetComponent<Image>().raycastTarget = false;
        // Same size as the track and drawn as a horizontal fill, so UpdateScreen moves the bar
        // through fillAmount alone.
        var fill = Panel(progressTrack.transform, "AdProgress", MC, Vector2.Zero, new Vector2(1600, 14), Amber, 0.5f).GetComponent<Image>();
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.raycastTarget = false;
        screenProgress = fill;
        return root;
    }

    /// <summary>
    /// Sets what stays fixed while the advert is open. The countdown, bar and close button keep
    /// their last state until UpdateScreen runs, so the service calls it with 0 seconds straight
    /// after.
    /// </summary>
    internal void ShowScreen(DesktopAdsService.OpenAdKind kind, HouseAdvert content)
    {
        screen.name = kind switch
        {
            DesktopAdsService.OpenAdKind.RewardedVideo => "AdVideo",
            DesktopAdsService.OpenAdKind.Interstitial => "AdInterstitial",
            _ => "AdLanding",
        };
        screenHeader.text = kind switch
        {
            DesktopAdsService.OpenAdKind.RewardedVideo => "Rewarded video",
            DesktopAdsService.OpenAdKind.Interstitial => "Advert",
            _ => "Sponsored",
        };
        screenHero.color = content.Tint;
        // An advert without a rectangle picture falls back to its icon.
        screenHero.sprite = content.RectangleIcon ?? content.Icon;
        screenLogo.text = content.Name.ToUpperInvariant();
        screenName.text = content.Name;
        screenPunchLine.text = content.PunchLine;
        screenRating.text = content.Rating;
        progressTrack.SetActive(kind == DesktopAdsService.OpenAdKind.RewardedVideo);
        screen.transform.SetAsLastSibling();
        screen.SetActive(true);
    }

    internal void UpdateScreen(DesktopAdsService.OpenAdKind kind, float seconds)
    {
        switch (kind)
        {
            case DesktopAdsService.OpenAdKind.RewardedVideo:
            {
                // Rounded up so that 0 appears only at the real end: with 5 seconds to play, 1.2
                // played leaves 3.8 and shows 4. The service marks the end as seen in the same
                // frame, just before this call.
                float left = service.VideoSeconds - seconds;
                Countdown(left > 0 ? (int)Math.Ceiling(left) : 0, kind);
                // A video length of zero shows a full bar instead of dividing by zero.
                screenProgress.fillAmount = service.VideoSeconds > 0 ? seconds / service.VideoSeconds : 1f;
                // A video can be closed from the start; closing early just reports that nothing
                // was earned.
                SetActive(closeButton, true);
                break;
            }
            case DesktopAdsService.OpenAdKind.Interstitial:
            {
                float left = service.InterstitialCloseDelay - seconds;
                Countdown(left > 0 ? (int)Math.Ceiling(left) : 0, kind);
                // The button appears at the moment CanClose turns true, since both compare the
                // same seconds with InterstitialCloseDelay. Keep the two in step, or the button
                // would show and do nothing.
                SetActive(closeButton, left <= 0);
                break;
            }
            default:
                screenCountdown.text = "";
                SetActive(closeButton, true);
                break;
        }
    }

    (int seconds, DesktopAdsService.OpenAdKind kind) shownCountdown;
    /// <summary>
    /// The very string Countdown last put in the label, kept to notice when other code, such as the
    /// landing page's branch, has written there since.
    /// </summary>
    string shownCountdownText;

    // Asked every frame the advert shows: the line is made again only when its whole seconds change (or something
    // else wrote the label meanwhile).
    void Countdown(int seconds, DesktopAdsService.OpenAdKind kind)
    {
        // The kind is part of the key because the same number reads differently for a video and an
        // interstitial. Comparing references avoids reading the text each frame.
        if (shownCountdown == (seconds, kind) && ReferenceEquals(screenCountdown.text, shownCountdownText)) return;
        shownCountdown = (seconds, kind);
        // A video with 4 left reads "Reward in 4 s" and at 0 "Reward earned"; an interstitial's
        // line is cleared at 0, when its close button appears.
        screenCountdown.text = shownCountdownText = kind == DesktopAdsService.OpenAdKind.RewardedVideo
            ? seconds > 0 ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned"
            : seconds > 0 ? "You can close this advert in " + seconds.ToString(CultureInfo.InvariantCulture) : "";
    }

    internal void HideScreens() => screen.SetActive(false);

    /// <summary>
    /// UpdateScreen runs each frame, so the object is touched only when its state really changes.
    /// </summary>
    static void SetActive(GameObject go, bool on) { if (go.activeSelf != on) go.SetActive(on); }

    // ---- pieces

    /// <summary>The picture tile, name, punch line and rating of one advert card.</summary>
    sealed class AdCard
    {
        public GameObject tile;
        /// <summary>
        /// The rating is null on strip cards; only the medium rectangle has one.
        /// </summary>
        public Text initial, name, punchLine, rating;

        public void Fill(HouseAdvert ad)
        {
            // Without an advert the card keeps what it showed before.
            if (ad == null) return;
            var img = tile.GetComponent<Image>();
            img.color = ad.Tint;
            img.sprite = ad.Icon;
            // The length check matters because taking the first character of an empty name would
            // throw.
            initial.text = ad.Name.Length > 0 ? ad.Name[..1].ToUpperInvariant() : "";
            name.text = ad.Name;
            punchLine.text = ad.PunchLine;
            if (rating != null) rating.text = ad.Rating;
        }
    }

    /// <summary>
    /// Panels ignore the pointer, so a picture, badge or install plate lying on a banner lets the
    /// click reach the banner's button.
    /// </summary>
    static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner)
    {
        var go = UIFactory.Panel(parent, name, anchor, offset, size, color, corner);
        go.GetComponent<Image>().raycastTarget = false;
        return go;
    }

    static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color color, FontStyle style, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        t.color = color;
        t.fontStyle = style;
        return t;
    }

    /// <summary>
    /// Unlike Panel, this leaves raycastTarget as it is, so callers placing an icon over something
    /// clickable turn it off themselves.
    /// </summary>
    static Image IconImage(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Icon(icon);
        img.color = color;
        img.preserveAspect = true;
        return img;
    }

    static Image Badge(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize)
    {
        var go = Panel(parent, "AdBadge", anchor, offset, size, Amber, 0.3f);
        Label(go.transform, "Text", "AD", MC, Vector2.Zero, size, fontSize, Ink, FontStyle.Black);
        return go.GetComponent<Image>();
    }
}
