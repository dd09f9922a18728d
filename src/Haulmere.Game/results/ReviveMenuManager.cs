using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The revive offer of a lost level: the game slows to a thousandth and goes quiet while it is open; the player watches a
/// video to go on from the last checkpoint, or declines and gets the game-over screen.
/// </summary>
public class ReviveMenuManager : Behaviour
{
    public override void OnEnable() => MenuPause.Pause();

    public void NoRevive()
    {
        gameObject.SetActive(false);
        Time.timeScale = 1f;
        MenuPause.RestoreSound();
        if (HudMenuManager.instance != null) HudMenuManager.instance.GameOverByNoRevive();
    }

    /// <summary>A watched video makes the ads facade call the HUD's revive.</summary>
    public void YesRevive()
    {
        gameObject.SetActive(false);
        Time.timeScale = 1f;
        MenuPause.RestoreSound();
        var ads = AdsManager.instance;
        // The video may have gone since the offer opened; in a level scene the facade would then drop the request and
        // leave the lost level without any screen, so the level ends as if declined.
        if (ads == null || !ads.isAdReady() || ads.isAdShowing)
        {
            if (HudMenuManager.instance != null) HudMenuManager.instance.GameOverByNoRevive();
            return;
        }
        ads.ResetBools();
        AdsManager.isRevive = true;
        ads.ShowRewardedAdd();
    }
}
