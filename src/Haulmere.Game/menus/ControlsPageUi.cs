/*
 * Assembles the controls screen and hooks its buttons to a ControlsPage component, which does the
 * work when they are pressed; no current binding or tuning value is read here. Build lays
 * everything out from fixed coordinates, stores the cells, labels and buttons the page needs in
 * that page's fields, registers two input layers and returns the page switched off. The text and
 * button helpers, like some of the colours, also serve DisplayPageUi, so a change to their look
 * shows on both screens.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Builds the Controls page on a canvas (the menu's popups, or the level's screens): a table of the driving actions with
/// their key and gamepad cells, the tuning steppers, the clash question and the restore and back buttons. Cells are named
/// "Key_gas", "Pad_gas" and so on (the settings file's action names), so scripts reach them by name.
/// </summary>
public static class ControlsPageUi
{
    /// <summary>
    /// These are fixed colours, not read from UiPalette, so Amber here is separate from
    /// UiPalette.Amber. DisplayPageUi borrows Paper, Muted and Cell.
    /// </summary>
    internal static readonly Color Amber = Color.FromBytes(255, 179, 0), Ink = Color.FromBytes(24, 24, 30), Paper = Color.FromBytes(236, 240, 246),
        Muted = Color.FromBytes(160, 172, 190), Slate = Color.FromBytes(54, 64, 82), Cell = Color.FromBytes(30, 38, 52);
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards, so (0, 1) is the bottom left.
    /// Offsets run the same way, which is why the bottom buttons have a negative y.
    /// </summary>
    static readonly Vector2 TL = new(0, 0), TC = new(0.5f, 0), TR = new(1, 0), MC = new(0.5f, 0.5f), BL = new(0, 1), BR = new(1, 1);

    public const float Width = 1760, Height = 1030;

    public static ControlsPage Build(Transform canvas, string name = "ControlsPage")
    {
        var root = UIFactory.Node(canvas, name);
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0.01f, 0.015f, 0.025f, 0.72f);
        var panelGo = UIFactory.Panel(root.transform, "Panel", MC, Vector2.Zero, new Vector2(Width, Height), Color.FromBytes(13, 17, 24), 0.03f);
        var panelImg = panelGo.GetComponent<Image>();
        panelImg.outlineWidth = 2; panelImg.outlineColor = new Color(1, 1, 1, 0.14f);
        var p = panelGo.transform;
        // The page is added before the controls because their click callbacks bind to this
        // instance and their labels go into its fields.
        var page = root.AddComponent<ControlsPage>();

        Text(p, "Title", "CONTROLS", TC, new Vector2(0, 22), new Vector2(900, 80), 56, Paper, FontStyle.Black, TextAnchor.MiddleCenter);

        // The table: action, keyboard, gamepad.
        const float x0 = 44, xKey = 500, xPad = 820, cellW = 300, rowH = 68, top = 154;
        // Key cells span 500 to 800 and pad cells 820 to 1120, which leaves the tuning column free
        // from 1190. Row i starts at 154 + 68 * i, so row 2 is at 290, and a cell 58 high leaves a
        // gap of 10 below it.
        Text(p, "ActionHeader", "ACTION", TL, new Vector2(x0, 108), new Vector2(420, 40), 26, Muted);
        Text(p, "KeyHeader", "KEYBOARD", TL, new Vector2(xKey, 108), new Vector2(cellW, 40), 26, Muted, align: TextAnchor.MiddleCenter);
        Text(p, "PadHeader", "GAMEPAD", TL, new Vector2(xPad, 108), new Vector2(cellW, 40), 26, Muted, align: TextAnchor.MiddleCenter);
        int n = ControlSettings.Actions.Length;
        // The arrays must exist before the loop, since CellButton writes each label straight into
        // an element through its out parameter.
        page.keyCells = new Button[n]; page.padCells = new Button[n];
        page.keyTexts = new Text[n]; page.padTexts = new Text[n];
        foreach (var a in ControlSettings.Actions)
        {
            // The enum value, not the position in Actions, picks both the row and the array slot.
            // The listed values must therefore run from 0 to n - 1 without gaps or repeats, or an
            // index leaves the arrays. Declared inside the loop, i is a new variable on each pass,
            // so each callback keeps its own row.
            int i = (int)a;
            float y = top + i * rowH;
            Text(p, "Action_" + ControlSettings.FileName(a), ControlsPage.Caption(a), TL, new Vector2(x0, y), new Vector2(440, 60), 32, Paper);
            page.keyCells[i] = CellButton(p, "Key_" + ControlSettings.FileName(a), new Vector2(xKey, y), new Vector2(cellW, 58), () => page.BeginKeyWait(i), out page.keyTexts[i]);
            page.padCells[i] = CellButton(p, "Pad_" + ControlSettings.FileName(a), new Vector2(xPad, y), new Vector2(cellW, 58), () => page.BeginPadWait(i), out page.padTexts[i]);
        }
        page.firstCell = page.keyCells[0];
        // The line follows the last row and moves down with each added action. With ten actions it
        // spans 838 to 878, just touching the status line; an eleventh would push it into that
        // line.
        Text(p, "FixedKeys", "The arrows, Enter and Esc always work as well (Esc also pauses).", TL, new Vector2(x0, top + n * rowH + 4),
            new Vector2(1076, 40), 24, Muted, FontStyle.Normal);

        // Tuning, on the right.
        const float xt = 1190, xMinus = 1440, xValue = 1506, xPlus = 1656;
        // Labels start at 1190, the minus buttons at 1440, the values at 1506 and the plus buttons
        // at 1656. The plus buttons end at 1716, which leaves the same margin of 44 as on the
        // left.
        Text(p, "TuningHeader", "TUNING", TL, new Vector2(xt, 108), new Vector2(520, 40), 26, Muted);
        float ty = top;
        // ty moves on after each row: 154, 238, 322, 406, 490, then a wider step to the help text
        // at 586. That text is 250 high and ends at 836, above the status line at 878.
        page.deadzoneValue = Stepper(p, "Deadzone", "STICK DEADZONE", ty, page.DeadzoneDown, page.DeadzoneUp); ty += 84;
        page.keySteeringValue = Stepper(p, "KeySteering", "KEY STEERING", ty, page.KeySteeringDown, page.KeySteeringUp); ty += 84;
        page.curveValue = Stepper(p, "StickCurve", "STICK RESPONSE", ty, page.CurveDown, page.CurveUp); ty += 84;
        page.pedalsValue = Choice(p, "Pedals", "PEDALS ON PAD", ty, page.TogglePedals); ty += 84;
        page.invertValue = Choice(p, "InvertOrbit", "ORBIT VIEW", ty, page.ToggleInvertOrbit); ty += 96;
        Text(p, "TuningHelp", "Deadzone: stick travel that still counts as centred.\nKey steering: how fast the keys turn the wheel, as a share of the truck's own rate.\n" +
            "Stick response: a curve makes small stick moves finer.", TL, new Vector2(xt, ty), new Vector2(530, 250), 24, Muted, FontStyle.Normal, TextAnchor.UpperLeft);

        // Status and the bottom row.
        page.status = Text(p, "Status", "Choose a cell, then press the new key or button.", TL, new Vector2(x0, 878), new Vector2(Width - 2 * x0, 50), 30, Amber, FontStyle.Bold, TextAnchor.MiddleCenter);
        PanelButton(p, "RestoreDefaults", "RESTORE DEFAULTS", BL, new Vector2(x0, -26), new Vector2(460, 84), page.RestoreDefaults, primary: false);
        PanelButton(p, "CloseControls", "BACK", BR, new Vector2(-x0, -26), new Vector2(360, 84), page.Back, primary: true);

        // The clash question, over the page.
        var clash = UIFactory.Node(root.transform, "ClashQuestion");
        clash.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var q = UIFactory.Panel(clash.transform, "Panel", MC, Vector2.Zero, new Vector2(980, 420), Color.FromBytes(20, 26, 36), 0.06f);
        var qi = q.GetComponent<Image>(); qi.outlineWidth = 3; qi.outlineColor = Amber;
        page.clashText = Text(q.transform, "Question", "", TC, new Vector2(0, 40), new Vector2(900, 190), 38, Paper, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The object is named KeepBoth although its caption says CANCEL. Scripts find it by the
        // object name, so the caption can change without breaking them.
        page.keepButton = PanelButton(q.transform, "KeepBoth", "CANCEL", BL, new Vector2(60, -40), new Vector2(380, 100), page.KeepBoth, primary: false);
        page.swapButton = PanelButton(q.transform, "Swap", "SWAP", BR, new Vector2(-60, -40), new Vector2(380, 100), page.Swap, primary: true);
        page.clashPanel = clash;
        // The question needs its own switch-off, since activating root would otherwise show it
        // together with the page.
        clash.SetActive(false);

        // Both are layers: while open they alone take the back and focus keys (back cancels the question, then closes the page).
        var layer = root.AddComponent<UILayer>();
        layer.first = page.firstCell;
        layer.onBack.AddListener(page.Back);
        var question = clash.AddComponent<UILayer>();
        // Focus starts on SWAP, while the back key gives the same answer as the CANCEL button.
        question.first = page.swapButton;
        question.onBack.AddListener(page.KeepBoth);

        root.SetActive(false);
        return page;

        // Adds one tuning row and returns its value label, blank at first, for the page to fill.
        // The key prefixes the object names: "Deadzone" gives DeadzoneLabel, DeadzoneDown,
        // DeadzoneValue and DeadzoneUp.
        Text Stepper(Transform parent, string key, string caption, float y, Action down, Action up)
        {
            Text(parent, key + "Label", caption, TL, new Vector2(xt, y), new Vector2(250, 60), 30, Paper);
            Round(parent, key + "Down", "-", new Vector2(xMinus, y), down);
            var v = Text(parent, key + "Value", "", TL, new Vector2(xValue, y), new Vector2(150, 60), 30, Paper, FontStyle.Black, TextAnchor.MiddleCenter);
            Round(parent, key + "Up", "+", new Vector2(xPlus, y), up);
            return v;
        }

        // Suits a setting with two states: a single cell both shows the state and flips it when
        // clicked.
        Text Choice(Transform parent, string key, string caption, float y, Action flip)
        {
            Text(parent, key + "Label", caption, TL, new Vector2(xt, y), new Vector2(250, 60), 30, Paper);
            // The width is 1656 + 60 - 1440 = 276, so the cell lines up with the outer edges of
            // the steppers' buttons. The 60 matches the default size in Round, and the two must
            // change together.
            CellButton(parent, key, new Vector2(xMinus, y), new Vector2(xPlus + 60 - xMinus, 60), flip, out var t);
            return t;
        }
    }

    internal static Text Text(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color color,
        FontStyle style = FontStyle.Bold, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.Label(parent, name, text, anchor, offset, size, fontSize, align);
        t.color = color; t.fontStyle = style;
        return t;
    }

    internal static Button CellButton(Transform parent, string name, Vector2 offset, Vector2 size, Action click, out Text label)
    {
        var b = UIFactory.Button(parent, name, null, TL, offset, size, click, Cell);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.2f; img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.16f);
        // The label is 16 narrower than the cell, 8 on each side, so a cell of 300 has 284 for its
        // text.
        label = Text(b.transform, "Text", "", MC, Vector2.Zero, size - new Vector2(16, 0), 30, Paper, FontStyle.Black, TextAnchor.MiddleCenter);
        return b;
    }

    internal static void Round(Transform parent, string name, string glyph, Vector2 offset, Action click, float size = 60)
    {
        var b = UIFactory.Button(parent, name, null, TL, offset, new Vector2(size, size), click, Slate);
        b.GetComponent<Image>().cornerRadius = 0.5f;
        // The glyph scales with the button: size 60 gives a font size of 43 and size 64 gives 46,
        // as the cast drops the fraction. The offset of -2 lifts it slightly above the centre.
        Text(b.transform, "Text", glyph, MC, new Vector2(0, -2), new Vector2(size, size), (int)(size * 0.72f), Paper, FontStyle.Black, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// The primary flag sets the whole look: amber with dark text and no outline, or slate with
    /// light text and a thin outline. Unlike CellButton, it takes an anchor, so a button can hang
    /// from a bottom corner.
    /// </summary>
    internal static Button PanelButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action click, bool primary)
    {
        var b = UIFactory.Button(parent, name, null, anchor, offset, size, click, primary ? Amber : Slate);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 0.22f;
        if (!primary) { img.outlineWidth = 2; img.outlineColor = new Color(1, 1, 1, 0.12f); }
        Text(b.transform, "Text", caption, MC, Vector2.Zero, size, 38, primary ? Ink : Paper, FontStyle.Black, TextAnchor.MiddleCenter);
        return b;
    }
}
