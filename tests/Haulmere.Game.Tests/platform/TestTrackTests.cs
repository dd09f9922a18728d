/*
 * Runs the test track scene and presses its keys to change the truck and couple the trailer. The
 * scene keeps its choices in static members that outlive a test, so they are set before loading,
 * and Last is read again after each change because a new track replaces the old one.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class TestTrackTests
{
    [Fact]
    public void Number_keys_put_another_truck_on_the_track_and_T_couples_the_trailer()
    {
        using var host = new HeadlessHost(0.05f);
        TestTrackScene.TruckIndex = 0; TestTrackScene.WithTrailer = false;
        TestTrackScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(TestTrackScene.Name);
        var first = TestTrackScene.Last;
        host.Step();

        // Trucks count from 0, so key 5 picks index 4.
        host.Runtime.Input.TapKey(KeyCode.Alpha5);
        host.Step(2);
        Assert.Equal(4, TestTrackScene.TruckIndex);
        Assert.NotSame(first, TestTrackScene.Last);
        Assert.Contains("Goliath", UiDriver.TextOf("Hint"));

        host.Runtime.Input.TapKey(KeyCode.T);
        host.Step(2);
        Assert.True(TestTrackScene.WithTrailer);
        Assert.True(TestTrackScene.Last.Truck.Trailers[0].activeSelf);
    }
}
