using System.Text.Json;

namespace Haulmere.Game;

/// <summary>
/// Experience thresholds of the ranks and the rank-up reward, from content/progress/ranks.json. Each game over pays
/// experience; once it reaches the next rank's threshold the menu opens the rank-up popup, whose collect button raises
/// the rank by one. Ranks past the end of the table keep its last step.
/// </summary>
public sealed class RankTable
{
    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, "content", "progress", "ranks.json");

    /// <summary>Experience needed for rank r is element r - 1; element 0 is 0 (a new player's rank 1).</summary>
    public IReadOnlyList<int> XpForRank { get; }
    public int LevelUpReward { get; }

    RankTable(int[] xp, int reward) { XpForRank = xp; LevelUpReward = reward; }

    static RankTable current;
    /// <summary>The game's table, read once.</summary>
    public static RankTable Current => current ??= Load(ContentPath);

    public static RankTable Load(string path) => Parse(Path.GetFileName(path), File.ReadAllText(path));

    public static RankTable Parse(string fileName, string json)
    {
        Exception Bad(string field, string problem) => new InvalidDataException($"rank file '{fileName}': field '{field}': {problem}");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw Bad("(file)", $"not valid JSON: {e.Message}"); }
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Bad("(file)", "expected an object");
        if (!root.TryGetProperty("xpForRank", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() < 2)
            throw Bad("xpForRank", "expected a list of at least two thresholds");
        var xp = new List<int>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < 0) throw Bad($"xpForRank[{xp.Count}]", "expected a whole number, 0 or more");
            if (xp.Count == 0 && v != 0) throw Bad("xpForRank[0]", "rank 1 needs no experience: expected 0");
            if (xp.Count > 0 && v <= xp[^1]) throw Bad($"xpForRank[{xp.Count}]", $"must be above the rank before ({xp[^1]}), got {v}");
            xp.Add(v);
        }
        int reward = 0;
        if (root.TryGetProperty("levelUpReward", out var r) && (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out reward) || reward < 0))
            throw Bad("levelUpReward", "expected a whole number of gold, 0 or more");
        return new RankTable(xp.ToArray(), reward);
    }

    /// <summary>Experience a rank needs (ranks past the table keep its last step).</summary>
    public int XpFor(int rank)
    {
        if (rank <= 1) return 0;
        int n = XpForRank.Count;
        if (rank <= n) return XpForRank[rank - 1];
        long step = XpForRank[n - 1] - XpForRank[n - 2];
        return (int)Math.Min(int.MaxValue, XpForRank[n - 1] + step * (rank - n));
    }

    /// <summary>The highest rank that <paramref name="xp"/> experience earns.</summary>
    public int RankFor(int xp)
    {
        int rank = 1;
        while (rank < 10000 && XpFor(rank + 1) <= xp) rank++;
        return rank;
    }

    /// <summary>Whether the player's experience has reached the rank after theirs (the rank-up popup is due).</summary>
    public bool RankUpDue(PlayerDataSerializeable data) => data.xpoints >= XpFor(data.Rank + 1);
}
