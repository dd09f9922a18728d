/*
 * Checks how the canvas scales to the window, how mouse clicks and keys reach buttons, and how
 * toggles and image fills behave. Apart from the pure size calculations, the tests build controls
 * with UIFactory on a headless host and count callbacks. Input goes either through the host's
 * Input followed by Step, as a player's would, or through UiDriver, which finds a control by name
 * and clicks it without a frame.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class UiTests
{
    [Fact]
    public void The_reference_canvas_scales_to_the_window_and_anchors_place_rectangles()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.width = 1280; host.Runtime.Screen.height = 720;
        var canvas = UIFactory.Canvas("Canvas");
        var topRight = UIFactory.Panel(canvas.transform, "TR", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100), Color.white);
        var r = topRight.Rect().rect;
        // The anchor (1, 0) is also the panel's own reference corner: its right edge sits 20 units
        // in from 1920, so its left edge is at 1700.
        Assert.Equal(1920 - 20 - 200, r.x, 3);
        Assert.Equal(20, r.y, 3);
        Assert.Equal(2f / 3f, UISystem.ScaleFor(1280, 720), 4);
        host.Runtime.Screen.width = 3840; host.Runtime.Screen.height = 2160;
        // At twice the reference size the scale doubles and the canvas still measures 1920x1080
        // units.
        Assert.Equal(new Vector2(1920, 1080), UISystem.CanvasSizeFor(3840, 2160));
    }

    /// <summary>
    /// The scale is the smaller of w/1920 and h/1080, and the canvas is the window divided by it.
    /// For 1280x450 these are 0.667 and 0.417, so the width becomes 1280 / 0.417 = 3072 and the
    /// height stays 1080.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 450, 3072, 1080)]   // wide and low: the height sets the scale, the width grows
    [InlineData(2560, 1080, 2560, 1080)]  // 21:9
    [InlineData(800, 720, 1920, 1728)]    // narrow: the width sets the scale, the height grows
    [InlineData(1024, 768, 1920, 1440)]   // 4:3
    public void The_canvas_always_holds_the_whole_reference_and_grows_along_the_spare_side(int w, int h, float cw, float ch)
    {
        var size = UISystem.CanvasSizeFor(w, h);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    [Fact]
    public void A_mouse_click_reaches_the_top_most_button_and_a_modal_panel_blocks_those_beneath()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        int under = 0, over = 0;
        UIFactory.Button(canvas.transform, "Under", "Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), () => under++);
        host.Runtime.Input.SetMousePosition(new Vector2(640, 360));
        Click(host);
        Assert.Equal(1, under);
        // A plain panel with no click handler, added later and so drawn over the button, is enough
        // to stop the click.
        var modal = UIFactory.Panel(canvas.transform, "Modal", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), new Color(0, 0, 0, 0.6f));
        Click(host);
        Assert.Equal(1, under);
        // As a child of the panel, this button is drawn above it and can be clicked.
        UIFactory.Button(modal.transform, "Over", "Over", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), () => over++);
        Click(host);
        Assert.Equal(1, over);
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_still_clicks_once()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        int n = 0;
        UIFactory.Button(canvas.transform, "Tap", "Tap", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), () => n++);
        host.Runtime.Input.SetMousePosition(new Vector2(640, 360));
        // A touchpad tap: the window saw the button go down and up between two frames, so it is never held.
        host.Runtime.Input.TapMouseButton(0);
        host.Step();
        Assert.Equal(1, n);
        // Further frames must not replay the tap.
        host.Step(3);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Holds the button for one frame and releases it in the next; the pair must count as a single
    /// click.
    /// </summary>
    static void Click(HeadlessHost host)
    {
        host.Runtime.Input.SetMouseButton(0, true);
        host.Step();
        host.Runtime.Input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void The_driver_clicks_by_name_and_refuses_missing_hidden_or_disabled_buttons()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        int n = 0;
        var b = UIFactory.Button(canvas.transform, "Resume", "Resume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), () => n++);
        // The driver takes a path as well as a bare name, and the callback has run by the time
        // Click returns.
        UiDriver.Click("Canvas/Resume");
        Assert.Equal(1, n);
        Assert.Contains("no button", Assert.Throws<InvalidOperationException>(() => UiDriver.Click("Nope")).Message);
        b.interactable = false;
        Assert.Contains("not interactable", Assert.Throws<InvalidOperationException>(() => UiDriver.Click("Resume")).Message);
        b.gameObject.SetActive(false);
        // The button is now both disabled and hidden, so the message also shows that being hidden
        // is reported first.
        Assert.Contains("hidden", Assert.Throws<InvalidOperationException>(() => UiDriver.Click("Resume")).Message);
    }

    [Fact]
    public void Arrow_keys_move_focus_and_enter_presses_the_focused_button()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        var pressed = new List<string>();
        // y grows downwards, so Play at -150 is the top button. The first arrow press focuses it
        // and the second moves on to Garage.
        foreach (var (name, y) in new[] { ("Play", -150f), ("Garage", 0f), ("Settings", 150f) })
            UIFactory.Button(canvas.transform, name, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(300, 100), () => pressed.Add(name));
        Press(host, KeyCode.DownArrow); // first focus: the top one
        Press(host, KeyCode.DownArrow);
        Press(host, KeyCode.Return);
        Assert.Equal(new[] { "Garage" }, pressed);
    }

    static void Press(HeadlessHost host, KeyCode k)
    {
        // TapKey is hooked in for a single frame and then removed, so each call gives exactly one
        // press.
        void Down() => host.Runtime.Input.TapKey(k);
        host.BeforeFrame += Down;
        host.Step();
        host.BeforeFrame -= Down;
    }

    [Fact]
    public void Toggles_switch_and_report_and_radial_fill_is_clamped()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        var go = UIFactory.Panel(canvas.transform, "Sound", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.white);
        var t = go.AddComponent<Toggle>();
        // Starts as null because Assert.False fails on null: the check also proves that the
        // listener was called. The toggle starts on, so one click turns it off.
        bool? seen = null;
        t.onValueChanged.AddListener(v => seen = v);
        UiDriver.Click("Sound");
        Assert.False(t.isOn);
        Assert.False(seen);
        var img = go.GetComponent<Image>();
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
    }
}
