/*
 * Holds the controls a player can operate: buttons, toggles and sliders. While enabled, a control
 * is listed in the Selectable registry; presses reach it through Activate, which each kind answers
 * in its own way. Toggles and sliders funnel changes through a property setter that ignores an
 * unchanged value, updates the linked graphic and then raises the event, so listeners see the new
 * state.
 */
namespace Haulmere.Engine;

/// <summary>Something the player can press or move focus to.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>False for things the keyboard and gamepad focus passes by (adverts over a menu), though they still take clicks.</summary>
    public bool navigable = true;
    public Graphic targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(1f, 0.95f, 0.85f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Drawing state, kept by the UI system.</summary>
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused => UISystem.Current.Focused == this;

    /// <summary>
    /// Climbs from this object to the root, so one enabled CanvasGroup with interactable off blocks
    /// all controls below it. A disabled group is ignored.
    /// </summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    public void Select() => UISystem.Current.Focus(this);

    internal override void EngineEnable() => Registry<Selectable>.Current.Add(this);
    /// <summary>
    /// Clears the hover and press state so the control does not come back still looking pressed.
    /// </summary>
    internal override void EngineDisable() { Registry<Selectable>.Current.Remove(this); IsHovered = IsPressed = false; }

    /// <summary>Activation by click, Enter or the gamepad's A.</summary>
    internal abstract void Activate();
}

public sealed class Button : Selectable
{
    public sealed class ButtonClickedEvent : UnityEvent { }
    public ButtonClickedEvent onClick = new();
    internal override void Activate() => onClick.Invoke();
}

public sealed class Toggle : Selectable
{
    public sealed class ToggleEvent : UnityEvent<bool> { }
    public ToggleEvent onValueChanged = new();
    public Graphic graphic;
    public ToggleGroup group;
    bool on = true;

    public bool isOn
    {
        get => on;
        // The state is stored before the group is told, and switching the others off passes
        // through this setter with false, which does not notify the group again. Their events
        // therefore fire before this one's.
        set { if (on == value) return; on = value; Refresh(); if (value && group != null) group.NotifyOn(this); onValueChanged.Invoke(value); }
    }

    /// <summary>
    /// Bypasses the group as well as the event, so other toggles in the group keep their state.
    /// </summary>
    public void SetIsOnWithoutNotify(bool v) { on = v; Refresh(); }
    void Refresh() { if (graphic != null) graphic.enabled = on; }
    public override void Awake() => Refresh();
    /// <summary>
    /// In a group without allowSwitchOff, pressing the toggle that is on does nothing, so a press
    /// cannot leave the group empty.
    /// </summary>
    internal override void Activate() { if (group != null && on && !group.allowSwitchOff) return; isOn = !isOn; }
}

public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> members = new();
    internal void NotifyOn(Toggle t)
    {
        foreach (var m in FindObjectsOfType<Toggle>()) if (m != t && m.group == this && m.isOn) m.isOn = false;
    }
}

/// <summary>A horizontal value slider (the desktop's master volume).</summary>
public sealed class Slider : Selectable
{
    public sealed class SliderEvent : UnityEvent<float> { }
    public SliderEvent onValueChanged = new();
    public float minValue, maxValue = 1f;
    float v;
    public Image fillRect;
    public float value
    {
        get => v;
        // Needs minValue to be no greater than maxValue, or Math.Clamp throws.
        set { float c = Math.Clamp(value, minValue, maxValue); if (c == v) return; v = c; if (fillRect != null) fillRect.fillAmount = normalizedValue; onValueChanged.Invoke(v); }
    }
    public float normalizedValue => maxValue == minValue ? 0 : (v - minValue) / (maxValue - minValue);
    public float step = 0.1f;
    internal override void Activate() { }
    /// <summary>One step up or down (Left and Right on a focused slider), landing on whole steps so repeated presses reach the ends exactly.</summary>
    public void Nudge(int direction)
    {
        if (step <= 0) return;
        double at = (v - minValue) / (double)step;
        // The 1e-4 absorbs float error, so a value a hair off a step counts as on it. With minimum
        // 0 and step 0.1, 0.35 goes up to 0.4 or down to 0.3, and 0.3 goes up to 0.4.
        double steps = direction > 0 ? Math.Floor(at + 1e-4) + 1 : Math.Ceiling(at - 1e-4) - 1;
        value = (float)(minValue + steps * step);
    }
    internal void SetFromCanvasX(float x)
    {
        var r = (transform as RectTransform)?.rect ?? default;
        // Also covers a transform that is not a RectTransform, whose default rectangle has zero
        // width.
        if (r.width <= 0) return;
        value = minValue + Math.Clamp((x - r.x) / r.width, 0f, 1f) * (maxValue - minValue);
    }
}
