/*
 * Checks the garage turntable CarRotate: Left and Right move currentCar along the row, frames spin
 * the current vehicle, and the root glides toward it. Row() places the cars 10 apart along z and
 * steps once before it returns, so a test begins with one 0.05 s frame already played. The caller
 * owns the returned host and disposes it through its using variable.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Garage;

public class CarRotateTests
{
    static (HeadlessHost host, CarRotate turntable) Row(int cars)
    {
        var host = new HeadlessHost(0.05f);
        var ui = UIFactory.Canvas("Canvas");
        var label = UIFactory.Label(ui.transform, "CarNameUI", "", Vector2.Zero, Vector2.Zero, new Vector2(300, 60));
        var rig = new GameObject("Rig");
        rig.transform.position = new Vector3(2, 5, 50);
        var t = new GameObject("Turntable").AddComponent<CarRotate>();
        t.CarNameUI = label;
        t.root = rig.transform;
        t.cars = Enumerable.Range(0, cars).Select(i =>
        {
            var c = new GameObject("Car" + i);
            c.transform.position = new Vector3(0, 0, 10 * i);
            return c;
        }).ToArray();
        // Runs only after label, root and cars are set, so the component's first frame finds them
        // in place.
        host.Step();
        return (host, t);
    }

    /// <summary>
    /// Left adds one to the index and Right takes one away, wrapping at the ends; the label shows
    /// index + 1. With a single car both ends meet, so it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0, "Right", 3, "Vehcile 4")]
    [InlineData(4, 3, "Left", 0, "Vehcile 1")]
    [InlineData(4, 1, "Left", 2, "Vehcile 3")]
    [InlineData(1, 0, "Right", 0, "Vehcile 1")]
    public void Left_and_right_wrap_round_the_row_and_label_the_current_vehicle(int count, int from, string press, int to, string label)
    {
        var (host, t) = Row(count);
        using var _ = host;
        t.currentCar = from;
        if (press == "Right") t.Right(); else t.Left();
        Assert.Equal(to, t.currentCar);
        Assert.Equal(label, t.CarNameUI.text);
    }

    [Fact]
    public void The_current_vehicle_spins_at_the_set_rate_and_one_that_stops_being_current_turns_to_270_at_once()
    {
        var (host, t) = Row(3);
        using var _ = host;
        host.Step(20); // 1 s
        Assert.Equal(10f + 0.5f, t.cars[0].transform.eulerAngles.Y, 1); // 21 frames of 0.05 s at 10 degrees a second
        t.Left();
        // No step has run since Left, so the turn to 270 happens inside the call.
        Assert.Equal(270f, t.cars[0].transform.eulerAngles.Y, 3);
        float spun = t.cars[0].transform.eulerAngles.Y;
        host.Step(10);
        Assert.Equal(spun, t.cars[0].transform.eulerAngles.Y, 3);
        Assert.True(t.cars[1].transform.eulerAngles.Y > 0);
    }

    [Fact]
    public void The_root_glides_along_the_row_to_the_current_vehicle_keeping_its_home_offset()
    {
        var (host, t) = Row(3);
        using var _ = host;
        t.Left();
        t.Left();
        host.Step(60);
        // x and y stay at home while z ends at car 2's 20. After 60 halvings the gap is too small
        // to upset the exact comparison.
        Assert.Equal(new Vector3(2, 5, 50 + 20 - 50), t.root.position);
        t.Right();
        host.Step();
        // Going from car 2 at z 20 to car 1 at z 10, one halving gives about 15.
        float z = t.root.position.Z;
        Assert.True(z < 20 && z > 10, $"one frame moves half the remaining way at 0.05 s a frame, not all of it ({z})");
    }
}
