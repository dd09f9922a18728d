using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The game's two loss rules on every truck: all four wheels off the ground for <see cref="AirTimeToGameOver"/> seconds
/// (off a ledge, on its roof), or driving into water.
/// </summary>
public partial class VehicleController
{
    partial void AfterDrivingStep()
    {
        if (AnyWheelGrounded)
        {
            inAirTime = 0f;
            return;
        }
        inAirTime += Time.deltaTime;
        if (MConstants.isGameOver) return;
        if (inAirTime < AirTimeToGameOver) return;
        MConstants.isPlayerWin = false;
        if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
        inAirTime = 0f;
    }

    partial void TriggerEntered(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Water)) return;
        MConstants.isPlayerWin = false;
        if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
    }
}
