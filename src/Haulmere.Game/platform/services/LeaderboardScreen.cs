/*
 * Builds a hidden leaderboard overlay once, then refills the same widgets whenever a board is
 * opened, stepped to or given a new score. The board id is the shared state: Open and Step set it,
 * and Refresh then reads that board's scores from the services' leaderboard file. Only the inner
 * panel is shown and hidden, while the canvas object stays active so that Update keeps draining
 * the services' queue with the board closed.
 */
using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The game services' leaderboard screen, on its own canvas above the game (below the adverts) and kept across scene
/// loads. Its frame also delivers the game services' callbacks.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int SortingOrder = 900;
    /// <summary>
    /// Row tops start at 210 and step by 82, so the eighth starts at 784 and, being 72 high, ends
    /// at 856 on the 900-high sheet; a ninth would end at 938. Scores past the eighth stay in the
    /// file but are not shown.
    /// </summary>
    public const int RowsShown = 8;

    GameServices services;
    GameObject panel;
    Text signedIn, empty, boardName;
    GameObject prev, next;
    readonly List<(GameObject row, Text rank, Text name, Text score, Image back)> rows = new();
    /// <summary>
    /// Null until the first Open. It survives Close, but the next Open overwrites it.
    /// </summary>
    string boardId;

    static readonly Color Amber = Color.FromBytes(255, 179, 0);
    static readonly Color Paper = Color.FromBytes(236, 240, 246);
    static readonly Color Muted = Color.FromBytes(160, 172, 190);
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), TR = new(1, 0), MC = new(0.5f, 0.5f);

    internal static LeaderboardScreen Create(GameServices services)
    {
        var go = UIFactory.Canvas("GameServicesOverlay", SortingOrder);
        // The object stays off until the services are set and the widgets exist, so the screen
        // goes live only when complete.
        go.SetActive(false);
        var screen = go.AddComponent<LeaderboardScreen>();
        screen.services = services;
        screen.Build();
        go.SetActive(true);
        DontDestroyOnLoad(go);
        return screen;
    }

    /// <summary>
    /// Runs whether or not the board is showing. GameServices creates this screen before it queues
    /// anything, because without it no frame would run the queue.
    /// </summary>
    public override void Update() => services?.RunQueued();

    void Build()
    {
        panel = UIFactory.Node(transform, "Leaderboard");
        var dim = panel.AddComponent<Image>();
        dim.color = new Color(0.01f, 0.015f, 0.025f, 0.7f);
        var sheet = UIFactory.Panel(panel.transform, "Panel", MC, Vector2.Zero, new Vector2(1100, 900), new Color(0.05f, 0.065f, 0.09f, 0.97f), 0.05f);
        var img = sheet.GetComponent<Image>();
        img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.14f);
        var p = sheet.transform;

        var trophy = new GameObject("Trophy", ui: true);
        trophy.transform.SetParent(p, false);
        trophy.Rect().Place(TL, new Vector2(56, 40), new Vector2(84, 84));
        var star = trophy.AddComponent<Image>();
        star.sprite = Sprite.Icon("star"); star.color = Amber; star.raycastTarget = false; star.preserveAspect = true;

        Label(p, "Title", "LEADERBOARD", TL, new Vector2(160, 36), new Vector2(700, 70), 58, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        signedIn = Label(p, "SignedIn", "", TL, new Vector2(162, 104), new Vector2(800, 40), 28, Muted, FontStyle.Normal, TextAnchor.MiddleLeft);

        var close = UIFactory.Button(p, "LeaderboardClose", null, TR, new Vector2(-24, 24), new Vector2(84, 84), Close, Color.FromBytes(54, 64, 82));
        close.GetComponent<Image>().cornerRadius = 0.5f;
        var cross = new GameObject("Icon", ui: true);
        cross.transform.SetParent(close.transform, false);
        cross.Rect().Place(MC, Vector2.Zero, new Vector2(46, 46));
        var ci = cross.AddComponent<Image>();
        // The cross lies over the button, so it is left out of raycasts and the click lands on the
        // button itself.
        ci.sprite = Sprite.Icon("cross"); ci.color = Paper; ci.raycastTarget = false;

        // Which board: the total stars first, then each level's best times, then the rank.
        boardName = Label(p, "BoardName", "", TC, new Vector2(0, 150), new Vector2(700, 44), 32, Amber, FontStyle.Black);
        prev = Arrow(p, "LeaderboardPrev", -420, () => Step(-1), flip: true).gameObject;
        next = Arrow(p, "LeaderboardNext", 420, () => Step(1), flip: false).gameObject;

        for (int i = 0; i < RowsShown; i++)
        {
            var row = UIFactory.Panel(p, "Row" + (i + 1), TC, new Vector2(0, 210 + i * 82), new Vector2(980, 72), Color.FromBytes(30, 38, 52, 235), 0.2f);
            var back = row.GetComponent<Image>();
            back.raycastTarget = false;
            var rank = Label(row.transform, "Rank", "", TL, new Vector2(20, 0), new Vector2(90, 72), 38, Amber, FontStyle.Black);
            var name = Label(row.transform, "Name", "", TL, new Vector2(130, 0), new Vector2(560, 72), 34, Paper, FontStyle.Bold, TextAnchor.MiddleLeft);
            var score = Label(row.transform, "Score", "", TR, new Vector2(-30, 0), new Vector2(260, 72), 38, Paper, FontStyle.Black, TextAnchor.MiddleRight);
            rows.Add((row, rank, name, score, back));
        }
        empty = Label(p, "NoScores", "No scores on this computer yet.", TC, new Vector2(0, 420), new Vector2(900, 60), 34, Muted, FontStyle.Normal);
        // While open the board takes the back key (it closes the board, not the menu beneath) and the focus.
        var layer = panel.AddComponent<UILayer>();
        layer.first = close;
        layer.onBack.AddListener(Close);
        // Hides only the panel; switching off the canvas object instead would stop Update and hold
        // back queued callbacks.
        panel.SetActive(false);
    }

    Button Arrow(Transform p, string name, float x, Action onClick, bool flip)
    {
        var b = UIFactory.Button(p, name, null, TC, new Vector2(x, 140), new Vector2(72, 64), onClick, Color.FromBytes(54, 64, 82));
        b.GetComponent<Image>().cornerRadius = 0.3f;
        var icon = new GameObject("Icon", ui: true);
        icon.transform.SetParent(b.transform, false);
        icon.Rect().Place(MC, Vector2.Zero, new Vector2(40, 40));
        // One icon serves both arrows: a negative x scale mirrors it for the left one.
        if (flip) icon.transform.localScale = new Vector3(-1, 1, 1);
        var img = icon.AddComponent<Image>();
        img.sprite = Sprite.Icon("play"); img.color = Paper; img.raycastTarget = false;
        return b;
    }

    /// <summary>The boards the arrows step through: total stars, the best times that have scores, the rank board if it has any.</summary>
    List<string> BoardList()
    {
        var withScores = services.Leaderboards.Boards();
        var list = new List<string> { LeaderBoard.leaderboard_stars };
        // Ordinal order compares ids by character code, so the stepping order does not vary with
        // the machine's culture.
        list.AddRange(withScores.Where(LeaderBoard.IsTimeBoard).OrderBy(id => id, StringComparer.Ordinal));
        if (withScores.Contains(LeaderBoard.leaderboard_rank)) list.Add(LeaderBoard.leaderboard_rank);
        // The current board may have no scores yet and so be missing from the file's boards.
        // Putting it in front gives Step a position to move from; once left, it drops out of the
        // list.
        if (boardId != null && !list.Contains(boardId)) list.Insert(0, boardId);
        return list;
    }

    void Step(int by)
    {
        var list = BoardList();
        int i = list.IndexOf(boardId);
        // Adding the count keeps the index from going negative, so the arrows wrap: with 3 boards,
        // -1 from index 0 gives (0 - 1 + 3) % 3 = 2, and +1 from index 2 gives 0.
        boardId = list[((i < 0 ? 0 : i) + by + list.Count) % list.Count];
        Refresh();
    }

    public string BoardId => boardId;

    static readonly string[] LandscapeNames = { "ARCTIC", "GREEN LAND", "WINTER MOUNTAIN" };

    public static string BoardTitle(string id)
    {
        if (id == LeaderBoard.leaderboard_stars) return "TOTAL STARS";
        if (id == LeaderBoard.leaderboard_rank) return "RANK";
        // The range check guards the array index env - 1; an id with any other landscape number is
        // shown as it stands.
        if (LeaderBoard.TryParseLevelTime(id, out int env, out int level) && env is >= 1 and <= 3)
            return $"{LandscapeNames[env - 1]} \u00b7 LEVEL {level} \u00b7 BEST TIME";
        return id ?? "";
    }

    /// <summary>A score as the board shows it: a time board's hundredths as minutes and seconds, others as a number.</summary>
    public static string ScoreText(string id, long score) => LeaderBoard.IsTimeBoard(id)
        ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", score / 6000, score / 100 % 60, score % 100)
        : score.ToString("N0", CultureInfo.InvariantCulture);

    internal void Open(string leaderboardId)
    {
        boardId = leaderboardId;
        // Filled before it is shown, so the panel never appears with the previous board's rows.
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    public bool IsOpen => panel != null && panel.activeSelf;

    /// <summary>
    /// Reads the leaderboard file twice, for the scores and for the board list, so call it on a
    /// change and not every frame.
    /// </summary>
    internal void Refresh()
    {
        var me = services.localUser;
        signedIn.text = me.authenticated ? "Signed in as " + me.userName + " \u00b7 scores on this computer" : "Not signed in \u00b7 scores on this computer";
        // Scores come best first, so the row index gives the rank; tied players get consecutive
        // ranks, not a shared one.
        var scores = services.Leaderboards.Scores(boardId);
        boardName.text = BoardTitle(boardId);
        // The stars board is always listed, so a count of 1 means the arrows would lead back to
        // the same board.
        bool many = BoardList().Count > 1;
        prev.SetActive(many);
        next.SetActive(many);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            bool has = i < scores.Count;
            r.row.SetActive(has);
            if (!has) continue;
            var e = scores[i];
            bool mine = me.authenticated && e.player == me.userName;
            r.rank.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            r.name.text = e.player;
            // On a time board 12345 becomes 2:03.45 (12345 / 6000 = 2, 123 % 60 = 3, 12345 % 100 =
            // 45); on others it becomes 12,345.
            r.score.text = ScoreText(boardId, e.score);
            // Both cases set the colour because rows are reused: a highlight left from another
            // board would otherwise mark the wrong player.
            r.back.color = mine ? new Color(1f, 0.7f, 0f, 0.28f) : Color.FromBytes(30, 38, 52, 235);
        }
        empty.gameObject.SetActive(scores.Count == 0);
    }

    static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color color, FontStyle style, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        t.color = color;
        t.fontStyle = style;
        return t;
    }
}
