using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The environment buttons: enter an unlocked environment with the selected level (every landscape holds all fifteen),
/// or offer to buy a locked one with gold.
/// </summary>
public class EnviornmentSelectionMenu : Behaviour
{
    public MainMenuManager menuManger;

    public void SelectEnviornMent(int id)
    {
        // The scene builder only binds environments 1 to 3; anything else would index past the saved list
        // or leave the loading cover up with nothing loading.
        if (id is < 1 or > 3) return;
        var data = PlayerDataController.Instance.playerData;
        data.CurrentEnvironment = id;
        var env = data.envioronmentList[id - 1];
        if (env.ID == id && env.isLocked)
        {
            if (data.PlayerGold < env.UnlockPrice)
            {
                OutOfCashMenu.isCarBuy = false;
                OutOfCashMenu.isUpgrade = false;
                menuManger.showSubMenu(SubMenuNames.OUT_OF_CASH);
            }
            else menuManger.showSubMenu(SubMenuNames.ENV_UNLOCK_POPUP);
            return;
        }
        var mode = MConstants.CurrentGameMode;
        if (mode is MConstants.GAME_MODES.LEVEL or MConstants.GAME_MODES.MOUNTAIN_LEVELS)
        {
            // A card plays the selected level in its landscape: never a locked level, nor a number no scene holds.
            if (!LevelNumbers.IsUnlocked(data, mode, MConstants.CurrentLevelNumber))
                MConstants.CurrentLevelNumber = LevelNumbers.Playable(data, mode);
            MConstants.ChosenEnvironment = id;
        }
        MenuSceneLoad.BeginDirect(MConstants.EnvScene(id));
        menuManger.showSubMenu(SubMenuNames.LOADING);
        MenuAnalytics.Send("SelectEnviroment", ("Enviroment", id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The yes button of the purchase popup, which opens only when the gold suffices.</summary>
    public void UnlockEnviornment()
    {
        var data = PlayerDataController.Instance.playerData;
        var env = data.envioronmentList[data.CurrentEnvironment - 1];
        data.PlayerGold -= env.UnlockPrice;
        env.isLocked = false;
        PlayerDataController.Instance.Save();
        menuManger.RefreshData();
        SelectEnviornMent(data.CurrentEnvironment);
        MenuAnalytics.Send("UnlockEnviroment", ("Enviroment", data.CurrentEnvironment.ToString(CultureInfo.InvariantCulture)));
    }
}
