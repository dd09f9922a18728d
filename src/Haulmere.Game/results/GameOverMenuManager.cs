using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The results screen of a level scene. Each time the HUD shows it, it settles the level: the win or fail panel with the
/// reason, the analytics event, the level progress and the gold, cash and experience paid into the saved game. Its buttons
/// retry, go on to the next level, skip a lost level for gold, return to the menu or answer the rate-us prompt.
/// </summary>
public class GameOverMenuManager : Behaviour
{
    public const int SkipPrice = 500;
    public const int HighestLevel = 15;

    public GameObject SkipUI;
    public GameObject skipButton;
    /// <summary>The NEXT button, shown only when it leads to another level.</summary>
    public GameObject nextLevelButton;
    public GameObject CompleteUI;
    public GameObject FailUI;
    public GameObject RateUsUI;
    public GameObject winImage;
    public GameObject loseImage;
    public Text goldReward;
    public Text reasonToFail;
    public string winOrLose = "";
    public MobileDriveButtons rcMobileButton;
    public GameObject GameOverMenu;
    public GameObject ViewAdvertisment;

    /// <summary>The gold, cash and experience of the last settling (what the player was paid).</summary>
    public int lastGold, lastCash, lastXp;
    /// <summary>The last settling's experience reached the next rank (the menu will open the rank-up popup).</summary>
    public bool rankUpDue;
    /// <summary>The results screen's story: time, stars, best run, what opened, the reward.</summary>
    public ResultsSummary summary;
    /// <summary>How the last settled level ended.</summary>
    public LevelOutcome lastOutcome;

    public override void OnEnable() => SettleLevel();

    void SettleLevel()
    {
        rankUpDue = false;
        var hud = HudMenuManager.instance;
        if (hud != null) hud.LapCompleteRemove();

        if (AdsManager.instance != null && AdsManager.instance.isGamePlayAdReadyToShow())
        {
            Show(ViewAdvertisment, true);
            Show(GameOverMenu, false);
            Invoke(nameof(ShowAd), 1f);
        }
        else Show(GameOverMenu, true);

        if (rcMobileButton != null) rcMobileButton.isHandBreakByGameOver = true;

        int cash = Haulmere.Engine.Random.Range(500, 1000);
        int xp = Haulmere.Engine.Random.Range(200, 300);
        int gold;
        string eventName = null;
        var mode = MConstants.CurrentGameMode;

        if (MConstants.isPlayerWin)
        {
            Show(CompleteUI, true);
            Show(FailUI, false);
            Show(loseImage, false);
            gold = WinGold(MConstants.CurrentLevelNumber);
            winOrLose = "Won";
            eventName = mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "level_complete_m" : "level_complete";
        }
        else
        {
            Show(CompleteUI, false);
            Show(FailUI, true);
            Show(loseImage, true);
            winOrLose = "Lost";
            if (reasonToFail != null) reasonToFail.text = FailReason();
            Show(winImage, false);
            if (mode == MConstants.GAME_MODES.FREE) gold = Haulmere.Engine.Random.Range(20, 50);
            else
            {
                gold = 0;
                eventName = mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "level_fail_m" : "level_fail";
            }
        }

        if (eventName != null && AnalyticsEventsScript.instance != null)
            AnalyticsEventsScript.instance.AddAnalyticsEvent(eventName, new Dictionary<string, object>
            {
                ["level_index"] = MConstants.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture),
                ["WinOrLoose"] = winOrLose,
            });

        if (goldReward != null) goldReward.text = gold.ToString(CultureInfo.InvariantCulture);
        lastGold = gold; lastCash = cash; lastXp = xp;
        var outcome = lastOutcome = Outcome(mode, gold, cash, xp);

        var store = PlayerDataController.Instance;
        if (store == null)
        {
            Show(nextLevelButton, false);
            ShowSummary(outcome);
            return;
        }
        var data = store.playerData;
        outcome.Environment = EnvironmentPlayed(data);

        AdvanceProgress(data, mode, outcome.News);
        Show(skipButton, CanSkip(data));
        // NEXT shows only where it leads on: after a loss of the last unlocked level it would replay it, as RETRY does.
        Show(nextLevelButton, NextLevelNumber() != MConstants.CurrentLevelNumber);

        data.PlayerGold += gold;
        data.PlayerCash += cash;
        data.xpoints += xp;
        store.Save();
        // Enough experience for the next rank: the menu opens the rank-up popup, whose reward raises the rank.
        rankUpDue = RankTable.Current.RankUpDue(data);
        if (rankUpDue)
        {
            MainMenuManager.isRankUp = true;
            outcome.News.Add($"RANK {data.Rank + 1} REACHED: COLLECT YOUR REWARD IN THE MENU");
        }
        KeepRecord(outcome);
        ShowSummary(outcome);
        // The HUD's gold counter stays visible behind the results: show the balance with the reward in it.
        var counter = HudMenuManager.instance != null ? HudMenuManager.instance.goldText : null;
        if (counter != null) counter.text = data.PlayerGold.ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (AdsManager.instance != null) AdsManager.instance.RemoveBanner();
    }

    /// <summary>Gold for a won level, by its number (every mode uses the same tiers).</summary>
    public static int WinGold(int level) => level switch
    {
        <= 3 => Haulmere.Engine.Random.Range(800, 1000),
        <= 6 => Haulmere.Engine.Random.Range(2200, 2500),
        <= 9 => Haulmere.Engine.Random.Range(3000, 4000),
        <= 12 => Haulmere.Engine.Random.Range(8000, 10000),
        _ => Haulmere.Engine.Random.Range(15000, 20000),
    };

    static string FailReason()
    {
        if (MConstants.isPassengerMissed) return "You Missed The Pacakge!";
        if (MConstants.isTimeOver) return "Time Over!";
        return "You Crashed!";
    }

    void AdvanceProgress(PlayerDataSerializeable data, MConstants.GAME_MODES mode, List<string> news)
    {
        bool won = MConstants.isPlayerWin;
        int level = MConstants.CurrentLevelNumber;
        if (mode == MConstants.GAME_MODES.LEVEL)
        {
            if (level == data.LastUnlockedLevel && won)
            {
                data.LastUnlockedLevel++;
                data.currentSelectLevel++;
                if (!data.isRateUSDone && data.currentSelectLevel % 3 == 0) Show(RateUsUI, true);
                news.Add(data.LastUnlockedLevel <= HighestLevel ? $"LEVEL {data.LastUnlockedLevel} IS OPEN" : "EVERY LEVEL WON!");
                if (data.LastUnlockedLevel == ModeSelectionMenu.MountainOpensAfter + 1) news.Add("THE MOUNTAIN LEVELS ARE OPEN");
            }
            else if (won) data.currentSelectLevel++;
        }
        else if (mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS)
        {
            if (level == data.LastUnlockedMountainLevel && won)
            {
                data.LastUnlockedMountainLevel++;
                data.currentSelectMountainLevel++;
                if (!data.isRateUSDone && data.currentSelectMountainLevel % 3 == 0) Show(RateUsUI, true);
                news.Add(data.LastUnlockedMountainLevel <= HighestLevel ? $"MOUNTAIN LEVEL {data.LastUnlockedMountainLevel} IS OPEN" : "EVERY MOUNTAIN LEVEL WON!");
            }
            else if (won) data.currentSelectMountainLevel++;
        }
    }

    /// <summary>What the clock and the level say about the run (time, limit, stars); the landscape and records come later.</summary>
    LevelOutcome Outcome(MConstants.GAME_MODES mode, int gold, int cash, int xp)
    {
        var o = new LevelOutcome { Mode = mode, Level = MConstants.CurrentLevelNumber, Won = MConstants.isPlayerWin, Gold = gold, Cash = cash, Xp = xp };
        var clock = Timer.Instance;
        var lm = LevelsManager.instance;
        int i = MConstants.CurrentLevelNumber - 1;
        var level = lm != null && mode != MConstants.GAME_MODES.FREE && i >= 0 && i < lm.Levels.Length ? lm.Levels[i] : null;
        if (clock != null) o.Seconds = clock.ElapsedTime;
        if (level != null)
        {
            if (level.isTimedMission && level.time > 0f)
            {
                o.Limit = level.time;
                o.Seconds = Math.Min(o.Seconds, level.time);
            }
            o.Survival = level.isSurvivalMission;
            if (level.lapPar > 0f) o.Par = level.lapPar * Math.Max(1, lm.currentLevelsNumbersOfLaps);
            if (o.Won && clock != null) o.Stars = clock.getStars();
        }
        return o;
    }

    /// <summary>The landscape the level was driven in: the loaded level scene, else the saved choice.</summary>
    static int EnvironmentPlayed(PlayerDataSerializeable data)
    {
        int i = Array.IndexOf(LevelScene.Names, SceneManager.GetActiveScene().name);
        return i >= 0 ? i + 1 : data.CurrentEnvironment is >= 1 and <= 3 ? data.CurrentEnvironment : 0;
    }

    /// <summary>Puts a won level into the best times and stars beside the saved game, and reads the record for the screen.</summary>
    static void KeepRecord(LevelOutcome o)
    {
        if (o.Mode == MConstants.GAME_MODES.FREE || o.Environment == 0 || o.Level < 1 || o.Level > HighestLevel) return;
        var records = LevelRecords.ForGame();
        if (o.Won && o.Stars > 0)
        {
            var r = records.RecordWin(o.Environment, o.Level, o.Survival ? null : o.Seconds, o.Stars);
            o.NewBestTime = r.NewBestTime;
            records.TrySave();
            LeaderboardScores.ReportWin(records, o.Environment, o.Level);
        }
        o.Best = records.Get(o.Environment, o.Level)?.Copy();
    }

    void ShowSummary(LevelOutcome o)
    {
        if (summary == null) return;
        summary.Show(o);
        summary.ShareNewsRow(skipButton, summaryTop);
    }

    /// <summary>Where the summary starts on the results panel (canvas units below its top).</summary>
    public float summaryTop = 330f;

    /// <summary>
    /// Skipping is offered for a lost level that is the last one unlocked in the mode being played. Free drive has no
    /// level progress, and the highest level has no next one (the skip would reload it), so a skip there would take the
    /// gold and give nothing back: it is never offered.
    /// </summary>
    static bool CanSkip(PlayerDataSerializeable data)
    {
        if (MConstants.isPlayerWin || data.PlayerGold < SkipPrice) return false;
        if (MConstants.CurrentLevelNumber >= HighestLevel) return false;
        return MConstants.CurrentGameMode switch
        {
            MConstants.GAME_MODES.LEVEL => MConstants.CurrentLevelNumber == data.LastUnlockedLevel,
            MConstants.GAME_MODES.MOUNTAIN_LEVELS => MConstants.CurrentLevelNumber == data.LastUnlockedMountainLevel,
            _ => false,
        };
    }

    public void ShowAd()
    {
        if (AdsManager.instance != null) AdsManager.instance.ShowPlacementAd();
        Show(ViewAdvertisment, false);
        Show(GameOverMenu, true);
    }

    public void Retry()
    {
        MConstants.CurrentLevelNumber = LevelNumbers.Clamp(MConstants.CurrentLevelNumber);
        var hud = HudMenuManager.instance;
        if (hud != null) Show(hud.loading, true);

        var store = PlayerDataController.Instance;
        int environment = store != null ? store.playerData.CurrentEnvironment : 0;
        switch (MConstants.CurrentGameMode)
        {
            case MConstants.GAME_MODES.FREE: environment = Haulmere.Engine.Random.Range(1, 3); break;
            // A landscape picked on an environment card stays picked for the retry and the next level.
            case MConstants.GAME_MODES.LEVEL:
            case MConstants.GAME_MODES.MOUNTAIN_LEVELS:
                environment = LevelEnvironments.Of(MConstants.CurrentGameMode, MConstants.CurrentLevelNumber); break;
        }
        if (store != null)
        {
            store.playerData.CurrentEnvironment = environment;
            store.Save();
        }

        if (environment is >= 1 and <= 3) SceneManager.LoadScene(MConstants.EnvScene(environment));

        if (AnalyticsEventsScript.instance != null)
            AnalyticsEventsScript.instance.AddAnalyticsEvent(
                MConstants.CurrentGameMode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "level_start_m" : "level_start",
                new Dictionary<string, object> { ["level_index"] = MConstants.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// Goes on to the next level when the one just played is below the last unlocked one of the mode being played, else
    /// replays it. (Comparing a mountain level with the level mode's counter would open mountain levels not yet unlocked.)
    /// </summary>
    public void NextLevel()
    {
        MConstants.CurrentLevelNumber = NextLevelNumber();
        Retry();
    }

    /// <summary>The level NEXT plays: the following one when it is unlocked, else this one again.</summary>
    public static int NextLevelNumber()
    {
        int lastUnlocked = 0; // without a saved game nothing counts as unlocked: replay
        var store = PlayerDataController.Instance;
        if (store != null)
            lastUnlocked = MConstants.CurrentGameMode == MConstants.GAME_MODES.MOUNTAIN_LEVELS
                ? store.playerData.LastUnlockedMountainLevel
                : store.playerData.LastUnlockedLevel;
        int level = MConstants.CurrentLevelNumber;
        if (level < lastUnlocked) level++;
        return Math.Min(level, HighestLevel);
    }

    public void Continue()
    {
        var hud = HudMenuManager.instance;
        if (hud != null) Show(hud.loading, true);
        MainMenuManager.isGoToGrage = true;
        SceneManager.LoadScene("UIScene");
        if (AnalyticsEventsScript.instance != null)
            AnalyticsEventsScript.instance.AddAnalyticsEvent("GameOverExit", new Dictionary<string, object>());
    }

    public void skipButtonClick() => Show(SkipUI, true);

    public void skipLevelYesClick()
    {
        Show(SkipUI, false);
        var store = PlayerDataController.Instance;
        // The button is only on screen with enough gold; a stray confirm must not drive the balance negative.
        if (store == null || store.playerData.PlayerGold < SkipPrice) return;
        var data = store.playerData;
        data.PlayerGold -= SkipPrice;
        switch (MConstants.CurrentGameMode)
        {
            case MConstants.GAME_MODES.LEVEL:
                data.LastUnlockedLevel++;
                data.currentSelectLevel++;
                MConstants.CurrentLevelNumber = data.currentSelectLevel;
                break;
            case MConstants.GAME_MODES.MOUNTAIN_LEVELS:
                data.LastUnlockedMountainLevel++;
                data.currentSelectMountainLevel++;
                MConstants.CurrentLevelNumber = data.currentSelectMountainLevel;
                break;
        }
        store.Save();
        Retry();
    }

    public void skipLevelNoClick() => Show(SkipUI, false);

    public void closeRateUs() => Show(RateUsUI, false);

    public void RateUSURL()
    {
        Show(RateUsUI, false);
        if (PlayerDataController.Instance != null) PlayerDataController.Instance.playerData.isRateUSDone = true;
        Application.OpenURL(MConstants.RATE_US);
    }

    public void NeverShoRateUS()
    {
        Show(RateUsUI, false);
        if (PlayerDataController.Instance != null) PlayerDataController.Instance.playerData.isRateUSDone = true;
    }

    /// <summary>A time in seconds as text, in one of the clock formats (anything else gives "error").</summary>
    public string FloatToTime(float toConvert, string format)
    {
        int m = (int)MathF.Floor(toConvert / 60f);
        int s = (int)MathF.Floor(toConvert) % 60;
        int F(int k) => (int)MathF.Floor(toConvert * k % k);
        string pattern; object[] values;
        switch (format)
        {
            case "00.0": pattern = "{0:00}:{1:0}"; values = new object[] { s, F(10) }; break;
            case "#0.0": pattern = "{0:#0}:{1:0}"; values = new object[] { s, F(10) }; break;
            case "00.00": pattern = "{0:00}:{1:00}"; values = new object[] { s, F(100) }; break;
            case "00.000": pattern = "{0:00}:{1:000}"; values = new object[] { s, F(1000) }; break;
            case "#00.000": pattern = "{0:#00}:{1:000}"; values = new object[] { s, F(1000) }; break;
            case "#0:00": pattern = "{0:#0}:{1:00}"; values = new object[] { m, s }; break;
            case "#00:00": pattern = "{0:#00}:{1:00}"; values = new object[] { m, s }; break;
            case "0:00.0": pattern = "{0:0}:{1:00}.{2:0}"; values = new object[] { m, s, F(10) }; break;
            case "#0:00.0": pattern = "{0:#0}:{1:00}.{2:0}"; values = new object[] { m, s, F(10) }; break;
            case "0:00.00": pattern = "{0:0}:{1:00}.{2:00}"; values = new object[] { m, s, F(100) }; break;
            case "#0:00.00": pattern = "{0:#0}:{1:00}.{2:00}"; values = new object[] { m, s, F(100) }; break;
            case "0:00.000": pattern = "{0:0}:{1:00}.{2:000}"; values = new object[] { m, s, F(1000) }; break;
            case "#0:00.000": pattern = "{0:#0}:{1:00}.{2:000}"; values = new object[] { m, s, F(1000) }; break;
            default: return "error";
        }
        return string.Format(CultureInfo.InvariantCulture, pattern, values);
    }

    static void Show(GameObject go, bool on) { if (go != null) go.SetActive(on); }
}
