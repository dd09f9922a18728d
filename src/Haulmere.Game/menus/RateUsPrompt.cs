using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Shows the rate-us dialog once per run, on the main menu, to a player who has won a few levels and has neither
/// rated nor declined yet.
/// </summary>
public class RateUsPrompt : Behaviour
{
    public GameObject dialog;
    public int levelsWon = 3;

    sealed class Asked { public bool done; }

    public override void Start()
    {
        var asked = GameRuntime.Current.Service(() => new Asked());
        var menu = MainMenuManager.Instance;
        var store = PlayerDataController.Instance;
        if (asked.done || dialog == null || menu == null || store == null) return;
        var data = store.playerData;
        if (data.isRateUSDone || data.LastUnlockedLevel <= levelsWon) return;
        if (menu.currentMenuName != MenuNames.MAIN_MENU || menu.isSubMenuVisible) return;
        asked.done = true;
        dialog.SetActive(true);
    }
}
