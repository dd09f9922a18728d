using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Makes the AI truck beside it faster the higher the player's rank: a tenth of its template speed more per rank, at
/// most 200 (a rank-1 player meets AI trucks 10 % faster than their template).
/// </summary>
public class AIRacerSpeedRule : Behaviour
{
    public const float SpeedCap = 200f;

    public override void Start()
    {
        var racer = GetComponent<AIRacer>();
        var store = PlayerDataController.Instance;
        if (racer == null || store == null) return;
        racer.maximumSpeed = RankedSpeed(racer.maximumSpeed, store.playerData.Rank);
    }

    public static float RankedSpeed(float templateSpeed, int rank) => MathF.Min(SpeedCap, templateSpeed + templateSpeed / 10f * rank);
}
