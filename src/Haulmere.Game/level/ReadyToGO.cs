using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The start of a drive. In free drive the controls wait for the mission panel's start button; in a level the scene's
/// start binding runs a four-step countdown (a caption and an intro camera per step, two seconds of real time apart),
/// but only on the first level of a run, since the step counter lives for the whole run. The mission clock waits for
/// the release: <see cref="MConstants.isGameStarted"/> is set when the controls are handed over, so the countdown's
/// eight seconds never come off a level's time limit.
/// </summary>
public class ReadyToGO : Behaviour
{
    /// <summary>Countdown step; kept for the whole run (of the game's thread), so only the first level of a run counts down.</summary>
    [ThreadStatic] public static int count;

    public GameObject[] TextArray = Array.Empty<GameObject>();
    public GameObject blackImage;
    public MobileDriveButtons rcMobileButton;
    public GameObject MissionInfo;

    public const float StepSeconds = 2f;
    public const int Steps = 4;

    bool released;

    /// <summary>Whether this scene's drive has begun (the controls were handed over).</summary>
    public bool Released => released;

    /// <summary>A level's clock waits for the release; the flag may still be set by the level played before.</summary>
    public override void Awake()
    {
        if (MConstants.CurrentGameMode != MConstants.GAME_MODES.FREE) MConstants.isGameStarted = false;
    }

    public override void Start()
    {
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE)
        {
            count = 5;
            MConstants.isGameStarted = false;
            if (MissionInfo != null) MissionInfo.SetActive(true);
            if (rcMobileButton != null)
            {
                rcMobileButton.disableControlles();
                rcMobileButton.enabled = false;
            }
        }
    }

    public void StartGame()
    {
        MConstants.isGameStarted = true;
        if (MissionInfo != null) MissionInfo.SetActive(false);
        readyToGo();
    }

    public void readyToGo()
    {
        if (blackImage != null) blackImage.SetActive(true);
        Counter();
    }

    public void Counter()
    {
        if (count >= Steps)
        {
            HideCaptions();
            if (rcMobileButton != null)
            {
                rcMobileButton.enabled = true;
                rcMobileButton.enableControlles();
            }
            if (blackImage != null) blackImage.SetActive(false);
            released = true;
            MConstants.isGameStarted = true;
            return;
        }
        if (blackImage != null)
        {
            blackImage.SetActive(false);
            blackImage.SetActive(true);
        }
        HideCaptions();
        if (count < TextArray.Length && TextArray[count] != null) TextArray[count].SetActive(true);
        count++;
        var lm = LevelsManager.instance;
        if (lm != null) lm.CurrentLevel.ActiveCamera(count);
        StartCoroutine(WaitStep());
    }

    System.Collections.IEnumerator WaitStep()
    {
        float started = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - started < StepSeconds) yield return null;
        Counter();
    }

    void HideCaptions()
    {
        foreach (var caption in TextArray) if (caption != null) caption.SetActive(false);
    }
}
