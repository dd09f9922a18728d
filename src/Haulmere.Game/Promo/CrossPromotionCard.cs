using System.Numerics;
using Haulmere.Engine;
using static Haulmere.Game.PromoWidgets;

namespace Haulmere.Game;

/// <summary>Builds a <see cref="CrossPromotion"/> card: the game's wide picture and icon, name, punch line, rating, an install button and (full card only) a close button.</summary>
public static class CrossPromotionCard
{
    public static readonly Vector2 Size = new(560, 620);

    /// <summary>A card on <paramref name="parent"/> at <paramref name="offset"/> from its anchor. Embedded cards leave the banner alone and have no close button.</summary>
    public static CrossPromotion Build(Transform parent, Vector2 anchor, Vector2 offset, bool embedded, string name = "CrossPromotion")
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        go.Rect().Place(anchor, offset, Size);
        var back = go.AddComponent<Image>();
        back.color = CardFill; back.cornerRadius = 0.06f; back.outlineWidth = 2; back.outlineColor = new Color(1, 1, 1, 0.12f);
        var card = go.AddComponent<CrossPromotion>();
        card.isCustomNativePromo = embedded;
        var t = go.transform;

        card.rectangleImage = Picture(t, "RectangleImage", TC, new Vector2(0, 20), new Vector2(Size.X - 40, 200), 0.06f);
        card.myIconImage = Picture(t, "IconImage", TL, new Vector2(36, 240), new Vector2(104, 104), 0.22f);
        card.gameName = Label(t, "GameName", "", TL, new Vector2(160, 244), new Vector2(Size.X - 184, 52), 40, Paper, FontStyle.Black, TextAnchor.MiddleLeft);
        Icon(t, "Star", "star", TL, new Vector2(160, 302), 36, Amber);
        card.rating = Label(t, "Rating", "", TL, new Vector2(206, 298), new Vector2(200, 44), 32, Muted, FontStyle.Black, TextAnchor.MiddleLeft);
        card.punchLine = Label(t, "PunchLine", "", TL, new Vector2(36, 364), new Vector2(Size.X - 72, 100), 30, Muted, FontStyle.Normal, TextAnchor.UpperLeft);
        Btn(t, "OnInstallClick", "INSTALL", BC, new Vector2(0, -28), new Vector2(Size.X - 72, 96), card.OnInstallClick, primary: true, fontSize: 42);
        if (!embedded)
        {
            var close = Btn(t, "OnClose", null, TR, new Vector2(-12, 12), new Vector2(72, 72), card.OnClose, icon: "cross");
            close.GetComponent<Image>().cornerRadius = 0.5f;
        }
        go.SetActive(true);
        return card;
    }
}
