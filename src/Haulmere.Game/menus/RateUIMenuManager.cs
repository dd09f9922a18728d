using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The two-stage rate-us dialog: "enjoying the game?", then "rate us". Rating or "never" marks the prompt done in the
/// saved record, which reaches the file with the next save.
/// </summary>
public class RateUIMenuManager : Behaviour
{
    public GameObject UI1;
    public GameObject UI2;

    public override void OnEnable()
    {
        UI1.SetActive(true);
        UI2.SetActive(false);
    }

    public void enjoyingGame()
    {
        UI1.SetActive(false);
        UI2.SetActive(true);
    }

    public void closeRateUs() => gameObject.SetActive(false);

    public void RateUSURL()
    {
        gameObject.SetActive(false);
        Application.OpenURL(MConstants.RATE_US);
        PlayerDataController.Instance.playerData.isRateUSDone = true;
    }

    public void NeverShoRateUS()
    {
        gameObject.SetActive(false);
        PlayerDataController.Instance.playerData.isRateUSDone = true;
    }
}
