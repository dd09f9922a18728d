/*
 * Exercises AdsManager through a LevelRig whose constructor flags choose which kinds of advert are
 * ready. A test sets the static request flags, asks for an advert, lets frames run with Step where
 * a reward has to arrive, then reads the flags and the shown counters. The request flags, the
 * reward hook and MConstants are static and outlive a rig, so the class sits in the "run state"
 * collection and a replaced hook is put back.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.Results;

namespace Haulmere.Game.Tests.Ads;

[Collection("run state")] // the reward hook and the level's run values are shared
public class AdsManagerTests
{
    [Fact]
    public void A_revive_video_closed_before_its_end_pays_nothing_and_keeps_the_request()
    {
        using var rig = new LevelRig(ads: true, videoReady: true);
        rig.Ads.videoEarnsReward = false;
        MConstants.isGameOver = true;
        // The reset comes before the request flag is set, so the flag read at the end is the one
        // this test raised.
        rig.Ads.ResetBools();
        AdsManager.isRevive = true;
        rig.Ads.ShowRewardedAdd();
        rig.Step(2);
        Assert.True(AdsManager.isRevive);
        Assert.True(MConstants.isGameOver); // the HUD's revive did not run
        Assert.False(rig.Ads.isAdShowing);
    }

    [Fact]
    public void With_both_requests_set_a_watched_video_unlocks_the_level_and_leaves_the_revive_set()
    {
        using var rig = new LevelRig(ads: true, videoReady: true);
        int unlocks = 0;
        // The hook is static, so the old one is kept and restored in the finally block even when
        // an assertion fails.
        var before = AdsManager.UnlockLevelReward;
        AdsManager.UnlockLevelReward = () => unlocks++;
        try
        {
            AdsManager.isUnLockLevel = true;
            AdsManager.isRevive = true;
            MConstants.isGameOver = true;
            rig.Ads.ShowRewardedAdd();
            rig.Step(2);
            // One video pays one reward: the unlock is taken and its flag cleared, while the
            // revive request and the game-over state stay as they were.
            Assert.Equal(1, unlocks);
            Assert.False(AdsManager.isUnLockLevel);
            Assert.True(AdsManager.isRevive);
            Assert.True(MConstants.isGameOver);
        }
        finally { AdsManager.UnlockLevelReward = before; }
    }

    [Fact]
    public void Only_one_advert_is_on_screen_at_a_time()
    {
        using var rig = new LevelRig(ads: true, videoReady: true, interstitialReady: true);
        // Holding the first interstitial open makes the next two requests meet an open advert.
        rig.Ads.holdAdsOpen = true;
        rig.Ads.ShowPlacementAd();
        rig.Ads.ShowPlacementAd();
        rig.Ads.ShowRewardedAdd();
        Assert.Equal(1, rig.Ads.interstitialsShown);
        Assert.Equal(0, rig.Ads.rewardedVideosShown);
        Assert.True(rig.Ads.ShowPlacementAdForReset()); // available, though the open advert kept it from showing
        Assert.Equal(1, rig.Ads.interstitialsShown);

        rig.Ads.CloseOpenAd();
        Assert.False(rig.Ads.isAdShowing);
        Assert.True(rig.Ads.lastAdTime > 0f);
        rig.Ads.ShowPlacementAd();
        Assert.Equal(2, rig.Ads.interstitialsShown);
    }

    [Fact]
    public void Without_an_interstitial_ready_a_request_is_ignored()
    {
        using var rig = new LevelRig(ads: true);
        Assert.False(rig.Ads.isGamePlayAdReadyToShow());
        Assert.False(rig.Ads.isMenuAdReadyToShow());
        rig.Ads.ShowPlacementAd();
        Assert.False(rig.Ads.ShowPlacementAdForReset());
        Assert.Equal(0, rig.Ads.interstitialsShown);
        Assert.False(rig.Ads.isAdShowing);
    }

    [Fact]
    public void The_facade_survives_scene_loads()
    {
        using var rig = new LevelRig(ads: true);
        SceneManager.LoadScene("UIScene");
        rig.Step(2);
        Assert.Equal(new[] { "UIScene" }, rig.Loads);
        Assert.NotNull(AdsManager.instance);
        Assert.Same(rig.Ads, AdsManager.instance);
    }
}
