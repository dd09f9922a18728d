using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The promo defaults as read from content/defaults/promo.json: the promoted-games table and the default promo list.
/// A bad file stops with a <see cref="DefaultTableException"/> naming the file and the field.
/// </summary>
public sealed class PromoDefaults
{
    public const string FileName = "promo.json";

    public List<AdsList> Games = new List<AdsList>();
    /// <summary>The default promo list, with complete store links.</summary>
    public List<PromoDataSerializeableScript> Entries = new List<PromoDataSerializeableScript>();

    const int MaxRows = 64;

    public static PromoDefaults Load() => Load(Path.Combine(DefaultTables.ContentDirectory, FileName));

    public static PromoDefaults Load(string path) => TableField.ReadFile(path, Read);

    public static PromoDefaults Parse(string json, string fileName = FileName) => TableField.Parse(json, fileName, Read);

    /// <summary>The store's app page of a game: the build's store address with the details path and the identifier.</summary>
    public static string StoreLink(string bundleId) => BuildSettings.StoreHost + "store/apps/details?id=" + bundleId;

    /// <summary>Puts the default promo list into the scene: a <see cref="PromoData"/> object with one <see cref="PromoDataScript"/> child per entry.</summary>
    public GameObject BuildPromoData(Transform parent)
    {
        var go = new GameObject("PromoData");
        if (parent != null) go.transform.SetParent(parent, false);
        var data = go.AddComponent<PromoData>();
        foreach (var entry in Entries)
        {
            var entryObject = new GameObject("Promo" + entry.Id);
            entryObject.transform.SetParent(go.transform, false);
            var script = entryObject.AddComponent<PromoDataScript>();
            script.Id = entry.Id;
            script.gameLink = entry.gameLink;
            script.isPromoClicked = entry.isPromoClicked;
            data.PromoListList.Add(script);
        }
        return go;
    }

    /// <summary>A fresh copy of the table for a <see cref="PromoController"/>.</summary>
    public AdsList[] GamesTable() => Games.Select(g => new AdsList
    {
        Name = g.Name,
        Icon = g.Icon,
        RectangleIcon = g.RectangleIcon,
        BundleId = g.BundleId,
        PunchLine = g.PunchLine,
        Rating = g.Rating,
    }).ToArray();

    static PromoDefaults Read(TableField root)
    {
        root.Object("games", "entries");
        var defaults = new PromoDefaults();
        // The promo card and buttons draw from both lists without testing for emptiness.
        defaults.Games = root.Get("games").List(1, MaxRows, ReadGame);
        defaults.Entries = root.Get("entries").List(1, MaxRows, ReadEntry);
        return defaults;
    }

    static AdsList ReadGame(TableField row, int index)
    {
        row.Object("Name", "Icon", "RectangleIcon", "BundleId", "PunchLine", "Rating");
        return new AdsList
        {
            Name = row.String("Name", 64),
            Icon = new Sprite(row.String("Icon", 128)),
            RectangleIcon = row.Has("RectangleIcon") ? new Sprite(row.String("RectangleIcon", 128)) : null,
            BundleId = BundleId(row.Get("BundleId")),
            PunchLine = row.String("PunchLine", 160),
            Rating = row.String("Rating", 16),
        };
    }

    static PromoDataSerializeableScript ReadEntry(TableField row, int index)
    {
        row.Object("Id", "BundleId", "isPromoClicked");
        return new PromoDataSerializeableScript
        {
            Id = row.Int("Id", 1, MaxRows),
            gameLink = StoreLink(BundleId(row.Get("BundleId"))),
            isPromoClicked = row.Bool("isPromoClicked"),
        };
    }

    // The identifier ends up in an address, so only the characters store identifiers use are allowed.
    static string BundleId(TableField field)
    {
        string id = field.String(128);
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_'))
                throw field.Error($"must be a store identifier of letters, digits, '.' and '_' (has '{c}')");
        return id;
    }
}
