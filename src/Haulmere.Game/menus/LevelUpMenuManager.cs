using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The rank-up popup: its collect button raises the rank by one and pays the reward.</summary>
public class LevelUpMenuManager : Behaviour
{
    public int Reward = 50;
    public Text requiredCoins;
    public Text rankText;
    public PlayerDataSerializeable playerData;

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        requiredCoins.text = Reward.ToString(CultureInfo.InvariantCulture);
        rankText.text = (playerData.Rank + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void giveReward()
    {
        playerData.PlayerGold += Reward;
        playerData.Rank += 1;
        PlayerDataController.Instance.Save();
    }
}
