/*
 * Holds the menus' colours, anchor points and small builders, from which the screens are put
 * together. The builders mostly wrap UIFactory, apply the shared look and return the object or
 * component that the caller goes on to wire. Box is the base of Sheet and Bar, while Btn, RoundBtn
 * and Amount add Label and Icon children. Boxes and icons ignore pointer rays, so a click on them
 * reaches the button or sheet behind. Child names such as Icon and Text are part of the contract,
 * because other code finds them by name.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The menu scene's look: dark rounded panels, one amber accent, big numbers, icons from shapes.</summary>
public static partial class MenuScene
{
    internal static readonly Color Amber = Color.FromBytes(255, 179, 0);
    internal static readonly Color Ink = Color.FromBytes(24, 24, 30);
    /// <summary>
    /// The alpha of 0.80 lets the scene show through. Modal dialogs that need a solid ground
    /// overwrite the colour after calling Sheet.
    /// </summary>
    internal static readonly Color PanelFill = new(0.045f, 0.06f, 0.085f, 0.80f);
    /// <summary>
    /// The fourth byte is alpha: 235 of 255 is about 0.92.
    /// </summary>
    internal static readonly Color CardFill = Color.FromBytes(30, 38, 52, 235);
    internal static readonly Color Slate = Color.FromBytes(54, 64, 82);
    internal static readonly Color Paper = Color.FromBytes(236, 240, 246);
    internal static readonly Color Muted = Color.FromBytes(160, 172, 190);
    internal static readonly Color GoldTint = Color.FromBytes(255, 198, 46);
    // A coin on an amber button: the button's dark ink turns it into a black disc and gold vanishes into it.
    internal static readonly Color CoinOnAmber = Color.FromBytes(150, 92, 0);
    internal static readonly Color CashTint = Color.FromBytes(96, 204, 124);
    internal static readonly Color Backdrop = new(0.01f, 0.015f, 0.025f, 0.62f);

    /// <summary>
    /// X runs from 0 at the left to 1 at the right, Y from 0 at the top to 1 at the bottom. Offsets
    /// follow the same directions, so something anchored at BR needs negative offsets to stay on
    /// the screen, and a positive Y moves down.
    /// </summary>
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), TR = new(1, 0), ML = new(0, 0.5f), MC = new(0.5f, 0.5f),
        MR = new(1, 0.5f), BL = new(0, 1), BC = new(0.5f, 1), BR = new(1, 1);

    static GameObject Node(Transform parent, string name) => UIFactory.Node(parent, name);

    static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner = 0.12f, float outline = 0f)
    {
        var go = UIFactory.Panel(parent, name, anchor, offset, size, color, corner);
        var img = go.GetComponent<Image>();
        // Switched off so that decoration never swallows a click meant for its button. A caller
        // that wants to block clicks turns it on again, as Sheet does.
        img.raycastTarget = false;
        if (outline > 0) { img.outlineWidth = outline; img.outlineColor = new Color(1, 1, 1, 0.14f); }
        return go;
    }

    /// <summary>A large dark panel that also stops clicks from reaching what lies beneath.</summary>
    static GameObject Sheet(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Box(parent, name, anchor, offset, size, PanelFill, 0.05f, 2f);
        go.GetComponent<Image>().raycastTarget = true;
        return go;
    }

    static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Bold)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        // A readonly static field cannot be a default argument, so the parameter is nullable and
        // null stands for Paper.
        t.color = color ?? Paper;
        t.fontStyle = style;
        return t;
    }

    static Image Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.Rect().Place(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        // The icon argument picks the sprite, while name is the object's name, by which Find looks
        // it up.
        img.sprite = Sprite.Icon(icon);
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A button; <paramref name="primary"/> ones are amber with dark ink, the others slate with light text.</summary>
    static Button Btn(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick,
        bool primary = false, string icon = null, int fontSize = 40, Color? iconColor = null)
    {
        // Passes no caption to the factory, because the label is added below with its own ink,
        // style and the name "Text".
        var b = UIFactory.Button(parent, name, null, anchor, offset, size, onClick, primary ? Amber : Slate, fontSize);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.22f;
        if (!primary) { img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.12f); }
        var ink = primary ? Ink : Paper;
        // 56 percent of the height but at most 64: a 96 high button gets 53.8, a 124 high one
        // would get 69.4 and stops at 64.
        float iconSize = Math.Min(size.Y * 0.56f, 64);
        bool hasIcon = icon != null;
        // An icon alone is centred and sized from the shorter side, so 120 by 120 gives 69.6. It
        // takes the ink colour, and the early return means that there is no "Text" child.
        if (hasIcon && caption == null)
        {
            Icon(b.transform, "Icon", icon, MC, Vector2.Zero, Math.Min(size.X, size.Y) * 0.58f, ink);
            return b;
        }
        // With neither caption nor icon the button stays blank; PriceButton relies on this and
        // adds its own children.
        if (caption != null)
        {
            var t = Label(b.transform, "Text", caption, MC, Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter, ink, FontStyle.Black);
            var r = t.gameObject.Rect();
            r.Stretch();
            if (hasIcon)
            {
                Icon(b.transform, "Icon", icon, ML, new Vector2(size.Y * 0.3f, 0), iconSize, iconColor ?? ink);
                r.anchoredPosition = new Vector2(iconSize * 0.55f, 0);
                // After Stretch the size is relative to the button, so a negative width narrows
                // the text. With an icon of 53.8 the left edge moves in by about 64.5 and the
                // right edge by 5.4, which centres the caption in the space beside the icon.
                r.sizeDelta = new Vector2(-iconSize * 1.3f, 0);
            }
        }
        return b;
    }

    /// <summary>A round icon button with its caption underneath (for the row of small main-menu actions).</summary>
    static Button RoundBtn(Transform parent, string name, string icon, string caption, Vector2 anchor, Vector2 offset, Action onClick, string glyph = null)
    {
        // A square with a corner radius of 0.5 becomes a circle.
        var b = UIFactory.Button(parent, name, null, anchor, offset, new Vector2(124, 124), onClick, Slate);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.5f;
        img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.16f);
        if (icon != null) Icon(b.transform, "Icon", icon, MC, Vector2.Zero, 64, Paper);
        // A caller passes either an icon or a glyph, as both would be drawn on the same centre.
        if (glyph != null) Label(b.transform, "Glyph", glyph, MC, new Vector2(0, 2), new Vector2(124, 124), 76, TextAnchor.MiddleCenter, Paper, FontStyle.Black);
        // Sits 50 below the button's bottom edge, outside its rectangle, so callers must leave
        // room there. It is 190 wide, so neighbours need a step larger than that.
        Label(b.transform, "Caption", caption, BC, new Vector2(0, 50), new Vector2(190, 40), 28, TextAnchor.MiddleCenter, Paper);
        return b;
    }

    /// <summary>A currency amount: its icon and the number in big type.</summary>
    static Text Amount(Transform parent, string labelName, string icon, Color iconColor, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize)
    {
        var row = new GameObject(labelName + "Row", ui: true);
        row.transform.SetParent(parent, false);
        row.Rect().Place(anchor, offset, size);
        // For a row of 250 by 66 the icon is 52.8 wide, the text starts at 66.8 and 183.2 remain
        // for the number. The returned label shows "0" until its owner writes to it.
        float s = size.Y * 0.8f;
        Icon(row.transform, "Icon", icon, ML, new Vector2(0, 0), s, iconColor);
        var t = Label(row.transform, labelName, "0", ML, new Vector2(s + 14, 0), new Vector2(size.X - s - 14, size.Y), fontSize, TextAnchor.MiddleLeft, Paper, FontStyle.Black);
        t.wrap = false;
        return t;
    }

    /// <summary>The back button of a full-screen menu, top left: the arrow turned to point left.</summary>
    static Button BackButton(Transform parent, MainMenuManager menu)
    {
        var b = Btn(parent, "handleBackMenu", "BACK", TL, new Vector2(48, 30), new Vector2(240, 92), menu.handleBackMenu, icon: "arrow", fontSize: 36);
        // Depends on Btn having made a child named "Icon", which it does whenever an icon is
        // passed.
        b.transform.Find("Icon").localEulerAngles = new Vector3(0, 0, 180);
        return b;
    }

    static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var go = Box(parent, name, anchor, offset, size, color, 0.5f);
        var img = go.GetComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        // Starts full. The value shown is this fraction from 0 to 1, so the owner changes it
        // without resizing the bar.
        img.fillAmount = 1;
        return img;
    }
}
