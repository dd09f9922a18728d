/*
 * Checks which UI layer is on top, which layer gets the back and Start keys, what the game beneath
 * still sees of the input, and how focus moves between controls. Most tests build canvases with
 * UIFactory, add layers and buttons through Layer and Btn, send a press with Tap or PadTap, and
 * compare listener counts or UISystem's Focused and TopLayer. Focus changes made by opening or
 * closing a layer are read after a Step, while TopLayer is also read straight after a change. The
 * theory on directions needs no host, as it hands plain rectangles to UISystem.NextInDirection.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

/// <summary>Open layers own the back and focus keys; focus follows the layout's natural order.</summary>
public class UiLayerTests
{
    static readonly Vector2 Mid = new(0.5f, 0.5f), TopLeft = Vector2.Zero;

    /// <summary>What the scene beneath every layer does with the back key: counts the presses it sees.</summary>
    sealed class SceneBackKey : Behaviour
    {
        /// <summary>
        /// Reads the input without asking UISystem whether a layer has the back key, so it counts
        /// every press that is left in the input.
        /// </summary>
        public int seen;
        public override void Update() { if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.B)) seen++; }
    }

    /// <summary>
    /// Sends one key press through BeforeFrame and runs one frame. The handler is taken off again,
    /// or each later Step would repeat the press.
    /// </summary>
    static void Tap(HeadlessHost host, KeyCode k)
    {
        void Down() => host.Runtime.Input.TapKey(k);
        host.BeforeFrame += Down;
        host.Step();
        host.BeforeFrame -= Down;
    }

    /// <summary>
    /// Runs two frames, one with the button down and one after its release, so that the next PadTap
    /// counts as a new press.
    /// </summary>
    static void PadTap(HeadlessHost host, GamepadButton b)
    {
        host.Runtime.Input.SetGamepadButton(b, true);
        host.Step();
        host.Runtime.Input.SetGamepadButton(b, false);
        host.Step();
    }

    /// <summary>
    /// Without a back action the layer gets no listener at all, which is how the tests build a
    /// layer that swallows the back key and does nothing.
    /// </summary>
    static UILayer Layer(Transform parent, string name, Action back = null)
    {
        var go = UIFactory.Node(parent, name);
        go.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var layer = go.AddComponent<UILayer>();
        if (back != null) layer.onBack.AddListener(back);
        return layer;
    }

    /// <summary>
    /// The offset is measured from the middle of the parent with y growing downwards, so -150 lies
    /// above 0.
    /// </summary>
    static Button Btn(Transform parent, string name, Vector2 offset, Action click = null, Vector2? size = null) =>
        UIFactory.Button(parent, name, name, Mid, offset, size ?? new Vector2(300, 100), click);

    [Fact]
    public void The_back_key_reaches_only_the_topmost_layer_and_never_the_scene_beneath()
    {
        using var host = new HeadlessHost();
        var scene = new GameObject("Scene").AddComponent<SceneBackKey>();
        var menus = UIFactory.Canvas("Menus", 0);
        var adverts = UIFactory.Canvas("Adverts", 100);
        int popupBacks = 0, boardBacks = 0;
        var popup = Layer(menus.transform, "Popup", () => popupBacks++);
        Btn(popup.transform, "Ok", Vector2.Zero);
        var board = Layer(menus.transform, "Board", () => boardBacks++);   // a later sibling: drawn over the popup

        Tap(host, KeyCode.Escape);
        // Both layers share a canvas, so the later sibling, board, is on top and takes the key
        // alone. The scene's 0 shows that the press was removed from the input before the scene
        // could count it.
        Assert.Equal((0, 1, 0), (popupBacks, boardBacks, scene.seen));
        PadTap(host, GamepadButton.B);
        Assert.Equal((0, 2, 0), (popupBacks, boardBacks, scene.seen));

        // An advert that may not be closed yet: no listener, and the key still goes no further.
        var advert = Layer(adverts.transform, "Advert");
        Tap(host, KeyCode.Escape);
        Assert.Equal((0, 2, 0), (popupBacks, boardBacks, scene.seen));

        // With the advert and the board both gone, the popup becomes the top layer and gets its
        // first press.
        advert.gameObject.SetActive(false);
        board.gameObject.SetActive(false);
        Tap(host, KeyCode.Escape);
        Assert.Equal((1, 2, 0), (popupBacks, boardBacks, scene.seen));

        popup.gameObject.SetActive(false);
        Tap(host, KeyCode.Escape);
        Assert.Equal(1, scene.seen);

        // A layer that lets the back key through (a start panel the pause menu may cover).
        var start = Layer(menus.transform, "StartPanel", () => popupBacks++);
        // This layer's listener also adds to popupBacks, so the count staying at 1 shows that
        // passBack skips the layer's own onBack as well as leaving the key for the scene.
        start.passBack = true;
        Tap(host, KeyCode.Escape);
        Assert.Equal((1, 2), (popupBacks, scene.seen));
        Assert.False(UISystem.Current.BackKeyTaken);
        start.gameObject.SetActive(false);

        // A layer listening for a key to bind leaves every key in the input for itself and acts on none;
        // the scene sees that a layer has the back key.
        int listenerBacks = 0;
        var page = Layer(menus.transform, "ControlsPage", () => listenerBacks++);
        // Unlike passBack, listening still reports the back key as taken: the press stays
        // readable, but BackKeyTaken tells the scene not to act on it.
        page.listening = true;
        Tap(host, KeyCode.Escape);
        Assert.Equal((0, 3), (listenerBacks, scene.seen));   // the key stayed in the input (this watcher ignores the layer)
        Assert.True(UISystem.Current.BackKeyTaken);
    }

    [Fact]
    public void Start_is_the_back_key_only_where_a_layer_says_so_and_is_kept_from_the_scene_under_any_layer()
    {
        using var host = new HeadlessHost();
        int backs = 0;
        var watcher = new GameObject("Scene").AddComponent<StartWatcher>();
        var canvas = UIFactory.Canvas("Screens");
        var pause = Layer(canvas.transform, "Pause", () => backs++);
        PadTap(host, GamepadButton.Start);
        // Start is not a back key for this layer yet, but it is still hidden from the scene:
        // neither count moves.
        Assert.Equal((0, 0), (backs, watcher.starts));
        pause.startIsBack = true;
        PadTap(host, GamepadButton.Start);
        Assert.Equal((1, 0), (backs, watcher.starts));
        pause.gameObject.SetActive(false);
        PadTap(host, GamepadButton.Start);
        Assert.Equal(1, watcher.starts);
    }

    sealed class StartWatcher : Behaviour
    {
        public int starts;
        public override void Update() { if (Input.GetGamepadButtonDown(GamepadButton.Start)) starts++; }
    }

    [Fact]
    public void A_key_held_into_a_layer_stays_hidden_from_the_game_until_it_is_let_go()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Screens");
        var layer = Layer(canvas.transform, "Popup");
        Btn(layer.transform, "Ok", Vector2.Zero);
        var input = host.Runtime.Input;
        // The key is already down when the layer gets its first frame, so the layer has to hide a
        // press that began before it.
        input.SetKey(KeyCode.LeftArrow, true);
        host.Step();
        Assert.False(input.Key(KeyCode.LeftArrow));
        layer.gameObject.SetActive(false);
        // Closing the layer does not bring the held key back, or the game would act on a press
        // that was meant for the popup.
        host.Step(3);
        Assert.False(input.Key(KeyCode.LeftArrow));   // still the same press
        Assert.False(input.KeyDown(KeyCode.LeftArrow));
        input.SetKey(KeyCode.LeftArrow, false);
        // The release gets a frame of its own, so that the next SetKey is seen as a new press.
        host.Step();
        input.SetKey(KeyCode.LeftArrow, true);
        host.Step();
        Assert.True(input.Key(KeyCode.LeftArrow));    // a new press belongs to the game again
    }

    [Fact]
    public void A_layer_takes_the_focus_when_it_opens_and_gives_the_control_beneath_back_when_it_closes()
    {
        using var host = new HeadlessHost();
        var menus = UIFactory.Canvas("Menus", 0);
        var popups = UIFactory.Canvas("Popups", 10);
        var ui = UISystem.Current;
        var play = Btn(menus.transform, "Play", new Vector2(0, -150));
        var settings = Btn(menus.transform, "Settings", new Vector2(0, 0));
        // With nothing focused, the first press only focuses the top control, Play; the second
        // moves down to Settings.
        Tap(host, KeyCode.DownArrow);
        Tap(host, KeyCode.DownArrow);
        Assert.Same(settings, ui.Focused);

        var popup = Layer(popups.transform, "SettingsPopup");
        var close = Btn(popup.transform, "Close", new Vector2(0, -200));
        var sound = Btn(popup.transform, "Sound", new Vector2(0, 0));
        popup.first = sound;
        host.Step();
        Assert.Same(sound, ui.Focused);
        Assert.Same(popup, ui.TopLayer);

        // Arrows stay inside the popup; Enter presses only what is in it.
        Tap(host, KeyCode.UpArrow);
        Assert.Same(close, ui.Focused);
        // Nothing in the popup lies above Close, so the focus stays there and neither wraps round
        // nor leaves for the menu beneath.
        Tap(host, KeyCode.UpArrow);
        Assert.Same(close, ui.Focused);

        // A question over the popup, then closed: the popup gets its control back.
        var question = Layer(popups.transform, "Question");
        var yes = Btn(question.transform, "Yes", Vector2.Zero);
        host.Step();
        Assert.Same(yes, ui.Focused);
        // Something beneath asking for the focus gets it later, not now.
        play.Select();
        Assert.Same(yes, ui.Focused);
        question.gameObject.SetActive(false);
        host.Step();
        Assert.Same(close, ui.Focused);

        popup.gameObject.SetActive(false);
        host.Step();
        Assert.Same(play, ui.Focused);

        // Opened again, a layer starts from its first control.
        popup.gameObject.SetActive(true);
        // Close had the focus when the popup was shut, but that memory is dropped on closing and
        // first decides again.
        host.Step();
        Assert.Same(sound, ui.Focused);
    }

    [Fact]
    public void Navigation_skips_disabled_and_hidden_controls_and_a_layer_without_a_first_opens_on_its_first_in_reading_order()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Popups");
        var layer = Layer(canvas.transform, "Popup");
        // Right is made before Left, so a result in creation order would differ from reading
        // order, which goes by row from the top and then from left to right.
        var right = Btn(layer.transform, "Right", new Vector2(200, -150), size: new Vector2(200, 100));
        var left = Btn(layer.transform, "Left", new Vector2(-200, -150), size: new Vector2(200, 100));
        var off = Btn(layer.transform, "Off", new Vector2(0, 0));
        var gone = Btn(layer.transform, "Gone", new Vector2(0, 150));
        var last = Btn(layer.transform, "Last", new Vector2(0, 300));
        off.interactable = false;
        gone.gameObject.SetActive(false);
        host.Step();
        var ui = UISystem.Current;
        Assert.Same(left, ui.Focused);
        Assert.Equal(new Selectable[] { left, right, last }, ui.FocusableIn(layer));
        // Off at y 0 and Gone at y 150 both lie between Left and Last, so one press has to pass
        // over the two of them.
        Tap(host, KeyCode.DownArrow);
        Assert.Same(last, ui.Focused);
    }

    // The settings popup's layout: three scheme cards, a row of two switches, then the volume row.
    static readonly (string name, Rect rect)[] SettingsLayout =
    {
        ("Card0", new Rect(56, 172, 372, 300)), ("Card1", new Rect(464, 172, 372, 300)), ("Card2", new Rect(872, 172, 372, 300)),
        ("Sound", new Rect(380, 521, 220, 80)), ("Fullscreen", new Rect(1024, 521, 220, 80)),
        ("Minus", new Rect(420, 645, 80, 80)), ("Volume", new Rect(528, 671, 460, 28)), ("Plus", new Rect(1016, 645, 80, 80)),
        ("Close", new Rect(1192, 24, 84, 84)),
    };

    /// <summary>
    /// The nearest row is picked first, then the control in it. Card1's centre is at x 650, 160
    /// from Sound's 490 and 484 from Fullscreen's 1134, so Down gives Sound. Right from Sound gives
    /// Fullscreen, in its own row, though Card2 begins nearer, at x 872 against 1024. Null means
    /// that nothing lies that way; moves do not wrap.
    /// </summary>
    [Theory]
    [InlineData("Card0", "Down", "Sound")]
    [InlineData("Card1", "Down", "Sound")]
    [InlineData("Card2", "Down", "Fullscreen")]
    [InlineData("Sound", "Down", "Minus")]
    [InlineData("Fullscreen", "Down", "Plus")]
    [InlineData("Sound", "Right", "Fullscreen")]
    [InlineData("Fullscreen", "Up", "Card2")]
    [InlineData("Minus", "Right", "Volume")]
    [InlineData("Volume", "Up", "Sound")]
    [InlineData("Plus", "Down", null)]
    [InlineData("Card2", "Up", "Close")]
    [InlineData("Card0", "Left", null)]
    public void A_move_lands_on_the_nearest_row_or_column_and_in_it_on_the_control_closest_across(string from, string dir, string expected)
    {
        // Up is negative y because the rectangles are measured from the top; any name other than
        // the first three means right.
        var d = dir switch { "Up" => new Vector2(0, -1), "Down" => new Vector2(0, 1), "Left" => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        var start = SettingsLayout.Single(e => e.name == from).rect;
        // The starting control is left out, so it can't be found as its own neighbour.
        var others = SettingsLayout.Where(e => e.name != from).Select(e => (e.name, e.rect));
        Assert.Equal(expected, UISystem.NextInDirection(start, d, others));
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_its_value_in_whole_steps_and_up_and_down_leave_it()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Popups");
        var layer = Layer(canvas.transform, "Settings");
        var above = Btn(layer.transform, "Sound", new Vector2(0, -200));
        var track = UIFactory.Panel(layer.transform, "Volume", Mid, Vector2.Zero, new Vector2(460, 28), Color.white);
        var slider = track.AddComponent<Slider>();
        slider.step = 0.1f;
        slider.value = 0.75f;
        // Sits to the right of the slider as a target the focus must not jump to while Right
        // changes the value.
        var beside = Btn(layer.transform, "Plus", new Vector2(400, 0), size: new Vector2(80, 80));
        layer.first = slider;
        host.Step();
        var ui = UISystem.Current;
        Assert.Same(slider, ui.Focused);
        Tap(host, KeyCode.RightArrow);
        // From 0.75 the value goes to the next multiple of the step, 0.8, and not to 0.85.
        Assert.Equal(0.8f, slider.value, 5);   // the next whole step
        // Two presses reach 1 by way of 0.9; the third finds the slider full and must neither
        // raise the value nor move the focus to Plus.
        for (int i = 0; i < 3; i++) Tap(host, KeyCode.RightArrow);
        Assert.Equal(1f, slider.value);
        Assert.Same(slider, ui.Focused);
        // Ten presses bring 1 down to 0, and the last two check that it stops there.
        for (int i = 0; i < 12; i++) Tap(host, KeyCode.LeftArrow);
        Assert.Equal(0f, slider.value);
        PadTap(host, GamepadButton.DpadRight);
        Assert.Equal(0.1f, slider.value, 5);
        Tap(host, KeyCode.UpArrow);
        Assert.Same(above, ui.Focused);
        _ = beside;
    }

    [Fact]
    public void Layers_stack_by_canvas_order_then_hierarchy()
    {
        using var host = new HeadlessHost();
        var low = UIFactory.Canvas("Low", 0);
        var high = UIFactory.Canvas("High", 50);
        var onHigh = Layer(high.transform, "OnHigh");
        var parent = Layer(low.transform, "Parent");
        var ui = UISystem.Current;
        // Parent was made later, but its canvas has order 0 against 50, and canvas order is
        // compared before hierarchy.
        Assert.Same(onHigh, ui.TopLayer);
        onHigh.gameObject.SetActive(false);
        Assert.Same(parent, ui.TopLayer);
        var child = Layer(parent.transform, "Child");
        Assert.Same(child, ui.TopLayer);
        var laterSibling = Layer(low.transform, "Later");
        // A later sibling of Parent comes after Parent's whole subtree, so it also beats the
        // nested Child.
        Assert.Same(laterSibling, ui.TopLayer);
        // Moved in front of Parent in the sibling order, it falls beneath both Parent and Child.
        // No frame is run, so TopLayer has to follow the hierarchy at once.
        laterSibling.transform.SetAsFirstSibling();
        Assert.Same(child, ui.TopLayer);
    }
}
