/*
 * Keeps the clock values of one runtime and offers them to components through static properties.
 * Each read goes to the TimeState of the current runtime, so switching runtimes switches clocks.
 * Times are stored as doubles and narrowed to float only when read.
 */
namespace Haulmere.Engine;

/// <summary>Per-runtime clock state.</summary>
public sealed class TimeState
{
    public double time, unscaledTime, fixedTime, realtimeSinceStartupD;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public long frameCount;
    public bool inFixedStep;
    public int fixedStepsThisFrame;
}

/// <summary>Game time as the components read it. Scaled values follow <see cref="timeScale"/>; unscaled and real time do not.</summary>
public static class Time
{
    static TimeState S => GameRuntime.Current.Time;

    /// <summary>
    /// Inside a fixed step this and deltaTime give the fixed clock's values, so the same component
    /// code works in both kinds of update.
    /// </summary>
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    /// <summary>
    /// The floor of 0.0001 keeps the step above zero.
    /// </summary>
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float fixedTime => (float)S.fixedTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartupD;
    public static float timeSinceLevelLoad => (float)(S.time - GameRuntime.Current.Scenes.ActiveSceneStartTime);
    public static int frameCount => (int)S.frameCount;
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            // NaN needs its own test because NaN < 0 is false.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            S.timeScale = value;
        }
    }
}
