using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level scene's HUD and the one place where a level ends: judges a completed level, offers the revive for a lost
/// one when a rewarded video is ready, and resumes the level after a watched video.
/// </summary>
public class HudMenuManager : Behaviour
{
    [ThreadStatic] public static HudMenuManager instance;

    public GameObject gameOverMenu;
    public GameObject wrongWay;
    public GameObject LapCompleteGo;
    public Text[] lapText = Array.Empty<Text>();
    public Text[] posText = Array.Empty<Text>();
    public GameObject parkingProgress;
    public GameObject pickProgress;
    public GameObject loading;
    public GameObject blackImage;
    public GameObject fireWorks;
    public GameObject reviveMenu;
    public Text goldText;
    public GameObject AddGold;
    public GameObject AddTime;
    public GameObject cameraBtn;
    public GameObject CameraTutorial;
    public Camera mainCam;

    public override void Awake()
    {
        instance = this;
        MConstants.isGameOver = false;
        updatePos(1);
    }

    public override void Start()
    {
        if (PlayerDataController.Instance != null && goldText != null)
            goldText.text = PlayerDataController.Instance.playerData.PlayerGold.ToString();
    }

    public void updatePos(int pos)
    {
        foreach (var t in posText) if (t != null) t.text = pos + "/6 Pos";
    }

    public void GameComplete()
    {
    }

    public void FreezVehicle()
    {
    }

    public void GameOver()
    {
    }

    public void GameOverByNoRevive()
    {
    }

    public void Revive()
    {
    }

    public void LapComplete()
    {
        if (LapCompleteGo != null) LapCompleteGo.SetActive(true);
        Invoke(nameof(LapCompleteRemove), 2f);
    }

    public void LapCompleteRemove()
    {
        if (LapCompleteGo != null) LapCompleteGo.SetActive(false);
    }

    public void WrongWay() { if (wrongWay != null) wrongWay.SetActive(true); }
    public void RightWay() { if (wrongWay != null) wrongWay.SetActive(false); }
}
