using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The in-level pause menu: opening it slows the game to a thousandth and silences it; resume, restart or leave.</summary>
public class PauseMenuManager : Behaviour
{
    public override void OnEnable() => MenuPause.Pause();

    public void Resume()
    {
        gameObject.SetActive(false);
        Time.timeScale = 1f;
        MenuPause.RestoreSound();
        MenuPause.SendEvent("PauseResume");
    }

    public void Continue()
    {
        ShowLoading();
        Time.timeScale = 1f;
        MainMenuManager.isGoToGrage = true;
        SceneManager.LoadScene("UIScene");
        MenuPause.RestoreSound();
        MenuPause.SendEvent("PauseExit");
    }

    /// <summary>Restarts the same level: no change of level number or environment.</summary>
    public void Retry()
    {
        var vc = FindObjectOfType<VehicleCamera>();
        if (vc != null && vc.cameraMode != CameraMode.TPS) vc.ChangeCameraFirst();
        ShowLoading();
        Time.timeScale = 1f;
        MenuPause.RestoreSound();
        var store = PlayerDataController.Instance;
        int environment = store != null ? store.playerData.CurrentEnvironment : 0;
        if (environment is >= 1 and <= 3) SceneManager.LoadScene(MConstants.EnvScene(environment));
        if (AdsManager.instance != null) AdsManager.instance.RemoveBanner();
        MenuPause.SendEvent("PauseRetry");
    }

    static void ShowLoading()
    {
        var hud = HudMenuManager.instance;
        if (hud != null && hud.loading != null) hud.loading.SetActive(true);
    }
}
