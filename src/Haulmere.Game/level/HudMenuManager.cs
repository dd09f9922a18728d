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
        // A missed load belongs to the level it was missed in: left set, a later crash would read as a missed package.
        MConstants.isPassengerMissed = false;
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

    public const float FreezeDelay = 1f, GameOverDelay = 2f;

    public void GameComplete()
    {
        var level = CurrentLevel();
        if (!MConstants.isPassengerPicked && level != null && level.isPickUpLevel)
        {
            MConstants.isPlayerWin = false;
            MConstants.isPassengerMissed = true;
        }
        else MConstants.isPlayerWin = true;
        // The level is done: its time is taken now, not when the results show two seconds later (by then a clock
        // near its end would have run out and turned the arrival into a time-out).
        if (Timer.Instance != null) Timer.Instance.Stop();
        if (parkingProgress != null) parkingProgress.SetActive(false);
        if (fireWorks != null) fireWorks.SetActive(true);
        Invoke(nameof(FreezVehicle), FreezeDelay);
        Invoke(nameof(GameOver), GameOverDelay);
    }

    public void FreezVehicle()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player == null) return;
        // The truck's body may sit on its main object below the tagged root.
        var body = player.GetComponent<Rigidbody>() ?? player.GetComponentInChildren<VehicleController>()?.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
    }

    public void GameOver()
    {
        var ads = AdsManager.instance;
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.LEVEL && !MConstants.isPlayerWin && ads != null && ads.isAdReady())
        {
            MConstants.isGameOver = true;
            if (reviveMenu != null) reviveMenu.SetActive(true);
            return;
        }
        MConstants.isGameOver = true;
        AdsManager.isRevive = false;
        if (gameOverMenu != null) gameOverMenu.SetActive(true);
    }

    public void GameOverByNoRevive()
    {
        MConstants.FREE_TIME = 60;
        MConstants.isGameOver = true;
        if (gameOverMenu != null) gameOverMenu.SetActive(true);
    }

    public void Revive()
    {
        MConstants.FREE_TIME = 60;
        if (MConstants.isPassengerMissed) MissedLoadRevive.Prepare(CurrentLevel());
        if (Timer.Instance != null) Timer.Instance.resetTime();
        MConstants.isGameOver = false;
        Time.timeScale = 1f;
        if (VehicleSpawner.instance != null) VehicleSpawner.instance.ResetCar();
    }

    static Level CurrentLevel()
    {
        var lm = LevelsManager.instance;
        if (lm == null) return null;
        int i = MConstants.CurrentLevelNumber - 1;
        return i >= 0 && i < lm.Levels.Length ? lm.Levels[i] : null;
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
