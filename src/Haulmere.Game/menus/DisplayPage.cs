/*
 * Shows and changes the colour palette and interface size. DisplayPageUi.Build creates the
 * controls, hooks them to a DisplayPage and returns it hidden; Open activates it, which runs
 * Refresh to copy the current settings into the labels. Each press changes the shared
 * DesktopSettings.Current, calls SaveAndApply and refreshes again, so no change is left pending
 * and Back only has to hide the page.
 */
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

    /// <summary>
    /// The labels are read afresh at each opening, so a setting changed elsewhere in the meantime
    /// shows correctly.
    /// </summary>
    public override void OnEnable() => Refresh();

    public void Open() => gameObject.SetActive(true);
    public void Back() => gameObject.SetActive(false);

    public void TogglePalette()
    {
        var s = DesktopSettings.Current;
        s.palette = s.palette == UiPaletteKind.Standard ? UiPaletteKind.ColourBlindSafe : UiPaletteKind.Standard;
        // A failed write only logs a warning inside Save, so the new palette still applies for
        // this run.
        s.SaveAndApply();
        Refresh();
    }

    public void ScaleDown() => SetScale(DesktopSettings.Current.uiScale - 0.1f);
    public void ScaleUp() => SetScale(DesktopSettings.Current.uiScale + 0.1f);

    void SetScale(float v)
    {
        var s = DesktopSettings.Current;
        // Rounding to whole tenths stops float error from building up over repeated presses, and
        // brings a value such as 0.93 from the settings file back onto the grid: up gives 1.03,
        // then 1.0. The clamp holds the ends, so a press at 1.5 stays at 1.5.
        s.uiScale = Math.Clamp(MathF.Round(v * 10f) / 10f, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale);
        s.SaveAndApply();
        Refresh();
    }

    /// <summary>
    /// Missing labels are skipped, so this can run before Build has assigned them.
    /// </summary>
    void Refresh()
    {
        var s = DesktopSettings.Current;
        if (paletteValue != null) paletteValue.text = s.palette == UiPaletteKind.Standard ? "STANDARD" : "COLOUR-BLIND SAFE";
        // The product is rounded before the cast because the cast truncates: 89.99999 would
        // otherwise read as 89 %.
        if (scaleValue != null) scaleValue.text = ((int)MathF.Round(s.uiScale * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>Builds the Display page on a canvas; its controls are named "Palette", "UiScaleDown", "UiScaleUp", "CloseDisplay".</summary>
public static class DisplayPageUi
{
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), MC = new(0.5f, 0.5f), BR = new(1, 1);

    public static DisplayPage Build(Transform canvas)
    {
        var root = UIFactory.Node(canvas, "DisplayPage");
        root.AddComponent<Image>().color = new Color(0.01f, 0.015f, 0.025f, 0.72f);
        var panel = UIFactory.Panel(root.transform, "Panel", MC, Vector2.Zero, new Vector2(1160, 760), Color.FromBytes(13, 17, 24), 0.04f);
        var pi = panel.GetComponent<Image>(); pi.outlineWidth = 2; pi.outlineColor = new Color(1, 1, 1, 0.14f);
        var p = panel.transform;
        var page = root.AddComponent<DisplayPage>();
        ControlsPageUi.Text(p, "Title", "DISPLAY", TC, new Vector2(0, 24), new Vector2(800, 80), 56, ControlsPageUi.Paper, FontStyle.Black, TextAnchor.MiddleCenter);

        ControlsPageUi.Text(p, "PaletteLabel", "COLOURS", TL, new Vector2(60, 140), new Vector2(400, 70), 38, ControlsPageUi.Paper);
        // The button's own label becomes paletteValue, so the cell that flips the palette also
        // names the one in use.
        var palette = ControlsPageUi.CellButton(p, "Palette", new Vector2(560, 140), new Vector2(540, 70), page.TogglePalette, out page.paletteValue);
        page.first = palette;

        // The state colours as the chosen palette draws them, each with its own shape and word as well.
        (string icon, string word, Color colour)[] swatches =
        {
            ("coin", "GOLD", UiPalette.Gold), ("star", "SELECTED", UiPalette.Amber), ("cash", "CASH", UiPalette.Cash),
            ("tick", "READY", UiPalette.Cash), ("cross", "FAILED", UiPalette.FailRed),
        };
        // Boxes are 192 wide and 212 apart, so the fifth runs from 908 to 1100 and leaves a margin
        // of 60 in the panel of 1160. A sixth would start at 1120 and run over the edge. READY and
        // CASH share one colour and differ only by icon and word.
        for (int i = 0; i < swatches.Length; i++)
        {
            var (icon, word, colour) = swatches[i];
            // The word is also part of the object's name, as in "Swatch_GOLD", so rewording a
            // swatch renames its object.
            var box = UIFactory.Panel(p, "Swatch_" + word, TL, new Vector2(60 + i * 212, 240), new Vector2(192, 170), ControlsPageUi.Cell, 0.12f);
            box.GetComponent<Image>().raycastTarget = false;
            var ic = new GameObject("Icon", ui: true);
            ic.transform.SetParent(box.transform, false);
            ic.Rect().Place(TC, new Vector2(0, 16), new Vector2(84, 84));
            var ii = ic.AddComponent<Image>(); ii.sprite = Sprite.Icon(icon); ii.color = colour; ii.preserveAspect = true; ii.raycastTarget = false;
            ControlsPageUi.Text(box.transform, "Word", word, TC, new Vector2(0, 112), new Vector2(184, 44), 28, colour, FontStyle.Black, TextAnchor.MiddleCenter);
        }

        ControlsPageUi.Text(p, "ScaleLabel", "HUD AND MENU SIZE", TL, new Vector2(60, 460), new Vector2(480, 70), 38, ControlsPageUi.Paper);
        ControlsPageUi.Round(p, "UiScaleDown", "-", new Vector2(720, 465), page.ScaleDown, 64);
        // This text is only a placeholder, which Refresh replaces with the saved scale when the
        // page opens.
        page.scaleValue = ControlsPageUi.Text(p, "UiScaleValue", "100 %", TL, new Vector2(800, 460), new Vector2(200, 70), 38, ControlsPageUi.Paper, FontStyle.Black, TextAnchor.MiddleCenter);
        ControlsPageUi.Round(p, "UiScaleUp", "+", new Vector2(1020, 465), page.ScaleUp, 64);
        ControlsPageUi.Text(p, "ScaleHelp", "80 % to 150 %. Menus grow as far as they still fit the window.", TL, new Vector2(60, 540), new Vector2(1040, 40), 26, ControlsPageUi.Muted, FontStyle.Normal);

        ControlsPageUi.PanelButton(p, "CloseDisplay", "BACK", BR, new Vector2(-60, -36), new Vector2(340, 90), page.Back, primary: true);
        // A layer: while open it alone takes the back and focus keys.
        var layer = root.AddComponent<UILayer>();
        layer.first = palette;
        // The back key and the BACK button share one handler, so both close the page in the same
        // way.
        layer.onBack.AddListener(page.Back);
        root.SetActive(false);
        return page;
    }
}
