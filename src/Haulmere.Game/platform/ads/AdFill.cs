using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Whether an advert request is filled: always, never, or at a rate drawn from a seeded sequence, so a test or a
/// support build can make a video ready or missing and see the same sequence each run.
/// Written "always", "never" or "rate:P[:SEED]" with 0 &lt;= P &lt;= 1.
/// </summary>
public sealed class AdFill
{
    public enum Kind { Always, Never, Rate }

    public Kind kind { get; }
    public double rate { get; }
    public int seed { get; }
    readonly System.Random draws;

    AdFill(Kind kind, double rate, int seed)
    {
        this.kind = kind;
        this.rate = rate;
        this.seed = seed;
        if (kind == Kind.Rate) draws = new System.Random(seed);
    }

    public static AdFill Always() => new(Kind.Always, 1, 0);
    public static AdFill Never() => new(Kind.Never, 0, 0);
    public static AdFill Rate(double rate, int seed = 0)
    {
        if (!(rate >= 0 && rate <= 1)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a fill rate is between 0 and 1");
        return new(Kind.Rate, rate, seed);
    }

    /// <summary>The next request: filled or not.</summary>
    public bool Draw() => kind switch
    {
        Kind.Always => true,
        Kind.Never => false,
        _ => draws.NextDouble() < rate,
    };

    /// <summary>A fresh copy with its own sequence, so each kind of advert draws independently of the others.</summary>
    public AdFill Copy() => new(kind, rate, seed);

    public static bool TryParse(string text, out AdFill fill, out string error)
    {
        fill = null;
        error = null;
        var s = (text ?? "").Trim().ToLowerInvariant();
        if (s == "always") { fill = Always(); return true; }
        if (s == "never") { fill = Never(); return true; }
        var parts = s.Split(':');
        if (parts[0] == "rate" && parts.Length is 2 or 3)
        {
            if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double p) || !(p >= 0 && p <= 1))
            {
                error = $"fill rate '{parts[1]}' is not a number from 0 to 1";
                return false;
            }
            int seed = 0;
            if (parts.Length == 3 && !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                error = $"fill seed '{parts[2]}' is not an integer";
                return false;
            }
            fill = Rate(p, seed);
            return true;
        }
        error = $"ad fill '{text}' is not always, never or rate:P[:SEED]";
        return false;
    }

    /// <summary>The build's fill. A malformed setting is reported in the log and the shipped default (always) is used.</summary>
    public static AdFill FromBuildSettings()
    {
        if (TryParse(BuildSettings.AdFill, out var fill, out var error)) return fill;
        Debug.LogWarning(error + "; using always");
        return Always();
    }

    public override string ToString() => kind switch
    {
        Kind.Always => "always",
        Kind.Never => "never",
        _ => string.Create(CultureInfo.InvariantCulture, $"rate:{rate}:{seed}"),
    };
}
