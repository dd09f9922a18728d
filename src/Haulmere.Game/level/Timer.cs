using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The mission clock: counts the level's time limit down (or counts up without one) once per physics step, and ends the
/// level through the HUD when the limit runs out: a loss, or a win in a survival mission.
/// </summary>
public class Timer : Behaviour
{
    [ThreadStatic] public static Timer Instance;

    public Text timerLabel;
    private float time;
    private float tempTime;

    /// <summary>Driving time so far (seconds); for the HUD's readers and the play report.</summary>
    public float ElapsedTime => time;

    /// <summary>What the clock shows: time left, or elapsed time when counting up.</summary>
    public float ShownTime => tempTime;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        MConstants.isTimeOver = false;
        time = Time.deltaTime;
        // A clock that counts up (free drive, a level without a limit) starts from nothing; only a limit counts down.
        tempTime = CountsDown(CurrentLevel()) ? CurrentLevel().time - time : 0f;
        // The readings this run will show, made now rather than one a second while it is driven.
        HudTexts.PrepareClock(CountsDown(CurrentLevel()) ? (int)MathF.Ceiling(CurrentLevel().time) + 5 : 15 * 60);
        Show();
    }

    static bool CountsDown(Level level) =>
        level != null && level.isTimedMission && MConstants.CurrentGameMode != MConstants.GAME_MODES.FREE;

    /// <summary>Stopped by a completed level: the truck has arrived, so the time taken is settled, and the seconds
    /// until the results show can neither add to it nor run the clock out on a level already done.</summary>
    public bool Stopped => stopped;
    bool stopped;

    public void Stop() => stopped = true;

    public override void FixedUpdate()
    {
        if (LevelsManager.instance == null) return;
        if (MConstants.isGameOver || !MConstants.isGameStarted || stopped) return;
        time += Time.deltaTime;
        var level = CurrentLevel();
        if (!CountsDown(level))
        {
            tempTime = time;
        }
        else
        {
            tempTime = level.time - time;
            if (tempTime <= 0f)
            {
                tempTime = 0f;
                if (level.isSurvivalMission) MConstants.isPlayerWin = true;
                else
                {
                    MConstants.isPlayerWin = false;
                    MConstants.isTimeOver = true;
                }
                if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
            }
        }
        Show();
    }

    /// <summary>
    /// Charges the clock: a timed level has that much less time left. A survival level's clock is the time still to hold
    /// out, so there the charge adds to it (taking time off would bring the win nearer).
    /// </summary>
    public void AddPenalty(float seconds)
    {
        var level = CurrentLevel();
        if (level != null && level.isSurvivalMission) time -= seconds; else time += seconds;
        if (level != null && level.isTimedMission && MConstants.CurrentGameMode != MConstants.GAME_MODES.FREE)
            tempTime = MathF.Max(0f, level.time - time);
        Show();
    }

    public void resetTime()
    {
        MConstants.isTimeOver = false;
        time = 0f;
        stopped = false;
    }

    /// <summary>
    /// Stars 1 to 3 for the run so far. A timed level rates the share of its limit left (30 % or more: 3, 15 % or more:
    /// 2). A survival level rates the share of its clock survived (all of it: 3, two thirds: 2), and a lap race its
    /// time against the level's par time per lap, as if that were its limit; a level with neither gives 3.
    /// </summary>
    public int getStars()
    {
        var level = CurrentLevel();
        if (level == null) return 1;
        if (level.isTimedMission && level.time > 0f)
        {
            if (level.isSurvivalMission) return time >= level.time - 1e-3f ? 3 : time >= level.time * 2f / 3f ? 2 : 1;
            return StarsForShareLeft(level.time, time);
        }
        var lm = LevelsManager.instance;
        int laps = lm != null ? Math.Max(1, lm.currentLevelsNumbersOfLaps) : 1;
        return level.lapPar > 0f ? StarsForShareLeft(level.lapPar * laps, time) : 3;
    }

    /// <summary>Stars for <paramref name="used"/> seconds of a <paramref name="limit"/>: 30 % or more left gives 3, 15 % or more 2.</summary>
    public static int StarsForShareLeft(float limit, float used)
    {
        float p = (limit - used) / limit * 100f;
        if (p >= 30f) return 3;
        if (p >= 15f) return 2;
        return 1;
    }

    /// <summary>The clock's text: minutes and seconds, each cut toward zero and written with at least two digits.</summary>
    public static string Format(float seconds)
    {
        int minutes = (int)(seconds / 60f);
        int rest = (int)(seconds % 60f);
        return HudTexts.Clock(minutes, rest);
    }

    int shownClock = int.MinValue;
    string shownText;

    /// <summary>Writes the clock when what it reads changes (not every frame: a new text each frame is garbage), or when
    /// something else wrote the label meanwhile.</summary>
    void Show()
    {
        if (timerLabel == null) return;
        int clock = (int)(tempTime / 60f) * 100 + (int)(tempTime % 60f);
        if (clock == shownClock && ReferenceEquals(timerLabel.text, shownText)) return;
        shownClock = clock;
        timerLabel.text = shownText = Format(tempTime);
    }

    static Level CurrentLevel()
    {
        var lm = LevelsManager.instance;
        if (lm == null) return null;
        int i = MConstants.CurrentLevelNumber - 1;
        return i >= 0 && i < lm.Levels.Length ? lm.Levels[i] : null;
    }
}
