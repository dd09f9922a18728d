using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The environment purchase popup: shows the price of the environment being bought.</summary>
public class EnvironmentPopupManager : Behaviour
{
    public Text requiredCoins;
    public PlayerDataSerializeable playerData;

    /// <summary>The environment's name in the heading; optional.</summary>
    public Text environmentName;
    public string[] environmentNames = Array.Empty<string>();

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        requiredCoins.text = playerData.envioronmentList[playerData.CurrentEnvironment - 1].UnlockPrice.ToString(CultureInfo.InvariantCulture);
        int i = playerData.CurrentEnvironment - 1;
        if (environmentName != null && i >= 0 && i < environmentNames.Length) environmentName.text = environmentNames[i];
    }
}
