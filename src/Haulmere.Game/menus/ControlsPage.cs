using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The Controls page, from the settings popup and the pause menu: every driving action with its key and gamepad input.
/// Choosing a cell waits for the next key (or pad button or axis) and binds it; one that another action has asks whether
/// to swap. Tuning steppers change the stick deadzone, the key steering rate and the stick's response; the pedals go on the
/// triggers or the shoulder buttons; the orbit view can be inverted. Every change is saved to settings.json and applies at
/// once, in a running level too. The menu keys stay fixed: Escape cancels a wait, the arrows and Enter cannot be bound.
/// </summary>
public class ControlsPage : Behaviour
{
    /// <summary>Real seconds a wait for a pad input lasts before it gives up (a pad has no spare key to cancel with).</summary>
    public const float PadWaitSeconds = 6f;

    public Button[] keyCells = Array.Empty<Button>();
    public Button[] padCells = Array.Empty<Button>();
    public Text[] keyTexts = Array.Empty<Text>();
    public Text[] padTexts = Array.Empty<Text>();
    public Text status;
    public GameObject clashPanel;
    public Text clashText;
    public Button swapButton, keepButton;
    public Text deadzoneValue, keySteeringValue, curveValue, pedalsValue, invertValue;
    public Button firstCell;

    /// <summary>The action waiting for its new key or pad input, if any.</summary>
    public DriveAction? waitingFor { get; private set; }
    public bool waitingForPad { get; private set; }
    int startFrame;
    // Axes already pushed when the wait began count only once they have come back (a stick resting off centre).
    readonly HashSet<PadAxis> axesHeldAtStart = new();
    double waitStarted;
    bool navigationBefore;
    Selectable returnFocus;
    // A clash waiting for the answer.
    DriveAction clashAction;
    KeyCode clashKey;
    PadInput clashPad;
    bool clashIsPad;

    /// <summary>True while the page (or its wait, or its question) is open: the scene's back key leaves it alone.</summary>
    public static bool IsOpen(GameRuntime rt)
    {
        var pages = rt.TryService<OpenPages>();
        if (pages == null) return false;
        foreach (var p in pages.list) if (p.isActiveAndEnabled) return true;
        return false;
    }

    sealed class OpenPages { public readonly List<ControlsPage> list = new(); }
    static List<ControlsPage> Open_ => GameRuntime.Current.Service(() => new OpenPages()).list;

    static ControlSettings Controls => DesktopSettings.Current.controls;

    public override void OnEnable()
    {
        if (!Open_.Contains(this)) Open_.Add(this);
        CancelWait();
        if (clashPanel != null) clashPanel.SetActive(false);
        Refresh();
        if (firstCell != null) UISystem.Current.Focus(firstCell);
    }

    public override void OnDisable()
    {
        CancelWait();
        Open_.Remove(this);
    }

    public void Open() => gameObject.SetActive(true);

    /// <summary>The back key: cancels a wait, or answers "keep" to a question, or else closes the page.</summary>
    public void Back()
    {
        if (waitingFor != null) { CancelWait(); SetStatus("Nothing changed."); return; }
        if (clashPanel != null && clashPanel.activeSelf) { KeepBoth(); return; }
        gameObject.SetActive(false);
    }

    public void Close() => gameObject.SetActive(false);

    public void BeginKeyWait(int action) => BeginWait((DriveAction)action, pad: false);
    public void BeginPadWait(int action) => BeginWait((DriveAction)action, pad: true);

    void BeginWait(DriveAction a, bool pad)
    {
        if (waitingFor != null) CancelWait();
        waitingFor = a; waitingForPad = pad;
        startFrame = Time.frameCount;
        axesHeldAtStart.Clear();
        var input = GameRuntime.Current.Input;
        foreach (var ax in Enum.GetValues<PadAxis>()) if (input.gamepadConnected && DriveInput.RawAxis(input, ax) > 0.3f) axesHeldAtStart.Add(ax);
        waitStarted = GameRuntime.Current.Time.realtimeSinceStartupD;
        var ui = UISystem.Current;
        returnFocus = (pad ? Cell(padCells, a) : Cell(keyCells, a)) ?? ui.Focused;
        navigationBefore = ui.NavigationEnabled;
        // While waiting, the menu keys must not move the focus or press the cell again: they are candidates (pad) or refused.
        // The page's layer listens, so the UI leaves every key in the input for this page to read.
        ui.NavigationEnabled = false;
        SetListening(true);
        ui.ClearFocus();
        SetStatus(pad ? $"Press a gamepad button{(IsHeldAction(a) ? ", trigger or stick" : "")} for {Caption(a)}  (Esc cancels)"
                      : $"Press a key for {Caption(a)}  (Esc cancels)");
        Refresh();
    }

    void CancelWait()
    {
        if (waitingFor == null) return;
        waitingFor = null;
        var ui = UISystem.Current;
        ui.NavigationEnabled = navigationBefore;
        SetListening(false);
        if (returnFocus != null && returnFocus.IsInteractable()) ui.Focus(returnFocus);
        Refresh();
    }

    void SetListening(bool on) { var layer = GetComponent<UILayer>(); if (layer != null) layer.listening = on; }

    public override void Update()
    {
        if (waitingFor is not { } a) return;
        var input = GameRuntime.Current.Input;
        // The press that opened the wait (Enter, A, a click) is not its answer.
        if (Time.frameCount == startFrame) return;
        // While the page listens its layer leaves the back key alone, so Escape comes here once.
        if (input.KeyDown(KeyCode.Escape)) { CancelWait(); SetStatus("Nothing changed."); return; }
        if (waitingForPad)
        {
            if (GameRuntime.Current.Time.realtimeSinceStartupD - waitStarted > PadWaitSeconds) { CancelWait(); SetStatus("No gamepad input came: nothing changed."); return; }
            var p = PressedPadInput(input, IsHeldAction(a));
            if (p is { } got) Offer(a, got);
            return;
        }
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!input.KeyDown(k)) continue;
            if (ControlSettings.IsReservedKey(k)) { SetStatus($"{KeyName(k)} belongs to the menus: choose another key  (Esc cancels)"); return; }
            Offer(a, k);
            return;
        }
    }

    PadInput? PressedPadInput(InputState s, bool axes)
    {
        if (!s.gamepadConnected) return null;
        for (var b = GamepadButton.A; b < GamepadButton.Count; b++) if (s.PadDown(b)) return PadInput.Of(b);
        if (!axes) return null;
        foreach (var ax in Enum.GetValues<PadAxis>())
        {
            float v = DriveInput.RawAxis(s, ax);
            if (axesHeldAtStart.Contains(ax)) { if (v < 0.3f) axesHeldAtStart.Remove(ax); continue; }
            if (v > 0.6f) return PadInput.Of(ax);
        }
        return null;
    }

    /// <summary>Actions held down (pedals, steering, handbrake, nitro) may take an axis; one-press actions need a button.</summary>
    public static bool IsHeldAction(DriveAction a) => a is DriveAction.Gas or DriveAction.Brake or DriveAction.SteerLeft or DriveAction.SteerRight
        or DriveAction.Handbrake or DriveAction.Nitro;

    void Offer(DriveAction a, KeyCode k)
    {
        CancelWait();
        var owner = Controls.KeyOwner(k, a);
        if (owner is { } o) { clashKey = k; clashIsPad = false; AskSwap(a, o, $"{KeyName(k)} is already the key for {Caption(o)}."); return; }
        Controls.BindKey(a, k);
        Changed($"{Caption(a)}: {KeyName(k)}");
    }

    void Offer(DriveAction a, PadInput p)
    {
        CancelWait();
        var owner = Controls.PadOwner(p, a);
        if (owner is { } o) { clashPad = p; clashIsPad = true; AskSwap(a, o, $"{PadName(p)} is already the gamepad input for {Caption(o)}."); return; }
        Controls.BindPad(a, p);
        Changed($"{Caption(a)}: {PadName(p)}");
    }

    void AskSwap(DriveAction a, DriveAction owner, string what)
    {
        clashAction = a;
        if (clashText != null) clashText.text = $"{what}\nSwap the two: {Caption(owner)} takes {(clashIsPad ? PadName(Controls.Pad(a)) : KeyName(Controls.Key(a)))}?";
        SetStatus("Swap, or cancel to keep both as they are.");
        if (clashPanel != null) clashPanel.SetActive(true);
        if (swapButton != null) UISystem.Current.Focus(swapButton);
    }

    /// <summary>Answers the clash question with a swap: each of the two actions takes the other's input.</summary>
    public void Swap()
    {
        if (clashPanel == null || !clashPanel.activeSelf) return;
        clashPanel.SetActive(false);
        if (clashIsPad) Controls.BindPad(clashAction, clashPad); else Controls.BindKey(clashAction, clashKey);
        Changed($"Swapped: {Caption(clashAction)} is now {(clashIsPad ? PadName(clashPad) : KeyName(clashKey))}");
        FocusCell(clashAction, clashIsPad);
    }

    /// <summary>Answers the clash question with "keep": nothing changes.</summary>
    public void KeepBoth()
    {
        if (clashPanel == null || !clashPanel.activeSelf) return;
        clashPanel.SetActive(false);
        SetStatus("Nothing changed.");
        FocusCell(clashAction, clashIsPad);
    }

    void FocusCell(DriveAction a, bool pad)
    {
        var c = pad ? Cell(padCells, a) : Cell(keyCells, a);
        if (c != null) UISystem.Current.Focus(c);
    }

    public void RestoreDefaults()
    {
        CancelWait();
        Controls.RestoreDefaults();
        Changed("Every control is back to its default.");
    }

    public void DeadzoneDown() => Tune(() => Controls.deadzone = Step(Controls.deadzone, -0.05f, 0f, ControlSettings.MaxDeadzone));
    public void DeadzoneUp() => Tune(() => Controls.deadzone = Step(Controls.deadzone, 0.05f, 0f, ControlSettings.MaxDeadzone));
    public void KeySteeringDown() => Tune(() => Controls.keySteering = Step(Controls.keySteering, -0.1f, ControlSettings.MinKeySteering, ControlSettings.MaxKeySteering));
    public void KeySteeringUp() => Tune(() => Controls.keySteering = Step(Controls.keySteering, 0.1f, ControlSettings.MinKeySteering, ControlSettings.MaxKeySteering));
    public void CurveDown() => Tune(() => Controls.stickCurve = Step(Controls.stickCurve, -0.5f, ControlSettings.MinStickCurve, ControlSettings.MaxStickCurve));
    public void CurveUp() => Tune(() => Controls.stickCurve = Step(Controls.stickCurve, 0.5f, ControlSettings.MinStickCurve, ControlSettings.MaxStickCurve));
    public void TogglePedals() => Tune(() => Controls.SetPedals(!Controls.PedalsOnTriggers));
    public void ToggleInvertOrbit() => Tune(() => Controls.invertOrbit = !Controls.invertOrbit);

    // Whole steps, so repeated presses land on the ends exactly.
    static float Step(float v, float step, float min, float max) => Math.Clamp(MathF.Round(v / step + MathF.Sign(step)) * MathF.Abs(step), min, max);

    void Tune(Action change)
    {
        if (waitingFor != null) CancelWait();
        change();
        Changed(null);
    }

    void Changed(string message)
    {
        DesktopSettings.Current.SaveAndApply();
        Refresh();
        if (message != null) SetStatus(message);
    }

    void SetStatus(string text) { if (status != null) status.text = text; }

    public void Refresh()
    {
        var c = Controls;
        foreach (var a in ControlSettings.Actions)
        {
            int i = (int)a;
            bool waitKey = waitingFor == a && !waitingForPad, waitPad = waitingFor == a && waitingForPad;
            if (i < keyTexts.Length && keyTexts[i] != null) keyTexts[i].text = waitKey ? "PRESS A KEY" : KeyName(c.Key(a));
            if (i < padTexts.Length && padTexts[i] != null) padTexts[i].text = waitPad ? "PRESS..." : PadName(c.Pad(a));
        }
        if (deadzoneValue != null) deadzoneValue.text = Percent(c.deadzone);
        if (keySteeringValue != null) keySteeringValue.text = Percent(c.keySteering);
        if (curveValue != null) curveValue.text = c.stickCurve <= 1.001f ? "LINEAR" : "CURVE " + c.stickCurve.ToString("0.0", CultureInfo.InvariantCulture);
        if (pedalsValue != null) pedalsValue.text = c.PedalsOnTriggers ? "TRIGGERS" : c.Pad(DriveAction.Gas).IsAxis || c.Pad(DriveAction.Brake).IsAxis ? "MIXED" : "BUTTONS";
        if (invertValue != null) invertValue.text = c.invertOrbit ? "INVERTED" : "NORMAL";
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    static Button Cell(Button[] cells, DriveAction a) => (int)a < cells.Length ? cells[(int)a] : null;

    public static string Caption(DriveAction a) => a switch
    {
        DriveAction.Gas => "GAS", DriveAction.Brake => "BRAKE / REVERSE", DriveAction.SteerLeft => "STEER LEFT", DriveAction.SteerRight => "STEER RIGHT",
        DriveAction.Handbrake => "HANDBRAKE", DriveAction.Nitro => "NITRO", DriveAction.Camera => "CAMERA", DriveAction.Horn => "HORN",
        DriveAction.Reset => "BACK TO THE ROAD", DriveAction.Pause => "PAUSE", _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>A key as the player reads it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "NUM " + (int)(k - KeyCode.Keypad0),
        KeyCode.LeftShift => "L SHIFT", KeyCode.RightShift => "R SHIFT", KeyCode.LeftControl => "L CTRL", KeyCode.RightControl => "R CTRL",
        KeyCode.LeftAlt => "L ALT", KeyCode.RightAlt => "R ALT", KeyCode.Return => "ENTER", KeyCode.Escape => "ESC",
        KeyCode.UpArrow => "UP", KeyCode.DownArrow => "DOWN", KeyCode.LeftArrow => "LEFT", KeyCode.RightArrow => "RIGHT",
        KeyCode.PageUp => "PG UP", KeyCode.PageDown => "PG DOWN", KeyCode.Backspace => "BACKSPACE",
        KeyCode.Minus => "-", KeyCode.Equals => "=", KeyCode.Comma => ",", KeyCode.Period => ".", KeyCode.Slash => "/",
        KeyCode.KeypadPlus => "NUM +", KeyCode.KeypadMinus => "NUM -", KeyCode.KeypadEnter => "NUM ENTER",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>A pad input as the player reads it (the common pad's names).</summary>
    public static string PadName(PadInput p)
    {
        if (p.IsNone) return "-";
        if (p.IsAxis) return p.Axis switch
        {
            PadAxis.LeftTrigger => "LT", PadAxis.RightTrigger => "RT",
            PadAxis.LeftStickLeft => "L STICK LEFT", PadAxis.LeftStickRight => "L STICK RIGHT", PadAxis.LeftStickUp => "L STICK UP", PadAxis.LeftStickDown => "L STICK DOWN",
            PadAxis.RightStickLeft => "R STICK LEFT", PadAxis.RightStickRight => "R STICK RIGHT", PadAxis.RightStickUp => "R STICK UP", PadAxis.RightStickDown => "R STICK DOWN",
            _ => p.Axis.ToString(),
        };
        return p.Button switch
        {
            GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB", GamepadButton.Back => "BACK", GamepadButton.Start => "START",
            GamepadButton.LeftStick => "L STICK PRESS", GamepadButton.RightStick => "R STICK PRESS",
            GamepadButton.DpadUp => "D-PAD UP", GamepadButton.DpadDown => "D-PAD DOWN", GamepadButton.DpadLeft => "D-PAD LEFT", GamepadButton.DpadRight => "D-PAD RIGHT",
            _ => p.Button.ToString(),
        };
    }
}
