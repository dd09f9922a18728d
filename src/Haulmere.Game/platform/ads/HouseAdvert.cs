using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What the desktop adverts show: one of the studio's promoted games, drawn from the promoted-games table.</summary>
public sealed class HouseAdvert
{
    public string Name { get; init; }
    public string PunchLine { get; init; }
    public string Rating { get; init; }
    public string BundleId { get; init; }
    public Sprite Icon { get; init; }
    public Sprite RectangleIcon { get; init; }
    /// <summary>The game's colour, for the picture tile (its pictures are named icons the back end may not know).</summary>
    public Color Tint { get; init; }

    public string StoreUrl => StorePage.Url(BundleId);

    static readonly Color[] Palette =
    {
        Color.FromBytes(232, 98, 44), Color.FromBytes(40, 150, 220), Color.FromBytes(84, 184, 96),
        Color.FromBytes(176, 86, 200), Color.FromBytes(240, 190, 40), Color.FromBytes(220, 64, 90),
    };

    /// <summary>A darker tone of a colour (factor below 1), for a second picture of the same game.</summary>
    public static Color Shade(Color c, float factor) => new(c.r * factor, c.g * factor, c.b * factor, c.a);

    public static Color TintOf(int row) => Palette[((row % Palette.Length) + Palette.Length) % Palette.Length];

    /// <summary>A random row of the table; this game itself when the table is absent or empty.</summary>
    public static HouseAdvert Pick()
    {
        var table = PromoController.instance != null ? PromoController.instance.adsList : null;
        if (table == null || table.Length == 0)
            return new HouseAdvert { Name = "Haulmere", PunchLine = "Heavy trucks. Steep roads.", Rating = "4.5", BundleId = BuildSettings.PackageId, Tint = TintOf(0) };
        int row = Engine.Random.Range(0, table.Length);
        return From(table[row], row);
    }

    public static HouseAdvert From(AdsList game, int row) => new()
    {
        Name = game.Name,
        PunchLine = game.PunchLine,
        Rating = game.Rating,
        BundleId = game.BundleId,
        Icon = game.Icon,
        RectangleIcon = game.RectangleIcon,
        Tint = TintOf(row),
    };
}
