using System.Text.Json;
using System.Text.Json.Serialization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One line of a leaderboard: a player's best score.</summary>
public sealed record LeaderboardEntry(string player, long score, string date);

/// <summary>
/// The game's leaderboards kept on this machine, in Leaderboard.json in the persistent-data directory. Each leaderboard
/// keeps every player's best score. The file is read with bounds and written in one step; an unreadable file counts as
/// empty (and is replaced by the next report), so a damaged file never stops the game.
/// </summary>
public sealed class LocalLeaderboards
{
    public const string FileName = "Leaderboard.json";
    const long MaxFileBytes = 1 << 20;
    const int MaxBoards = 32, MaxEntriesPerBoard = 200, MaxTextLength = 64;

    public string Path { get; }

    public LocalLeaderboards(string directory) => Path = System.IO.Path.Combine(directory, FileName);

    sealed class FileShape
    {
        [JsonPropertyName("leaderboards")]
        public Dictionary<string, List<LeaderboardEntry>> leaderboards { get; set; } = new();
    }

    /// <summary>The entries of a leaderboard, best first (ties: earliest first).</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId)
    {
        var file = Read();
        return file.leaderboards.TryGetValue(leaderboardId ?? "", out var list) ? Ordered(list, LeaderBoard.IsTimeBoard(leaderboardId)) : Array.Empty<LeaderboardEntry>();
    }

    /// <summary>Records a score; a player's entry is replaced only by a better one.</summary>
    public void Report(string leaderboardId, string player, long score, DateTime when)
    {
        if (string.IsNullOrEmpty(leaderboardId) || leaderboardId.Length > MaxTextLength) throw new ArgumentException("a leaderboard id of 1 to 64 characters is needed", nameof(leaderboardId));
        player = Clip(player);
        var file = Read();
        if (!file.leaderboards.TryGetValue(leaderboardId, out var list))
        {
            if (file.leaderboards.Count >= MaxBoards) throw new InvalidOperationException("too many leaderboards");
            file.leaderboards[leaderboardId] = list = new List<LeaderboardEntry>();
        }
        int mine = list.FindIndex(e => e.player == player);
        var entry = new LeaderboardEntry(player, score, when.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        bool lowerIsBetter = LeaderBoard.IsTimeBoard(leaderboardId);
        if (mine < 0) list.Add(entry);
        else if (lowerIsBetter ? score < list[mine].score : score > list[mine].score) list[mine] = entry;
        var kept = Ordered(list, lowerIsBetter).Take(MaxEntriesPerBoard).ToList();
        file.leaderboards[leaderboardId] = kept;
        AtomicFile.Write(Path, s => JsonSerializer.Serialize(s, file, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Best first: the highest score, or the lowest on a best-time board; ties keep the earliest first.</summary>
    static IReadOnlyList<LeaderboardEntry> Ordered(List<LeaderboardEntry> list, bool lowerIsBetter) =>
        list.Select((e, i) => (e, i)).OrderBy(x => lowerIsBetter ? x.e.score : -x.e.score).ThenBy(x => x.i).Select(x => x.e).ToList();

    /// <summary>The leaderboards that hold at least one score.</summary>
    public IReadOnlyList<string> Boards() => Read().leaderboards.Where(b => b.Value.Count > 0).Select(b => b.Key).ToList();

    static string Clip(string s)
    {
        s = string.IsNullOrWhiteSpace(s) ? "Player" : s.Trim();
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }

    FileShape Read()
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return new FileShape();
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
            var file = JsonSerializer.Deserialize<FileShape>(File.ReadAllBytes(Path)) ?? new FileShape();
            return Clean(file);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            Debug.Log("Leaderboard file " + Path + " is unreadable (" + e.Message + "); it counts as empty");
            return new FileShape();
        }
    }

    // Whatever the file holds, only well-formed entries within the bounds are kept.
    static FileShape Clean(FileShape file)
    {
        var clean = new FileShape();
        if (file.leaderboards == null) return clean;
        foreach (var (id, list) in file.leaderboards.Take(MaxBoards))
        {
            if (string.IsNullOrEmpty(id) || id.Length > MaxTextLength || list == null) continue;
            clean.leaderboards[id] = list.Where(e => e != null && !string.IsNullOrEmpty(e.player) && e.player.Length <= MaxTextLength)
                .Take(MaxEntriesPerBoard).Select(e => e with { date = e.date is { Length: <= 32 } d ? d : "" }).ToList();
        }
        return clean;
    }
}
