/*
 * Builds the command line for the game, runs it to its end and hands back exit code and output;
 * the game is a dll, so dotnet hosts it, itself wrapped in xvfb-run when a window is wanted
 * without a display.
 */
using System.Diagnostics;

namespace Haulmere.Tests;

/// <summary>Starts the real game executable (built beside the tests) in its own process, under Xvfb when there is no display.</summary>
public static class GameProcess
{
    public static string ExePath => Path.Combine(AppContext.BaseDirectory, "Haulmere.dll");

    public static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>Why a windowed run cannot happen here, or null.</summary>
    public static string WindowProblem => HaveDisplay || XvfbRun != null ? null : "no display and no xvfb-run";

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, bool windowed, int timeoutSeconds = 120, string dataDir = null,
        IReadOnlyDictionary<string, string> environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var all = new List<string>();
        if (windowed && !HaveDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("no display and no xvfb-run");
            // -a picks a free server number, so parallel runs do not collide. The screen size is
            // also the size a fullscreen capture gets.
            all.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" });
        }
        else psi.FileName = "dotnet";
        all.Add(ExePath);
        all.AddRange(args);
        foreach (var a in all) psi.ArgumentList.Add(a);
        if (dataDir != null) psi.Environment["HAULMERE_DATA_DIR"] = dataDir;
        // Applied after dataDir, so an entry for the same variable wins here.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; otherwise a full one would block it and the
        // wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree has to go, as the game may be a grandchild below xvfb-run. The
            // exception means it ended in the meantime.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not stop within {timeoutSeconds} s: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "haulmere-it-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
