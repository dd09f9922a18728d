using System.Numerics;

namespace Haulmere.Engine;

/// <summary>One thing to draw on the UI layer, in order, with its rectangle in window pixels.</summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect screenRect, float alpha, Selectable selectable);

/// <summary>
/// Canvas scaling, drawing order, hit testing and click dispatch, keyboard and gamepad focus. Runs at the start of Update, so
/// a click seen in this frame's input reaches its button before the components' updates.
/// </summary>
public sealed class UISystem
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    readonly GameRuntime rt;
    Selectable pressed;
    Slider dragging;
    public Selectable Focused { get; private set; }
    /// <summary>True when the pointer went down on a UI element this frame or is held on one (so steering by drag ignores it).</summary>
    public bool PointerOverUI { get; private set; }
    /// <summary>Clicks dispatched so far (by pointer or keys); tests read it.</summary>
    public int ClickCount { get; private set; }

    UISystem(GameRuntime rt)
    {
        this.rt = rt;
        rt.BeforeUpdate += ProcessInput;
    }

    public static UISystem Of(GameRuntime rt) => rt.Service(() => new UISystem(rt));
    public static UISystem Current => Of(GameRuntime.Current);

    /// <summary>Scale from reference units to pixels, matching width and height equally (geometric mean).</summary>
    public static float ScaleFor(int w, int h) => MathF.Sqrt(Math.Max(1, w) / ReferenceWidth * (Math.Max(1, h) / ReferenceHeight));
    public static Vector2 CanvasSizeFor(int w, int h) { float s = ScaleFor(w, h); return new Vector2(w / s, h / s); }

    /// <summary>Everything to draw, back to front.</summary>
    public List<UiDrawItem> CollectDrawList()
    {
        var list = new List<UiDrawItem>(256);
        float scale = ScaleFor(rt.Screen.width, rt.Screen.height);
        foreach (var canvas in Registry<Canvas>.Of(rt).Items.OrderBy(c => c.sortingOrder).ToArray())
            Collect(canvas.gameObject, list, scale, 1f, null);
        return list;
    }

    void Collect(GameObject go, List<UiDrawItem> list, float scale, float alpha, Selectable sel)
    {
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= group.alpha;
        sel = go.GetComponent<Selectable>() ?? sel;
        if (go.transform is RectTransform rtf)
        {
            Rect r = default; bool haveRect = false;
            foreach (var c in go.components)
            {
                if (c is Graphic g && g.enabled && !g.destroyed)
                {
                    if (!haveRect) { r = rtf.ComputeRect(); haveRect = true; }
                    list.Add(new UiDrawItem(g, new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale), alpha, sel));
                }
            }
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, list, scale, alpha, sel);
    }

    /// <summary>The top-most clickable graphic under a window pixel, and the selectable it belongs to (null if none).</summary>
    public (Graphic graphic, Selectable selectable) HitTest(Vector2 pixel)
    {
        var items = CollectDrawList();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget || !BlocksRaycasts(it.graphic.gameObject)) continue;
            if (!it.screenRect.Contains(pixel)) continue;
            return (it.graphic, it.selectable);
        }
        return (null, null);
    }

    static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    void ProcessInput()
    {
        var input = rt.Input;
        var (g, sel) = HitTest(input.mousePosition);
        foreach (var s in Registry<Selectable>.Of(rt).Items) s.IsHovered = s == sel && s.IsInteractable();
        PointerOverUI = g != null && (input.Mouse(0) || input.MouseUp(0));

        if (input.MouseDown(0))
        {
            pressed = sel != null && sel.IsInteractable() ? sel : null;
            if (pressed != null) { pressed.IsPressed = true; if (pressed is Slider sl) dragging = sl; }
        }
        if (dragging != null && input.Mouse(0)) dragging.SetFromCanvasX(input.mousePosition.X / ScaleFor(rt.Screen.width, rt.Screen.height));
        if (input.MouseUp(0))
        {
            var p = pressed;
            pressed = null; dragging = null;
            if (p != null)
            {
                p.IsPressed = false;
                if (p == sel && p.IsInteractable()) { ClickCount++; p.Activate(); }
            }
        }

        Navigate(input);
    }

    void Navigate(InputState input)
    {
        if (Focused != null && (!Focused.IsInteractable() || !Visible(Focused))) Focused = null;
        Vector2 dir = Vector2.Zero;
        if (input.KeyDown(KeyCode.UpArrow) || input.PadDown(GamepadButton.DpadUp)) dir = new(0, -1);
        else if (input.KeyDown(KeyCode.DownArrow) || input.PadDown(GamepadButton.DpadDown)) dir = new(0, 1);
        else if (input.KeyDown(KeyCode.LeftArrow) || input.PadDown(GamepadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.KeyDown(KeyCode.RightArrow) || input.PadDown(GamepadButton.DpadRight)) dir = new(1, 0);
        if (dir != Vector2.Zero && NavigationEnabled) { MoveFocus(dir); }

        bool confirm = input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.KeypadEnter) || input.PadDown(GamepadButton.A);
        if (confirm && Focused != null && Focused.IsInteractable())
        {
            ClickCount++;
            if (Focused is Slider s) s.value += s.step; else Focused.Activate();
        }
    }

    /// <summary>Arrow keys move the UI focus only when a screen asks for it (menus), not while driving.</summary>
    public bool NavigationEnabled { get; set; } = true;

    public void Focus(Selectable s) => Focused = s;
    public void ClearFocus() => Focused = null;

    bool Visible(Selectable s) => s.isActiveAndEnabled && s.gameObject.activeInHierarchy;

    /// <summary>Moves the focus to the nearest interactable selectable in a direction (or to the first one if none is focused).</summary>
    public void MoveFocus(Vector2 dir)
    {
        var candidates = InteractableOnTopCanvas();
        if (candidates.Count == 0) return;
        if (Focused == null || !candidates.Contains(Focused)) { Focused = candidates.OrderBy(c => Center(c).Y).ThenBy(c => Center(c).X).First(); return; }
        var from = Center(Focused);
        Selectable best = null; float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Focused) continue;
            var d = Center(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focused = best;
    }

    /// <summary>Selectables of the top-most canvas that has any, so a popup's buttons take the focus over the screen beneath.</summary>
    List<Selectable> InteractableOnTopCanvas()
    {
        var items = Registry<Selectable>.Of(rt).Items.Where(s => s.navigable && s.IsInteractable() && Visible(s)).ToList();
        if (items.Count == 0) return items;
        int Order(Selectable s) => s.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
        int top = items.Max(Order);
        var onTop = items.Where(s => Order(s) == top).ToList();
        // Within a canvas, a modal panel drawn later hides the buttons under it: keep those whose centre is not covered.
        return onTop.Where(s => { var (_, hit) = HitTest(Center(s) * ScaleFor(rt.Screen.width, rt.Screen.height)); return hit == null || hit == s; }).ToList() is { Count: > 0 } vis ? vis : onTop;
    }

    static Vector2 Center(Selectable s) => (s.transform as RectTransform)?.ComputeRect().center ?? Vector2.Zero;
}
