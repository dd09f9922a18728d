/*
 * Builds the visual pieces that the promo card and the more-games popup are assembled from. Boxes,
 * labels and buttons come from UIFactory and are restyled here, while icons are put together
 * directly; pictures are built on boxes, and buttons add a label or an icon. No state is kept
 * between calls, so calling twice with the same name builds two objects. Callers adjust what is
 * returned, for example its sprite, colour or corner radius.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The promo screens' look, matching the menus: dark rounded panels, amber for the main button.</summary>
internal static class PromoWidgets
{
    public static readonly Color Amber = Color.FromBytes(255, 179, 0);
    public static readonly Color Ink = Color.FromBytes(24, 24, 30);
    public static readonly Color Paper = Color.FromBytes(236, 240, 246);
    public static readonly Color Muted = Color.FromBytes(160, 172, 190);
    public static readonly Color CardFill = Color.FromBytes(30, 38, 52, 235);
    public static readonly Color Slate = Color.FromBytes(54, 64, 82);

    /// <summary>
    /// Anchors are fractions of the parent with y running downwards, so an inset from the bottom
    /// needs a negative y offset, such as (0, -28) with BC.
    /// </summary>
    public static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), TR = new(1, 0), ML = new(0, 0.5f), MC = new(0.5f, 0.5f),
        MR = new(1, 0.5f), BL = new(0, 1), BC = new(0.5f, 1), BR = new(1, 1);

    public static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner = 0.12f)
    {
        var go = UIFactory.Panel(parent, name, anchor, offset, size, color, corner);
        // A box laid over a button, like the band on the promo picture, must not take the button's
        // presses.
        go.GetComponent<Image>().raycastTarget = false;
        return go;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize,
        Color? color = null, FontStyle style = FontStyle.Bold, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        t.color = color ?? Paper;
        t.fontStyle = style;
        return t;
    }

    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float corner = 0.16f)
    {
        // Amber is only the starting fill; callers tint the picture once they know which game it
        // shows.
        var go = Box(parent, name, anchor, offset, size, Amber, corner);
        return go.GetComponent<Image>();
    }

    public static Image Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Icon(icon);
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A null onClick suits callers that add their listener later, as the leaderboard button does.
    /// </summary>
    public static Button Btn(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick,
        bool primary = false, int fontSize = 36, string icon = null)
    {
        var b = UIFactory.Button(parent, name, null, anchor, offset, size, onClick, primary ? Amber : Slate, fontSize);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.3f;
        if (!primary) { img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.12f); }
        var ink = primary ? Ink : Paper;
        // The icon is drawn only without a caption; given both, the caption wins. A 72 x 72 button
        // gets an icon of about 40 units.
        if (icon != null && caption == null) Icon(b.transform, "Icon", icon, MC, Vector2.Zero, Math.Min(size.X, size.Y) * 0.56f, ink);
        if (caption != null)
        {
            var t = Label(b.transform, "Text", caption, MC, Vector2.Zero, size, fontSize, ink, FontStyle.Black);
            t.gameObject.Rect().Stretch();
        }
        return b;
    }
}
