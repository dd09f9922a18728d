using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The mission clock: counts the level's time limit down (or counts up without one) every physics step.</summary>
public class Timer : Behaviour
{
    [ThreadStatic] public static Timer Instance;

    public Text timerLabel;
    private float time;
    private float tempTime;

    public override void Awake() => Instance = this;

    public void resetTime()
    {
        MConstants.isTimeOver = false;
        time = 0f;
    }

    public int getStars() => 1;
}
