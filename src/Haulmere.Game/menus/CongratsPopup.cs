using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The free-coins popup after a watched video: its collect button pays the reward.</summary>
public class CongratsPopup : Behaviour
{
    public int Reward = 50;
    public Text requiredCoins;
    public PlayerDataSerializeable playerData;

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        requiredCoins.text = Reward.ToString(CultureInfo.InvariantCulture);
    }

    public void giveReward()
    {
        playerData.PlayerGold += Reward;
        PlayerDataController.Instance.Save();
    }
}
