using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.UI;

public class UiScaleTests
{
    [Theory]
    // window, player's size, the canvas's layout size, pixels per unit
    [InlineData(1280, 720, 1.5f, 1280, 720, 1.0f)]      // the HUD may grow to 150 %: its layout fits 1280x720 units
    [InlineData(1280, 720, 1.5f, 1920, 1080, 0.6667f)]  // a menu laid out for the whole 1920x1080 stays as it is
    [InlineData(1280, 720, 1.25f, 1600, 900, 0.8f)]     // and grows only as far as it fits
    [InlineData(1280, 720, 1.5f, 1600, 900, 0.8f)]
    [InlineData(1280, 720, 0.8f, 1920, 1080, 0.5333f)]  // shrinking is never held back
    [InlineData(2560, 1080, 1.5f, 1920, 1080, 1.0f)]    // a wide window has width to spare, not height
    public void The_players_ui_size_enlarges_each_canvas_as_far_as_its_layout_fits(int w, int h, float user, float dw, float dh, float expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.width = w; host.Runtime.Screen.height = h;
        UISystem.Of(host.Runtime).UserScale = user;
        var go = UIFactory.Canvas("C");
        var canvas = go.GetComponent<Canvas>();
        canvas.designSize = new Vector2(dw, dh);
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        var size = canvas.CanvasSize;
        Assert.True(size.X >= MathF.Min(dw, w / expected) - 0.5f && size.Y >= MathF.Min(dh, h / expected) - 0.5f);
    }

    [Fact]
    public void A_click_lands_on_a_button_of_an_enlarged_canvas_where_it_is_drawn()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.width = 1280; host.Runtime.Screen.height = 720;
        UISystem.Of(host.Runtime).UserScale = 1.5f;
        var go = UIFactory.Canvas("Hud");
        go.GetComponent<Canvas>().designSize = new Vector2(1280, 720);
        int clicks = 0;
        UIFactory.Button(go.transform, "Pause", null, new Vector2(1, 0), new Vector2(-30, 30), new Vector2(100, 100), () => clicks++);
        host.Step();
        // Drawn 1.5 times as large as at the normal size: its top-right corner at (1250, 30), 100 px square.
        var p = UiDriver.ScreenCenter(UiDriver.Find("Pause"));
        Assert.Equal(new Vector2(1200, 80), p);
        host.Runtime.Input.SetMousePosition(p); host.Runtime.Input.TapMouseButton(0);
        host.Step();
        Assert.Equal(1, clicks);
    }
}
