using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Haulmere.Desktop;

namespace Haulmere.Bench;

/// <summary>
/// Launch to first picture and launch to menu, in a window: the game started as a player starts it (a new process of the
/// built game, a fresh data folder), timed from its process start by the game itself, which logs both moments. Needs a
/// display (run under xvfb-run).
/// </summary>
public static class StartupBench
{
    const int Runs = 5;

    public static void Run()
    {
        if (DesktopWindow.DisplayProblem() != null)
        {
            Console.WriteLine("startup: no display, skipped (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, "Haulmere.dll");
        var splash = new List<double>(); var menu = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var dir = Directory.CreateTempSubdirectory("haulmere-startup-").FullName;
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { exe, "--data-dir", dir, "--quit-after", "4" }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                _ = p.StandardOutput.ReadToEndAsync(); _ = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(60_000)) { p.Kill(); continue; }
                var log = File.ReadAllText(Path.Combine(dir, "haulmere.log"));
                if (Moment(log, "first picture") is double s) splash.Add(s);
                if (Moment(log, "menu on screen") is double m) menu.Add(m);
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        if (splash.Count > 0) Measure.Print("startup.splash_ms", Median(splash), "ms");
        if (menu.Count > 0) Measure.Print("startup.menu_ms", Median(menu), "ms");
    }

    static double? Moment(string log, string what)
    {
        var m = Regex.Match(log, "Start-up: " + what + @" (\d+) ms after launch");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
}
