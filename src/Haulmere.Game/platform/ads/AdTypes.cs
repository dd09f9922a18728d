namespace Haulmere.Game;

/// <summary>The ads service's banner size kinds (numbered 0 to 9 in this order).</summary>
public enum BannerType { Banner = 0, Large = 1, ShortBanner = 2, Custom = 3, Adaptive = 4, IABBanner = 5, Leaderboard = 6, MediumRectangle = 7, Skyscraper = 8, Smart = 9 }

/// <summary>A pair of integers: a custom banner size or position, in the ad network's density-independent units.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static Vector2Int zero => new(0, 0);
}

/// <summary>Where the ad network's banner view goes: one of its placements, or a custom x, y.</summary>
public enum AdPlacement { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center, Custom }

/// <summary>A banner view size in density-independent units (one unit is two canvas units on the 1920x1080 reference canvas).</summary>
public sealed class AdSize
{
    /// <summary>Width that asks for the whole width of the screen.</summary>
    public const int FullWidth = -1;

    public int Width { get; }
    public int Height { get; }
    public bool IsAdaptive { get; }

    public AdSize(int width, int height) : this(width, height, false) { }
    AdSize(int width, int height, bool adaptive)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an ad size is positive ({width} x {height})");
        Width = width; Height = height; IsAdaptive = adaptive;
    }

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>An anchored adaptive banner for the current orientation: the given width (or the screen's), a height that suits it.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        if (width == FullWidth || width <= 0) width = (int)(Haulmere.Engine.UISystem.CanvasSizeFor(Haulmere.Engine.Screen.width, Haulmere.Engine.Screen.height).X / AdLayout.CanvasUnitsPerDp);
        int height = width >= 728 ? 90 : width >= 468 ? 60 : 50;
        return new AdSize(width, height, true);
    }

    public override string ToString() => $"{Width}x{Height}" + (IsAdaptive ? " adaptive" : "");
}

/// <summary>An ad request with its extras (key and value texts).</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
    public AdRequest AddExtra(string key, string value) { Extras[key] = value; return this; }
}

/// <summary>What an advert earned: a value in micro-units of a currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

public sealed record LoadAdError(int Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Which network and which request served an advert.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName);
