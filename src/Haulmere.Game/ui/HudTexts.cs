using System.Globalization;

namespace Haulmere.Game;

/// <summary>
/// The texts the HUD shows over and over (speeds, clock readings), each made once per process and handed out again, so
/// a label that changes every few frames makes no garbage. The tables are shared by every game in the process: a string
/// is immutable and two threads filling the same slot store equal texts.
/// </summary>
public static class HudTexts
{
    public const int MaxNumber = 999;
    /// <summary>Clock readings up to 99 minutes 59 seconds are kept; longer ones are formatted each time.</summary>
    public const int MaxClockMinutes = 99;

    static readonly string[] numbers = new string[MaxNumber + 1];
    static readonly string[] clocks = new string[(MaxClockMinutes + 1) * 60];

    /// <summary>A whole number in invariant digits.</summary>
    public static string Number(int n) =>
        (uint)n <= MaxNumber ? numbers[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The clock's reading "MM : SS" (each part at least two digits).</summary>
    public static string Clock(int minutes, int seconds)
    {
        if (minutes < 0 || minutes > MaxClockMinutes || seconds < 0 || seconds >= 60)
            return string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00}", minutes, seconds);
        return clocks[minutes * 60 + seconds] ??= string.Create(7, (minutes, seconds), static (span, v) =>
        {
            span[0] = (char)('0' + v.minutes / 10); span[1] = (char)('0' + v.minutes % 10);
            " : ".AsSpan().CopyTo(span[2..]);
            span[5] = (char)('0' + v.seconds / 10); span[6] = (char)('0' + v.seconds % 10);
        });
    }

    static readonly string[] percents = new string[101];

    /// <summary>"N %" for 0 to 100 (the loading cover's, every frame of a load).</summary>
    public static string Percent(int n) =>
        (uint)n <= 100 ? percents[n] ??= n.ToString(CultureInfo.InvariantCulture) + " %" : n.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Makes the numbers up to <paramref name="n"/> now (at a level's start), not while it is played.</summary>
    public static void PrepareNumbers(int n)
    {
        for (int i = 0; i <= Math.Min(n, MaxNumber); i++) Number(i);
    }

    /// <summary>Makes the clock readings from 0 to <paramref name="totalSeconds"/> now (at a level's start).</summary>
    public static void PrepareClock(int totalSeconds)
    {
        for (int s = 0; s <= Math.Min(totalSeconds, clocks.Length - 1); s++) Clock(s / 60, s % 60);
    }
}
