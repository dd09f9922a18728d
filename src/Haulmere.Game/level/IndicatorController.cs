using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>An indicator that this game hides: it switches itself off in the level mode the saved game always holds.</summary>
public class IndicatorController : Behaviour
{
    public override void Start()
    {
        var store = PlayerDataController.Instance;
        if (store != null && store.playerData.CurrentMode == 1) gameObject.SetActive(false);
    }
}
