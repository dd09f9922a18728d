using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The garages' free-coins video: its reward is the congratulations popup.</summary>
public static class GarageVideo
{
    public static void Request()
    {
        // Both reward flags are cleared, not only the unlock flag: a revive flag left over from a level whose revive
        // video was not watched would otherwise send this reward down the revive path, with no level running.
        AdsManager.isUnLockLevel = false;
        AdsManager.isRevive = false;
        if (AdsManager.instance != null) AdsManager.instance.ShowRewardedAdd();
        else if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
        MenuAnalytics.Send("ShowRewardedAdd", ("Positon", "Garage"));
    }
}
