using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The menu scene with one of the service screens on top, for looking at them and for scripts: "servicespreview:video"
/// (a rewarded video once one is ready), "servicespreview:interstitial", "servicespreview:banner" (the standard banner
/// at the top), "servicespreview:mrec" (the medium rectangle, shown once loaded), "servicespreview:moregames" and
/// "servicespreview:leaderboard". Each also carries the screenshot tool (P freezes, R resumes, S saves at 4x) and the connectivity check.
/// </summary>
public static class ServicesPreviewScene
{
    public const string Prefix = "servicespreview:";
    public static readonly string[] Poses = { "video", "interstitial", "banner", "mrec", "moregames", "leaderboard" };

    public static void Register(GameRuntime rt)
    {
        foreach (var pose in Poses) rt.Scenes.Register(Prefix + pose, s => Build(s, pose));
    }

    public static void Build(Scene scene, string pose)
    {
        PersistentManagers.Create();
        MenuScene.Build(scene);
        var preview = new GameObject("ServicesPreview");
        preview.AddComponent<ServicesPreview>().pose = pose;
        // The capture keys (P, R, S) are free in the menu, so the previews carry the screenshot tool.
        preview.AddComponent<ScreenShotTaker>();
        // And the connectivity diagnostics, which log their outcome (the ping goes to the build's target, loopback by default).
        preview.AddComponent<InternetChecker>();
        preview.AddComponent<PingTester>();
    }
}

/// <summary>Puts the preview's screen up once the menu runs and the adverts are ready.</summary>
public class ServicesPreview : Behaviour
{
    public string pose;
    MrecLoader mrec;
    bool done;

    static DesktopAdsService Ads => DesktopAdsService.Current;

    public override void Start()
    {
        MoreGamesScreen.Build(MainMenuManager.Instance.subMenusList[(int)SubMenuNames.MORE_GAMES].transform);
        Ads.Initialize(null);
        switch (pose)
        {
            case "banner": Ads.ShowBanner(AdPosition.Top, BannerType.Banner); done = true; break;
            case "moregames": MainMenuManager.Instance.showSubMenu(SubMenuNames.MORE_GAMES); done = true; break;
            case "leaderboard": GameServices.Current.ShowLeaderboardUI(); done = true; break;
            case "mrec":
                mrec = gameObject.AddComponent<MrecLoader>();
                mrec.ShowMrec(AdPosition.BottomLeft, BannerType.MediumRectangle, Vector2Int.zero, Vector2Int.zero, false);
                break;
        }
    }

    public override void Update()
    {
        if (done) return;
        switch (pose)
        {
            case "video" when Ads.IsRewardedVideoAvailable():
                Ads.ShowRewardedVideo(earned => Debug.Log("Rewarded video closed, reward earned: " + earned));
                done = true;
                break;
            case "interstitial" when Ads.IsInterstitialAvailable():
                Ads.ShowInterstitial(() => Debug.Log("Interstitial closed"));
                done = true;
                break;
            case "mrec" when mrec.bannerLoaded && !mrec.banner.IsShown:
                mrec.ShowMrec(AdPosition.BottomLeft, BannerType.MediumRectangle, Vector2Int.zero, Vector2Int.zero, false);
                done = true;
                break;
        }
    }
}
