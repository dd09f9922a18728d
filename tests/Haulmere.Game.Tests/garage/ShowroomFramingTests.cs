using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Menus;

namespace Haulmere.Game.Tests.Garage;

[Collection("run state")]
public class ShowroomFramingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 450)]
    public void The_turntable_stays_whole_in_the_free_part_of_the_window_right_of_the_menu_panels_and_between_the_button_rows(int w, int h)
    {
        using var run = new MenuRun();
        var rt = run.Host.Runtime;
        rt.Screen.width = w; rt.Screen.height = h;
        run.Host.Step();
        var cam = UiDriver.Find("ShowroomCamera").GetComponent<Camera>();
        // The main menu's panel ends 780 units from the left, the garage's by 688; the top bar takes the top 122 units,
        // the round buttons (and the garage's DRIVE) the bottom 244.
        float k = UISystem.ScaleFor(w, h);
        float panelsEnd = 780 * k, barEnd = 122 * k, buttonsStart = h - 244 * k;
        var centre = VehicleMenuManager.RestPosition;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            foreach (float up in new[] { -0.15f, 3.2f })   // the floor and a truck's roof
            {
                var rim = centre + new Vector3(5f * MathF.Cos(a), up, 5f * MathF.Sin(a));
                var s = cam.WorldToScreenPoint(rim);
                Assert.True(s.Z > 0, $"rim point {i} behind the camera");
                Assert.InRange(s.X, panelsEnd, w);
                Assert.InRange(s.Y, barEnd, buttonsStart);
            }
        }
    }
}
