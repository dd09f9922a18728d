using Haulmere.Engine;
using Haulmere.Game.Tests.Levels;
using Haulmere.Game.Tests.Menus;

namespace Haulmere.Game.Tests.Ads;

/// <summary>
/// A rewarded video pays only when the player watched it to its end, for every screen that offers one: the main menu's
/// free gold, both garages' free gold, the level grid's unlock and the revive of a lost level. Each is closed in every
/// way a player can close a video before its end (a click, a click in a slow frame that ran past the end while the
/// screen still counted down, a press held across the end, Enter on the close button, the offer's button pressed again
/// under the video) and then once after watching it, which must pay.
/// </summary>
[Collection("run state")]
public sealed class RewardedVideoCloseTests
{
    public enum Way { Click, SlowFrameAcrossTheEnd, PressHeldAcrossTheEnd, EnterOnClose, AskedAgainUnderTheVideo, WatchedToTheEnd }

    /// <summary>A screen with a video offer: the game it runs in, the offer's button and how to tell that it paid.</summary>
    sealed class Offer : IDisposable
    {
        public HeadlessHost Host;
        public string Button;
        public Func<bool> Paid;
        public IDisposable Owner;
        public void Dispose() => Owner.Dispose();
    }

    static MenuRun Menu(bool offRoad = false, Action<PlayerDataSerializeable> prepare = null)
    {
        var run = new MenuRun(prepare, withAds: false, offRoad: offRoad); // the menu makes its facade on the desktop service
        var service = DesktopAdsService.Of(run.Host.Runtime);
        service.SetFill(AdFill.Always());
        service.InterstitialGapSeconds = DesktopAdsService.DefaultGapSeconds; // no interstitial in these few seconds
        run.Host.RunFor(2.1f);
        return run;
    }

    static Offer Open(string requester)
    {
        switch (requester)
        {
            case "main menu free gold":
            {
                var run = Menu();
                run.Click("AdGold");
                return new Offer { Host = run.Host, Owner = run, Button = "FREE_GOLD_POPUP/Panel/ShowRewardedAdd", Paid = () => run.Visible("CONGRATS_POPUP") };
            }
            case "truck garage free gold":
            case "off-road garage free gold":
            {
                var run = Menu(offRoad: requester.StartsWith("off-road"));
                run.Click("StartMenuDrive");
                run.Click("SelectMode_1");
                return new Offer { Host = run.Host, Owner = run, Button = "VEHICLE_MENU/ShowRewardedAdd", Paid = () => run.Visible("CONGRATS_POPUP") };
            }
            case "level unlock":
            {
                var run = Menu(prepare: d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; });
                run.Click("StartMenuDrive");
                run.Click("SelectMode_2");
                return new Offer { Host = run.Host, Owner = run, Button = "Level_4", Paid = () => run.Data.LastUnlockedLevel != 3 };
            }
            case "revive":
            {
                var p = AdsFacadeFlowsTests.LostLevelWithRealAds(AdFill.Always(), out _);
                Assert.True(p.RunUntil(() => p.ReviveShown, 6f));
                return new Offer { Host = p.Host, Owner = p, Button = "reviveMenu/YesRevive", Paid = () => !MConstants.isGameOver };
            }
        }
        throw new ArgumentException(requester);
    }

    public static TheoryData<string, Way> Cases()
    {
        var data = new TheoryData<string, Way>();
        foreach (var r in new[] { "main menu free gold", "truck garage free gold", "off-road garage free gold", "level unlock", "revive" })
            foreach (var w in Enum.GetValues<Way>()) data.Add(r, w);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_video_pays_only_when_watched_to_its_end(string requester, Way way)
    {
        using var offer = Open(requester);
        var host = offer.Host;
        var input = host.Runtime.Input;
        var service = DesktopAdsService.Of(host.Runtime);
        UiDriver.Click(offer.Button);
        Assert.True(UiDriver.IsVisible(UiDriver.Find("AdVideo")), "the offer showed no video");

        void Pointer(bool down)
        {
            input.SetMousePosition(UiDriver.ScreenCenter(UiDriver.Find("AdClose")));
            input.SetMouseButton(0, down);
            host.Step();
        }
        void Click() { Pointer(true); Pointer(false); }
        void Enter(GameObject target)
        {
            UISystem.Current.Focus(target.GetComponent<Selectable>());
            input.TapKey(KeyCode.Return);
            host.Step();
        }

        switch (way)
        {
            case Way.Click:
                host.RunFor(3f);
                Click();
                break;
            case Way.SlowFrameAcrossTheEnd:
                host.RunFor(4.85f);
                Assert.Equal("Reward in 1 s", UiDriver.TextOf("AdCountdown"));
                host.FrameTime = 0.3f; // the frame that takes the press ends past the fifth second
                Click();
                break;
            case Way.PressHeldAcrossTheEnd:
                host.RunFor(4.5f);
                Pointer(true);
                host.RunFor(1f);
                Assert.Equal("Reward earned", UiDriver.TextOf("AdCountdown"));
                Pointer(false);
                break;
            case Way.EnterOnClose:
                host.RunFor(3f);
                Enter(UiDriver.Find("AdClose"));
                break;
            case Way.AskedAgainUnderTheVideo:
                host.RunFor(1f);
                var button = UiDriver.Find(offer.Button);
                if (button != null) Enter(button); // the revive offer is gone by now: nothing to press again
                host.RunFor(2f);
                // The advert on top may own the keys, so that Enter closed it instead: closed early all the same.
                if (UiDriver.Find("AdClose") != null) Click();
                break;
            case Way.WatchedToTheEnd:
                host.RunFor(5.1f);
                Click();
                break;
        }
        host.FrameTime = Math.Min(host.FrameTime, 0.05f);
        host.Step(2);

        Assert.False(service.IsAdOpen, "the video is still open");
        Assert.Equal(way == Way.WatchedToTheEnd, offer.Paid());
        Assert.Equal(1, service.RewardedVideosShown);
    }

    [Fact]
    public void A_request_refused_while_a_video_plays_does_not_change_what_that_video_pays()
    {
        using var run = Menu(prepare: d => { d.LastUnlockedLevel = 3; d.currentSelectLevel = 3; });
        run.Click("StartMenuDrive");
        run.Click("SelectMode_2");
        run.Click("Level_4");
        // Under the unlock video a free-gold request comes in (it clears the unlock request) and is refused.
        AdsManager.instance.ResetBools();
        AdsManager.instance.ShowRewardedAdd();
        Assert.True(AdsManager.isUnLockLevel);
        run.Host.RunFor(5.1f);
        run.Click("AdClose");
        run.Host.Step();
        Assert.Equal(4, run.Data.LastUnlockedLevel);
        Assert.False(run.Visible("CONGRATS_POPUP"));
    }
}
