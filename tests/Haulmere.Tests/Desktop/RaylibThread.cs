using System.Collections.Concurrent;
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

/// <summary>Skips a test that needs a window when there is no display (CI runs these under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is string problem) Skip = problem;
    }
}

/// <summary>
/// GL contexts belong to one thread, and xunit moves tests between threads: every raylib call of the tests runs
/// on this one thread, which owns a hidden window when there is a display.
/// </summary>
public sealed class RaylibThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    DesktopWindow window;

    public bool HasWindow { get; private set; }

    public RaylibThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "raylib" };
        thread.Start();
        Run(() =>
        {
            if (DesktopWindow.DisplayProblem() != null) return;
            window = DesktopWindow.Open(new WindowOptions { Hidden = true, Msaa = false, VSync = false, TargetFps = 0, LogLevel = Raylib_cs.TraceLogLevel.Error });
            HasWindow = true;
        });
    }

    void Loop()
    {
        foreach (var action in work.GetConsumingEnumerable()) action();
    }

    public void Run(Action action) => Run<object>(() => { action(); return null; });

    public T Run<T>(Func<T> func)
    {
        T result = default;
        Exception failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = func(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    public void Dispose()
    {
        Run(() => window?.Dispose());
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class RaylibCollection : ICollectionFixture<RaylibThread>
{
    public const string Name = "raylib";
}
