using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The Display page of the settings: the colour palette (standard, or safe for colour-blind players) with a strip that
/// shows the state colours in it, and the size of the HUD and menus (80 to 150 %). Changes are saved to settings.json and
/// shown at once.
/// </summary>
public class DisplayPage : Behaviour
{
    public Text paletteValue, scaleValue;
    public Button first;

    public override void OnEnable() => Refresh();

    public void Open() => gameObject.SetActive(true);
    public void Back() => gameObject.SetActive(false);

    public void TogglePalette()
    {
        var s = DesktopSettings.Current;
        s.palette = s.palette == UiPaletteKind.Standard ? UiPaletteKind.ColourBlindSafe : UiPaletteKind.Standard;
        s.SaveAndApply();
        Refresh();
    }

    public void ScaleDown() => SetScale(DesktopSettings.Current.uiScale - 0.1f);
    public void ScaleUp() => SetScale(DesktopSettings.Current.uiScale + 0.1f);

    void SetScale(float v)
    {
        var s = DesktopSettings.Current;
        s.uiScale = Math.Clamp(MathF.Round(v * 10f) / 10f, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale);
        s.SaveAndApply();
        Refresh();
    }

    void Refresh()
    {
        var s = DesktopSettings.Current;
        if (paletteValue != null) paletteValue.text = s.palette == UiPaletteKind.Standard ? "STANDARD" : "COLOUR-BLIND SAFE";
        if (scaleValue != null) scaleValue.text = ((int)MathF.Round(s.uiScale * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>Builds the Display page on a canvas; its controls are named "Palette", "UiScaleDown", "UiScaleUp", "CloseDisplay".</summary>
public static class DisplayPageUi
{
    static readonly Color Ink = Color.FromBytes(24, 24, 30), Paper = Color.FromBytes(236, 240, 246), Muted = Color.FromBytes(160, 172, 190),
        Slate = Color.FromBytes(54, 64, 82), Cell = Color.FromBytes(30, 38, 52);
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), MC = new(0.5f, 0.5f), BR = new(1, 1);

    public static DisplayPage Build(Transform canvas)
    {
        var root = UIFactory.Node(canvas, "DisplayPage");
        root.AddComponent<Image>().color = new Color(0.01f, 0.015f, 0.025f, 0.72f);
        var panel = UIFactory.Panel(root.transform, "Panel", MC, Vector2.Zero, new Vector2(1160, 760), Color.FromBytes(13, 17, 24), 0.04f);
        var pi = panel.GetComponent<Image>(); pi.outlineWidth = 2; pi.outlineColor = new Color(1, 1, 1, 0.14f);
        var p = panel.transform;
        var page = root.AddComponent<DisplayPage>();
        Label(p, "Title", "DISPLAY", TC, new Vector2(0, 24), new Vector2(800, 80), 56, Paper, FontStyle.Black, TextAnchor.MiddleCenter);

        Label(p, "PaletteLabel", "COLOURS", TL, new Vector2(60, 140), new Vector2(400, 70), 38, Paper);
        var palette = UIFactory.Button(p, "Palette", null, TL, new Vector2(560, 140), new Vector2(540, 70), page.TogglePalette, Cell);
        var img = palette.GetComponent<Image>(); img.cornerRadius = 0.2f; img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.16f);
        page.paletteValue = Label(palette.transform, "Text", "", MC, Vector2.Zero, new Vector2(520, 66), 34, Paper, FontStyle.Black, TextAnchor.MiddleCenter);
        page.first = palette;

        // The state colours as the chosen palette draws them, each with its own shape and word as well.
        (string icon, string word, Color colour)[] swatches =
        {
            ("coin", "GOLD", UiPalette.Gold), ("star", "SELECTED", UiPalette.Amber), ("cash", "CASH", UiPalette.Cash),
            ("tick", "READY", UiPalette.Cash), ("cross", "FAILED", UiPalette.FailRed),
        };
        for (int i = 0; i < swatches.Length; i++)
        {
            var (icon, word, colour) = swatches[i];
            float x = 60 + i * 212;
            var box = UIFactory.Panel(p, "Swatch_" + word, TL, new Vector2(x, 240), new Vector2(192, 170), Cell, 0.12f);
            box.GetComponent<Image>().raycastTarget = false;
            var ic = new GameObject("Icon", ui: true);
            ic.transform.SetParent(box.transform, false);
            ic.Rect().Place(TC, new Vector2(0, 16), new Vector2(84, 84));
            var ii = ic.AddComponent<Image>(); ii.sprite = Sprite.Icon(icon); ii.color = colour; ii.preserveAspect = true; ii.raycastTarget = false;
            Label(box.transform, "Word", word, TC, new Vector2(0, 112), new Vector2(184, 44), 28, colour, FontStyle.Black, TextAnchor.MiddleCenter);
        }

        Label(p, "ScaleLabel", "HUD AND MENU SIZE", TL, new Vector2(60, 460), new Vector2(480, 70), 38, Paper);
        Round(p, "UiScaleDown", "-", new Vector2(720, 465), page.ScaleDown);
        page.scaleValue = Label(p, "UiScaleValue", "100 %", TL, new Vector2(800, 460), new Vector2(200, 70), 38, Paper, FontStyle.Black, TextAnchor.MiddleCenter);
        Round(p, "UiScaleUp", "+", new Vector2(1020, 465), page.ScaleUp);
        Label(p, "ScaleHelp", "80 % to 150 %. Menus grow as far as they still fit the window.", TL, new Vector2(60, 540), new Vector2(1040, 40), 26, Muted, FontStyle.Normal);

        var back = UIFactory.Button(p, "CloseDisplay", null, BR, new Vector2(-60, -36), new Vector2(340, 90), page.Back, UiPalette.Amber);
        back.GetComponent<Image>().cornerRadius = 0.22f;
        Label(back.transform, "Text", "BACK", MC, Vector2.Zero, new Vector2(340, 90), 40, Ink, FontStyle.Black, TextAnchor.MiddleCenter);
        // A layer: while open it alone takes the back and focus keys.
        var layer = root.AddComponent<UILayer>();
        layer.first = palette;
        layer.onBack.AddListener(page.Back);
        root.SetActive(false);
        return page;
    }

    static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color color,
        FontStyle style = FontStyle.Bold, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        t.color = color; t.fontStyle = style;
        return t;
    }

    static void Round(Transform parent, string name, string glyph, Vector2 offset, Action click)
    {
        var b = UIFactory.Button(parent, name, null, TL, offset, new Vector2(64, 64), click, Slate);
        b.GetComponent<Image>().cornerRadius = 0.5f;
        Label(b.transform, "Text", glyph, MC, new Vector2(0, -2), new Vector2(64, 64), 46, Paper, FontStyle.Black, TextAnchor.MiddleCenter);
    }
}
