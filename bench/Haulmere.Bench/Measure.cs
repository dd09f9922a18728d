/*
 * Times code by repeated runs, taking the median, and prints named figures.
 */
using System.Diagnostics;

namespace Haulmere.Bench;

public static class Measure
{
    /// <summary>Median milliseconds of <paramref name="runs"/> calls after <paramref name="warmup"/> unmeasured ones.</summary>
    public static double MedianMs(Action body, int runs = 200, int warmup = 20, Action setup = null)
    {
        for (int i = 0; i < warmup; i++) { setup?.Invoke(); body(); }
        var t = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            // Setup runs before the clock restarts, so its cost stays out of the sample.
            setup?.Invoke();
            sw.Restart();
            body();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        // 200 runs give index 100, the upper middle sample; runs must be at least 1.
        return t[runs / 2];
    }

    public static void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.####} {unit}");
}
