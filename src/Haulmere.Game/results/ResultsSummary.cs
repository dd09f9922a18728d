using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>How a level ended, as the results screen tells it and the play report prints it.</summary>
public sealed class LevelOutcome
{
    public MConstants.GAME_MODES Mode;
    /// <summary>Landscape 1 to 3 the level was driven in (0 when unknown, as in free drive).</summary>
    public int Environment;
    public int Level;
    public bool Won;
    /// <summary>Seconds on the mission clock (up to the limit).</summary>
    public float Seconds;
    /// <summary>The time limit; null for a level without one.</summary>
    public float? Limit;
    public bool Survival;
    /// <summary>A lap race's par time for all its laps (0: none).</summary>
    public float Par;
    /// <summary>Stars of this run, 1 to 3 for a win, 0 for a loss.</summary>
    public int Stars;
    /// <summary>The level's record in this landscape after this run (null: never won here).</summary>
    public LevelRecord Best;
    public bool NewBestTime;
    public int Gold, Cash, Xp;
    /// <summary>What this win opened or earned, one line each ("LEVEL 6 IS OPEN", a new rank).</summary>
    public List<string> News = new();

    public float? TimeLeft => Limit is float l && !Survival ? Math.Max(0f, l - Seconds) : null;
}

/// <summary>
/// The story part of the results screen: the stars of the run, the time taken and left (or survived, or against par),
/// the best time and stars of the level in this landscape, what the win opened, and the reward as gold, cash and
/// experience. The game-over screen fills it when it settles the level.
/// </summary>
public class ResultsSummary : Behaviour
{
    public Image[] stars = Array.Empty<Image>();
    public Text timeCaption, timeValue, secondCaption, secondValue, bestCaption, bestValue;
    public Image[] bestStars = Array.Empty<Image>();
    public GameObject secondColumn, bestColumn;
    public Text news;
    public Text gold, cash, xp;

    public static readonly Color StarOn = Color.FromBytes(255, 179, 0);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.16f);
    static readonly Color Muted = new(1f, 1f, 1f, 0.62f);
    static readonly Color NewsColour = Color.FromBytes(120, 230, 140);
    static readonly Vector2 Top = new(0.5f, 0f);

    public LevelOutcome Shown { get; private set; }

    public void Show(LevelOutcome o)
    {
        Shown = o;
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < o.Stars ? StarOn : StarOff;

        bool timed = o.Mode != MConstants.GAME_MODES.FREE;
        timeCaption.text = o.Survival ? "SURVIVED" : "TIME";
        timeValue.text = Clock(o.Seconds);
        if (o.TimeLeft is float left) { secondCaption.text = "LEFT"; secondValue.text = Clock(left); }
        else if (o.Survival && o.Limit is float limit) { secondCaption.text = "OF"; secondValue.text = Clock(limit); }
        else if (o.Par > 0f) { secondCaption.text = "PAR"; secondValue.text = Clock(o.Par); }
        else { secondCaption.text = ""; secondValue.text = ""; }
        Set(secondColumn, timed && secondValue.text.Length > 0);

        var best = o.Best;
        Set(bestColumn, timed);
        bestValue.text = best == null ? "—" : best.BestSeconds is float b ? Clock(b) : "WON";
        for (int i = 0; i < bestStars.Length; i++) bestStars[i].color = best != null && i < best.BestStars ? StarOn : StarOff;

        bestCaption.text = o.NewBestTime ? "NEW BEST!" : "BEST HERE";
        bestCaption.color = o.NewBestTime ? NewsColour : Muted;
        news.text = string.Join("\n", o.News);

        // The gold label is the screen's own reward label, which the settling fills with the gold as a plain number.
        cash.text = o.Cash.ToString(CultureInfo.InvariantCulture);
        xp.text = o.Xp.ToString(CultureInfo.InvariantCulture) + " XP";
    }

    /// <summary>Minutes, seconds and tenths: 75.25 s is "1:15.2".</summary>
    public static string Clock(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        int tenths = (int)MathF.Floor(seconds * 10f + 1e-3f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    static void Set(GameObject go, bool on) { if (go != null) go.SetActive(on); }

    /// <summary>
    /// Lays the summary out on the results panel (top-anchored, <paramref name="top"/> units down): stars at the top,
    /// then the time row, the news line and the reward row, <see cref="Height"/> units in all below the title.
    /// Returns the component; <paramref name="starsRow"/> is the stars' own object (shown with a win only).
    /// </summary>
    public static ResultsSummary Build(Transform panel, float starsTop, float top, out GameObject starsRow)
    {
        var root = UIFactory.Node(panel, "Summary");
        root.Rect().Place(Top, Vector2.Zero, new Vector2(1100, 900));
        var s = root.AddComponent<ResultsSummary>();

        var row = starsRow = UIFactory.Node(panel, "Stars");
        row.Rect().Place(Top, new Vector2(0, starsTop), new Vector2(460, 130));
        s.stars = new[] { -150f, 0f, 150f }.Select((x, i) => Star(row.transform, "Star" + (i + 1), new Vector2(x, i == 1 ? 0 : 14), i == 1 ? 130 : 108)).ToArray();

        // Time row: three columns.
        Column(root.transform, "Time", -340, top, out s.timeCaption, out s.timeValue);
        s.secondColumn = Column(root.transform, "Second", 0, top, out s.secondCaption, out s.secondValue);
        s.bestColumn = Column(root.transform, "Best", 340, top, out s.bestCaption, out s.bestValue);
        s.bestCaption.text = "BEST HERE";
        s.bestStars = new[] { -44f, 0f, 44f }.Select((x, i) => Star(s.bestColumn.transform, "BestStar" + (i + 1), new Vector2(x, 108), 38)).ToArray();

        s.news = UIFactory.Label(root.transform, "News", "", Top, new Vector2(0, top + NewsTop), new Vector2(1040, 112), 31);
        s.news.color = NewsColour;
        s.news.fontStyle = FontStyle.Black;

        // Reward row: gold, cash and experience, each an icon and a number.
        var caption = UIFactory.Label(root.transform, "RewardCaption", "REWARD", Top, new Vector2(0, top + 272), new Vector2(600, 36), 28);
        caption.color = Muted;
        s.gold = Amount(root.transform, "goldPaid", "coin", StarOn, -340, top + 308);
        s.cash = Amount(root.transform, "cashPaid", "cash", Color.FromBytes(120, 220, 130), 0, top + 308);
        s.xp = Amount(root.transform, "xpPaid", "podium", Color.FromBytes(140, 190, 255), 340, top + 308);
        return s;
    }

    /// <summary>Units the summary takes below its <c>top</c>; the news line is <see cref="NewsTop"/> below it.</summary>
    public const float Height = 390f, NewsTop = 152f;

    /// <summary>
    /// A loss puts the skip offer where the news line goes, but a loss can still bring news (a rank reached through its
    /// experience). Then the offer moves up into the gap under the time row and the news takes one line under it, so
    /// neither covers the other; without news (or without the offer) both keep their places.
    /// </summary>
    public void ShareNewsRow(GameObject offer, float top)
    {
        var newsRect = news.gameObject.Rect();
        bool share = offer != null && offer.activeSelf && news.text.Length > 0;
        newsRect.Place(Top, new Vector2(0, top + (share ? NewsTop + 48f : NewsTop)), new Vector2(1040, share ? 66f : 112f));
        if (offer == null) return;
        var offerRect = offer.Rect();
        offerRect.Place(Top, new Vector2(0, top + (share ? NewsTop - 30f : NewsTop)), new Vector2(offerRect.sizeDelta.X, share ? 72f : 80f));
    }

    static GameObject Column(Transform parent, string name, float x, float y, out Text caption, out Text value)
    {
        var col = UIFactory.Node(parent, name);
        col.Rect().Place(Top, new Vector2(x, y), new Vector2(320, 150));
        caption = UIFactory.Label(col.transform, "Caption", "", Top, Vector2.Zero, new Vector2(320, 36), 28);
        caption.color = Muted;
        value = UIFactory.Label(col.transform, "Value", "", Top, new Vector2(0, 40), new Vector2(320, 70), 56);
        value.fontStyle = FontStyle.Black;
        return col;
    }

    static Text Amount(Transform parent, string name, string icon, Color colour, float x, float y)
    {
        var cell = UIFactory.Node(parent, name + "Cell");
        cell.Rect().Place(Top, new Vector2(x, y), new Vector2(320, 76));
        Icon(cell.transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(18, 0), 64, colour);
        var t = UIFactory.Label(cell.transform, name, "0", new Vector2(0f, 0.5f), new Vector2(94, 0), new Vector2(226, 76), 46, TextAnchor.MiddleLeft);
        t.fontStyle = FontStyle.Black;
        return t;
    }

    static Image Star(Transform parent, string name, Vector2 offset, float size) => Icon(parent, name, "star", Top, offset, size, StarOff);

    static Image Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color colour) =>
        LevelScreens.Icon(parent, name, icon, anchor, offset, size, colour).GetComponent<Image>();
}
