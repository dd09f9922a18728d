using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>An AI truck in a lap race: its laps and times, and the top speed its driver keeps to (km/h, at most 200).</summary>
public sealed class AIRacer : Behaviour
{
    public int currentLap;
    public bool inBrakeZone;
    public float startTime, endTime;
    public float maximumSpeed = 80f;

    AIDriver driver;

    public override void Awake() => driver = GetComponent<AIDriver>() ?? GetComponentInChildren<AIDriver>();

    public override void OnEnable() => startTime = Time.time;

    public override void FixedUpdate()
    {
        driver ??= GetComponent<AIDriver>() ?? GetComponentInChildren<AIDriver>();
        if (driver == null) return;
        driver.maximumSpeed = MathF.Min(200f, maximumSpeed);
        driver.stopNow = inBrakeZone;
    }
}
