using System.Numerics;

namespace Haulmere.Engine;

/// <summary>One thing to draw on the UI layer, in order, with its rectangle in window pixels.</summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect screenRect, float alpha, Selectable selectable);

/// <summary>
/// Canvas scaling, drawing order, hit testing and click dispatch, keyboard and gamepad focus, and the layers
/// (<see cref="UILayer"/>) that own the back and focus keys. Runs at the start of Update, so a click or key seen in this
/// frame's input reaches its button (and is kept from the scene beneath a layer) before the components' updates.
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
        // Again at the end of the frame, so a layer opened or closed during the frame has the focus by the time it is drawn.
        rt.AfterLateUpdate += UpdateLayers;
    }

    // Looked up many times a frame: the closure that makes one is only built the first time (in a method of its own).
    public static UISystem Of(GameRuntime rt) => rt.TryService<UISystem>() ?? Make(rt);
    static UISystem Make(GameRuntime rt) => rt.Service(() => new UISystem(rt));
    public static UISystem Current => Of(GameRuntime.Current);

    /// <summary>
    /// Scale from reference units to pixels: the smaller of the width and height ratios, so the whole 1920x1080 reference
    /// always fits (a wider window gains width, a taller one height, and what is anchored to an edge moves with it).
    /// </summary>
    public static float ScaleFor(int w, int h) => MathF.Min(Math.Max(1, w) / ReferenceWidth, Math.Max(1, h) / ReferenceHeight);
    public static Vector2 CanvasSizeFor(int w, int h) { float s = ScaleFor(w, h); return new Vector2(w / s, h / s); }

    /// <summary>The player's UI size, 1 normal; each canvas applies it as far as its layout still fits (<see cref="Canvas.designSize"/>).</summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>Pixels per reference unit where a UI object is drawn (its canvas's scale).</summary>
    public static float PixelsPerUnit(Component c)
    {
        var canvas = c != null ? c.GetComponentInParent<Canvas>() : null;
        return canvas != null ? canvas.ScaleFactor : ScaleFor(Screen.width, Screen.height);
    }

    /// <summary>Everything to draw, back to front.</summary>
    public List<UiDrawItem> CollectDrawList()
    {
        var list = new List<UiDrawItem>(256);
        CollectDrawList(list);
        return list;
    }

    readonly List<Canvas> canvasOrder = new();
    readonly List<UiDrawItem> frameItems = new(256);

    /// <summary>Everything to draw, back to front, into a list the caller keeps from frame to frame (nothing is allocated).</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        // Canvases by sorting order, those of equal order as they came (a stable insertion sort: there are a handful).
        canvasOrder.Clear();
        foreach (var canvas in Registry<Canvas>.Of(rt).Items)
        {
            int at = canvasOrder.Count;
            while (at > 0 && canvasOrder[at - 1].sortingOrder > canvas.sortingOrder) at--;
            canvasOrder.Insert(at, canvas);
        }
        for (int i = 0; i < canvasOrder.Count; i++) Collect(canvasOrder[i].gameObject, into, canvasOrder[i].ScaleFactor, 1f, null);
        canvasOrder.Clear();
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
        var items = frameItems;
        CollectDrawList(items);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget || !BlocksRaycasts(it.graphic.gameObject)) continue;
            if (!it.screenRect.Contains(pixel)) continue;
            return (it.graphic, it.selectable);
        }
        return (null, null);
    }

    /// <summary>
    /// Something drawn over part of <paramref name="target"/>: the object whose graphic, drawn after the target and not
    /// its own, covers one of nine points spread over the target's rectangle (its centre, edges and corners, inset by a
    /// tenth) and either takes clicks or can be seen (at least 10 % opaque). Null when nothing covers it.
    /// </summary>
    public GameObject CoverOf(GameObject target)
    {
        if (target.transform is not RectTransform rtf) return null;
        float scale = PixelsPerUnit(rtf);
        var r = rtf.ComputeRect();
        var points = new List<Vector2>(9);
        foreach (float fy in new[] { 0.1f, 0.5f, 0.9f })
            foreach (float fx in new[] { 0.1f, 0.5f, 0.9f })
                points.Add(new Vector2(r.x + r.width * fx, r.y + r.height * fy) * scale);
        var items = CollectDrawList();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var go = it.graphic.gameObject;
            if (go.transform.IsChildOf(target.transform)) continue;
            bool blocks = it.graphic.raycastTarget && BlocksRaycasts(go);
            bool seen = it.alpha * it.graphic.color.a >= 0.1f && !(it.graphic is Text t && string.IsNullOrWhiteSpace(t.text));
            if (!blocks && !seen) continue;
            if (!points.Any(it.screenRect.Contains)) continue;
            if (CompareDrawOrder(go.transform, target.transform) > 0) return go;
        }
        return null;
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
        UpdateLayers();
        var (g, sel) = HitTest(input.mousePosition);
        foreach (var s in Registry<Selectable>.Of(rt).Items) s.IsHovered = s == sel && s.IsInteractable();
        PointerOverUI = g != null && (input.Mouse(0) || input.MouseUp(0));

        if (input.MouseDown(0))
        {
            pressed = sel != null && sel.IsInteractable() ? sel : null;
            if (pressed != null) { pressed.IsPressed = true; if (pressed is Slider sl) dragging = sl; }
        }
        if (dragging != null && input.Mouse(0)) dragging.SetFromCanvasX(input.mousePosition.X / PixelsPerUnit(dragging));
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

        BackKey(input);
        Navigate(input);
    }

    // ---- layers

    UILayer top;
    Selectable rootRemembered;
    static readonly KeyCode[] FocusKeys = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.KeypadEnter };
    static readonly GamepadButton[] FocusButtons = { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.A };

    /// <summary>The open layer drawn last (the one that takes the keys), or null when none is open.</summary>
    public UILayer TopLayer
    {
        get
        {
            UILayer best = null;
            foreach (var l in Registry<UILayer>.Of(rt).Items)
                if (l.isActiveAndEnabled && (best == null || CompareDrawOrder(l.transform, best.transform) > 0)) best = l;
            return best;
        }
    }

    /// <summary>
    /// True while an open layer has the back key: the scene's own back key (a component that reads Escape itself) must
    /// wait. The keys are consumed too, but a listening layer leaves them in the input for itself.
    /// </summary>
    public bool BackKeyTaken => TopLayer is { } l && !l.passBack;

    /// <summary>The open layer a control belongs to (its nearest open ancestor layer), null for the scene beneath every layer.</summary>
    static UILayer LayerOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var l = t.gameObject.GetComponent<UILayer>();
            if (l != null && l.isActiveAndEnabled) return l;
        }
        return null;
    }

    /// <summary>Hands the focus over when the top layer changes, and keeps it inside the top layer while one is open.</summary>
    void UpdateLayers()
    {
        var now = TopLayer;
        if (now != top)
        {
            top = now;
            if (now == null) Focused = Usable(rootRemembered) && LayerOf(rootRemembered) == null ? rootRemembered : null;
            else if (!(Usable(Focused) && LayerOf(Focused) == now))
                Focused = Usable(now.remembered) && LayerOf(now.remembered) == now ? now.remembered : FirstOf(now);
        }
        if (top != null)
        {
            if (top.listening) return;
            if (!Usable(Focused) || LayerOf(Focused) != top) Focused = FirstOf(top);
            top.remembered = Focused;
        }
        else if (Focused != null) rootRemembered = Focused;
    }

    /// <summary>The control a layer opens with: its chooser's, its first, or the first of its controls in reading order.</summary>
    Selectable FirstOf(UILayer layer)
    {
        var chosen = layer.chooseFirst?.Invoke();
        if (Usable(chosen) && LayerOf(chosen) == layer) return chosen;
        if (Usable(layer.first) && LayerOf(layer.first) == layer) return layer.first;
        return InReadingOrder(Candidates(layer)).FirstOrDefault();
    }

    bool Usable(Selectable s) => s != null && !s.destroyed && s.navigable && s.IsInteractable() && Visible(s);

    void BackKey(InputState input)
    {
        var layer = top;
        if (layer == null || layer.passBack || layer.listening) return;
        bool back = input.KeyDown(KeyCode.Escape) || input.PadDown(GamepadButton.B) || (layer.startIsBack && input.PadDown(GamepadButton.Start));
        // Whatever the layer does with them, the back keys go no further down.
        input.Consume(KeyCode.Escape); input.Consume(GamepadButton.B); input.Consume(GamepadButton.Start);
        if (back) layer.onBack.Invoke();
    }

    void Navigate(InputState input)
    {
        if (Focused != null && (!Focused.IsInteractable() || !Visible(Focused))) Focused = null;
        Vector2 dir = Vector2.Zero;
        if (input.KeyDown(KeyCode.UpArrow) || input.PadDown(GamepadButton.DpadUp)) dir = new(0, -1);
        else if (input.KeyDown(KeyCode.DownArrow) || input.PadDown(GamepadButton.DpadDown)) dir = new(0, 1);
        else if (input.KeyDown(KeyCode.LeftArrow) || input.PadDown(GamepadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.KeyDown(KeyCode.RightArrow) || input.PadDown(GamepadButton.DpadRight)) dir = new(1, 0);
        bool confirm = input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.KeypadEnter) || input.PadDown(GamepadButton.A);
        if (top != null && top.listening) return;
        // An open layer owns the focus keys even where the scene beneath turns navigation off (driving).
        bool owned = top != null;
        if (owned)
        {
            foreach (var k in FocusKeys) input.Consume(k);
            foreach (var b in FocusButtons) input.Consume(b);
        }
        if (!owned && !NavigationEnabled) dir = Vector2.Zero;

        if (dir != Vector2.Zero)
        {
            // A focused slider takes Left and Right as its value.
            if (Focused is Slider slider && dir.Y == 0 && Usable(slider)) slider.Nudge(dir.X > 0 ? 1 : -1);
            else MoveFocus(dir);
        }

        if (confirm && Focused != null && Focused.IsInteractable() && (!owned || LayerOf(Focused) == top))
        {
            ClickCount++;
            if (Focused is Slider s) s.value += s.step; else Focused.Activate();
        }
    }

    /// <summary>Maps every UI colour as it is drawn (a palette for colour-blind players); null draws them as set.</summary>
    public Func<Color, Color> ColorFilter { get; set; }

    /// <summary>Arrow keys move the UI focus only when a screen asks for it (menus), not while driving; an open layer always takes them.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>
    /// Gives a control the focus. A control beneath the top layer does not take it now: it is remembered for when its
    /// layer (or the scene) is on top again.
    /// </summary>
    public void Focus(Selectable s)
    {
        var now = TopLayer;
        var owner = s == null ? null : LayerOf(s);
        if (s != null && now != null && owner != now)
        {
            if (owner != null) owner.remembered = s; else rootRemembered = s;
            return;
        }
        Focused = s;
        if (now == null && s != null) rootRemembered = s;
    }

    public void ClearFocus() => Focused = null;

    bool Visible(Selectable s) => s.isActiveAndEnabled && s.gameObject.activeInHierarchy;

    /// <summary>
    /// Moves the focus to the next control in a direction, in the natural order of the layout: Left and Right go along
    /// the row while it goes on; Up and Down (and Left and Right at a row's end) go to the nearest row or column beyond
    /// the focused control, and in it to the control closest across. With none focused the first in reading order takes it.
    /// </summary>
    public void MoveFocus(Vector2 dir)
    {
        var candidates = top != null ? Candidates(top) : InteractableOnTopCanvas();
        if (candidates.Count == 0) return;
        if (Focused == null || !candidates.Contains(Focused)) { Focused = InReadingOrder(candidates).First(); return; }
        var best = NextInDirection(RectOf(Focused), dir, candidates.Where(c => c != Focused).Select(c => (c, RectOf(c))));
        if (best != null) Focused = best;
    }

    /// <summary>The control a move from <paramref name="from"/> in <paramref name="dir"/> lands on; null when none lies that way.</summary>
    internal static T NextInDirection<T>(Rect from, Vector2 dir, IEnumerable<(T item, Rect rect)> others) where T : class
    {
        bool vertical = dir.X == 0;
        float sign = vertical ? MathF.Sign(dir.Y) : MathF.Sign(dir.X);
        float fromCentre = vertical ? from.center.Y : from.center.X;
        var beyond = new List<(T item, Rect rect, float gap, float across, float centres)>();
        foreach (var (item, r) in others)
        {
            float centre = vertical ? r.center.Y : r.center.X;
            // It must lie that way: its near edge past the focused control's centre (not a neighbour above or below a Right move).
            float near = sign > 0 ? (vertical ? r.yMin : r.xMin) : (vertical ? r.yMax : r.xMax);
            if ((centre - fromCentre) * sign <= 1f || (near - fromCentre) * sign <= 0f) continue;
            // The gap between the near edges along the move, and the distance across it (0 when the two overlap).
            float gap = sign > 0 ? (vertical ? r.yMin - from.yMax : r.xMin - from.xMax) : (vertical ? from.yMin - r.yMax : from.xMin - r.xMax);
            float across = vertical ? IntervalGap(from.xMin, from.xMax, r.xMin, r.xMax) : IntervalGap(from.yMin, from.yMax, r.yMin, r.yMax);
            float centres = vertical ? MathF.Abs(r.center.X - from.center.X) : MathF.Abs(r.center.Y - from.center.Y);
            beyond.Add((item, r, MathF.Max(0, gap), across, centres));
        }
        if (beyond.Count == 0) return null;
        // Left and Right keep to the row when it goes on that way (reading order is by rows)...
        if (!vertical && beyond.Any(b => b.across == 0))
            return beyond.Where(b => b.across == 0).OrderBy(b => b.gap).ThenBy(b => b.centres).First().item;
        // ...otherwise the next row (or column): the nearest control beyond and those whose span along the move overlaps
        // its span; of them the one closest across.
        var nearest = beyond.OrderBy(b => b.gap).ThenBy(b => b.across).First();
        float n0 = vertical ? nearest.rect.yMin : nearest.rect.xMin, n1 = vertical ? nearest.rect.yMax : nearest.rect.xMax;
        return beyond.Where(b => IntervalGap(n0, n1, vertical ? b.rect.yMin : b.rect.xMin, vertical ? b.rect.yMax : b.rect.xMax) == 0)
            .OrderBy(b => b.across).ThenBy(b => b.centres).ThenBy(b => b.gap).First().item;
    }

    static float IntervalGap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    /// <summary>Top to bottom by rows (controls whose spans overlap vertically share a row), left to right in a row.</summary>
    internal static IEnumerable<Selectable> InReadingOrder(IEnumerable<Selectable> items)
    {
        var list = items.Select(s => (s, r: RectOf(s))).OrderBy(x => x.r.yMin).ToList();
        var rows = new List<List<(Selectable s, Rect r)>>();
        foreach (var x in list)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null && x.r.yMin < row.Min(e => e.r.yMax) - 1f) row.Add(x);
            else rows.Add(new List<(Selectable, Rect)> { x });
        }
        return rows.SelectMany(row => row.OrderBy(e => e.r.xMin).Select(e => e.s));
    }

    /// <summary>The controls the focus keys can reach in a layer: on screen, interactable, navigable and not under a nested layer.</summary>
    List<Selectable> Candidates(UILayer layer)
    {
        var list = new List<Selectable>();
        foreach (var s in Registry<Selectable>.Of(rt).Items)
            if (Usable(s) && LayerOf(s) == layer) list.Add(s);
        return list;
    }

    /// <summary>The controls the focus keys reach in a layer (or, for null, the scene beneath every layer), in reading order.</summary>
    public IReadOnlyList<Selectable> FocusableIn(UILayer layer) => InReadingOrder(layer != null ? Candidates(layer) : InteractableOnTopCanvas()).ToList();

    /// <summary>Selectables of the top-most canvas that has any, so a popup's buttons take the focus over the screen beneath.</summary>
    List<Selectable> InteractableOnTopCanvas()
    {
        var items = Registry<Selectable>.Of(rt).Items.Where(s => Usable(s) && LayerOf(s) == null).ToList();
        if (items.Count == 0) return items;
        int Order(Selectable s) => s.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
        int topOrder = items.Max(Order);
        var onTop = items.Where(s => Order(s) == topOrder).ToList();
        // Within a canvas, a modal panel drawn later hides the buttons under it: keep those whose centre is not covered.
        return onTop.Where(s => { var (_, hit) = HitTest(Center(s) * PixelsPerUnit(s)); return hit == null || hit == s; }).ToList() is { Count: > 0 } vis ? vis : onTop;
    }

    static Rect RectOf(Selectable s) => (s.transform as RectTransform)?.ComputeRect() ?? default;

    /// <summary>
    /// Compares where two UI objects come in the drawing order: by their canvases' sorting order (then the canvases' own
    /// order), then by hierarchy (a parent before its children, earlier siblings before later ones). Positive when
    /// <paramref name="a"/> is drawn after <paramref name="b"/>.
    /// </summary>
    internal int CompareDrawOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        var ca = a.gameObject.GetComponentInParent<Canvas>();
        var cb = b.gameObject.GetComponentInParent<Canvas>();
        if (ca != cb)
        {
            int oa = ca?.sortingOrder ?? int.MinValue, ob = cb?.sortingOrder ?? int.MinValue;
            if (oa != ob) return oa.CompareTo(ob);
            var canvases = Registry<Canvas>.Of(rt).Items;
            return IndexIn(canvases, ca).CompareTo(IndexIn(canvases, cb));
        }
        var pa = SiblingPath(a); var pb = SiblingPath(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    static int IndexIn(IReadOnlyList<Canvas> list, Canvas c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    static List<int> SiblingPath(Transform t)
    {
        var path = new List<int>();
        for (; t != null && t.parent != null; t = t.parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    static Vector2 Center(Selectable s) => (s.transform as RectTransform)?.ComputeRect().center ?? Vector2.Zero;
}
