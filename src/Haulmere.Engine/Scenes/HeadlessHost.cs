namespace Haulmere.Engine;

/// <summary>
/// Runs a game without a window: frames of a chosen length, with real time simulated by the same frame length, so tests,
/// tools and benchmarks are repeatable. It makes its runtime the current one for the calling thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameRuntime Runtime { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, IPlatform platform = null)
    {
        Runtime = new GameRuntime();
        if (platform != null) Runtime.Platform = platform;
        FrameTime = frameTime;
        GameRuntime.Current = Runtime;
    }

    public void Step(int frames = 1)
    {
        GameRuntime.Current = Runtime;
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Runtime.Tick(FrameTime);
            Runtime.Input.NewFrame(); // what was set between frames counts as changed in the next one
        }
    }

    /// <summary>Runs frames for this much real (unscaled) time.</summary>
    public void RunFor(float realSeconds)
    {
        int frames = (int)Math.Ceiling(realSeconds / FrameTime - 1e-6);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs until the condition holds; false if it did not within the given real seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds)
    {
        int frames = (int)Math.Ceiling(maxRealSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Called at the start of each frame, before it runs: where scripted input goes.</summary>
    public event Action BeforeFrame;

    public void Dispose()
    {
        Runtime.Dispose();
        if (GameRuntime.Current == Runtime) GameRuntime.Current = null;
    }
}
