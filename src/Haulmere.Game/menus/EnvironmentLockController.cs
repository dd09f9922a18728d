using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One environment button's price label and lock cover; the cover goes once the environment is bought.</summary>
public class EnvironmentLockController : Behaviour
{
    public int EnvironmentId;
    public GameObject lockOverLay;
    public Text priceText;

    public override void OnEnable()
    {
        var list = PlayerDataController.Instance.playerData.envioronmentList;
        priceText.text = list[EnvironmentId - 1].UnlockPrice.ToString(CultureInfo.InvariantCulture);
        foreach (var env in list)
            if (env.ID == EnvironmentId && !env.isLocked) lockOverLay.SetActive(false);
    }
}
