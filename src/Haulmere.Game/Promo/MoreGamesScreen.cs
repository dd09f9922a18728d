using System.Numerics;
using Haulmere.Engine;
using static Haulmere.Game.PromoWidgets;

namespace Haulmere.Game;

/// <summary>
/// Fills the menu's MORE_GAMES popup: a rotating promo card, one row per promoted game with its store button, a picture
/// of a promo the player has not followed yet, the leaderboard button and the close button.
/// </summary>
public static class MoreGamesScreen
{
    public const int RowsShown = 3;

    /// <summary>
    /// Builds into the popup's "Panel/Content" node (a 1300 x 800 panel whose title takes the top 130 units), or into a
    /// panel of its own when the popup has none. The popup's root gets the <see cref="MoreGames"/> component, so it follows
    /// the popup's opening and closing. A popup already filled is left as it is.
    /// </summary>
    public static MoreGames Build(Transform moreGamesPopup)
    {
        var root = moreGamesPopup.gameObject;
        if (root.GetComponent<MoreGames>() is { } built) return built;
        var content = moreGamesPopup.Find("Panel/Content") ?? OwnPanel(moreGamesPopup);
        var screen = root.AddComponent<MoreGames>();

        CrossPromotionCard.Build(content, TL, new Vector2(48, 136), embedded: true);

        Label(content, "AllGames", "ALL OUR GAMES", TL, new Vector2(652, 136), new Vector2(600, 44), 30, Muted, FontStyle.Bold, TextAnchor.MiddleLeft);
        var games = Games();
        for (int i = 0; i < Math.Min(RowsShown, games.Length); i++) GameRow(content, screen, games[i], i);

        PromoPicture(content, games);
        var board = Btn(content, "ShowLeaderboard", "LEADERBOARD", TL, new Vector2(962, 580), new Vector2(290, 84), null, fontSize: 30);
        LeaderboardOnPress(board, root.transform);
        Icon(board.transform, "Icon", "star", ML, new Vector2(18, 0), 40, Amber);
        board.GetComponentInChildren<Text>(true).gameObject.Rect().anchoredPosition = new Vector2(22, 0);
        Btn(content, "Onclose", "BACK", TL, new Vector2(962, 676), new Vector2(290, 84), screen.Onclose, primary: true, fontSize: 36);
        return screen;
    }

    /// <summary>
    /// Wires a button to the leaderboard. The sign-in (whose success opens the leaderboard) starts with the first press,
    /// not when a screen opens, so the board never pops up over a screen the player opened for something else.
    /// </summary>
    public static SocialScores LeaderboardOnPress(Button button, Transform holderParent)
    {
        var holder = new GameObject("SocialScores");
        holder.transform.SetParent(holderParent, false);
        holder.SetActive(false);
        var social = holder.AddComponent<SocialScores>();
        button.onClick.AddListener(() =>
        {
            if (!holder.activeSelf) holder.SetActive(true); // first press: sign in, which shows the board
            else social.ShowLeaderboard();
        });
        return social;
    }

    static AdsList[] Games()
    {
        var table = PromoController.instance != null ? PromoController.instance.adsList : null;
        return table is { Length: > 0 } ? table : PromoDefaults.Load().GamesTable();
    }

    static void GameRow(Transform parent, MoreGames screen, AdsList game, int index)
    {
        var row = Box(parent, "Game" + (index + 1), TL, new Vector2(652, 190 + index * 120), new Vector2(600, 104), CardFill, 0.2f);
        var tile = Picture(row.transform, "Icon", ML, new Vector2(14, 0), new Vector2(76, 76), 0.22f);
        tile.sprite = game.Icon;
        tile.color = HouseAdvert.TintOf(index);
        Label(tile.transform, "Initial", game.Name.Length > 0 ? game.Name[..1].ToUpperInvariant() : "", MC, Vector2.Zero, new Vector2(76, 76), 44, Ink, FontStyle.Black);
        Label(row.transform, "Name", game.Name, TL, new Vector2(106, 10), new Vector2(300, 48), 32, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        Icon(row.transform, "Star", "star", TL, new Vector2(106, 60), 30, Amber);
        Label(row.transform, "Rating", game.Rating, TL, new Vector2(142, 56), new Vector2(120, 38), 26, Muted, FontStyle.Bold, TextAnchor.MiddleLeft);
        string id = game.BundleId;
        Btn(row.transform, "OnGamClick", "GET", MR, new Vector2(-16, 0), new Vector2(150, 70), () => screen.OnGamClick(id), primary: true, fontSize: 32);
    }

    static void PromoPicture(Transform parent, AdsList[] games)
    {
        var holder = new GameObject("PromoClick", ui: true);
        holder.transform.SetParent(parent, false);
        holder.SetActive(false);
        holder.Rect().Place(TL, new Vector2(652, 580), new Vector2(290, 180));
        var promo = holder.AddComponent<PromoClickController>();
        promo.promoSpriteList = games.Select(g => g.Icon).ToList();

        var picture = Btn(holder.transform, "PromoteGame", null, TL, Vector2.Zero, new Vector2(290, 180), promo.PromoteGame, primary: true);
        var img = picture.GetComponent<Image>();
        img.cornerRadius = 0.1f;
        promo.promoImage = img;
        var band = Box(picture.transform, "Band", BC, Vector2.Zero, new Vector2(290, 56), new Color(0, 0, 0, 0.45f), 0.0f);
        Label(band.transform, "Text", "NEW \u00b7 TRY IT", MC, Vector2.Zero, new Vector2(290, 56), 28, Paper, FontStyle.Black);
        Icon(picture.transform, "Play", "play", MC, new Vector2(0, -22), 80, new Color(1, 1, 1, 0.9f));
        holder.SetActive(true);
    }

    static Transform OwnPanel(Transform popup)
    {
        var panel = UIFactory.Panel(popup, "Panel", MC, Vector2.Zero, new Vector2(1300, 800), new Color(0.05f, 0.065f, 0.09f, 0.96f), 0.05f);
        Label(panel.transform, "Title", "MORE GAMES", TC, new Vector2(0, 34), new Vector2(1220, 80), 58, Paper, FontStyle.Black);
        return UIFactory.Node(panel.transform, "Content").transform;
    }
}
