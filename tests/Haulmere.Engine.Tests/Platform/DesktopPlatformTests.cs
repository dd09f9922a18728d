/*
 * Checks what DesktopPlatform does with an address given to OpenURL, with launching switched on
 * and switched off.
 */
namespace Haulmere.Engine.Tests.Platform;

public sealed class DesktopPlatformTests
{
    static DesktopPlatform Make(bool launch)
    {
        // One folder for every run (the platform keeps its log file open, so it cannot be removed afterwards).
        var dir = Path.Combine(Path.GetTempPath(), "haulmere-desktop-platform-tests");
        return new DesktopPlatform(dir) { LaunchUrls = launch, EchoToConsole = false };
    }

    [Theory]
    [InlineData("ftp://files.example/game")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void An_address_that_is_not_a_web_address_is_not_launched_and_is_reported_as_unopened(string url)
    {
        var p = Make(launch: true);
        // None of the three addresses is http or https, so the launching path runs without
        // starting a browser, and the address is held until TryTakeUnopenedUrl takes it.
        p.OpenURL(url);
        Assert.True(p.TryTakeUnopenedUrl(out var got));
        Assert.Equal(url, got);
        Assert.False(p.TryTakeUnopenedUrl(out _)); // reported once
    }

    [Fact]
    public void With_launching_off_an_address_is_only_recorded()
    {
        var p = Make(launch: false);
        // This address is refused when launching is on. With launching off no attempt is made, so
        // nothing counts as unopened.
        p.OpenURL("ftp://files.example/game");
        Assert.Equal(new[] { "ftp://files.example/game" }, p.OpenedUrls);
        Assert.False(p.TryTakeUnopenedUrl(out _));
    }
}
