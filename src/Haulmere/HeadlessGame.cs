using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>The game without a window: scripts and tools drive it frame by frame.</summary>
public static class HeadlessGame
{
    public static int Run(Options options, PlayScript script)
    {
        var platform = new DesktopPlatform(options.DataDir) { LaunchUrls = false };
        using var host = new HeadlessHost(options.FrameTime, platform);
        GameScenes.Boot(host.Runtime, options.Scene);
        if (script == null)
        {
            host.RunFor(options.QuitAfter > 0 ? options.QuitAfter : 2f);
            Console.WriteLine($"scene: {host.Runtime.Scenes.Active.name}");
            return 0;
        }
        script.Note = Console.Error.WriteLine;
        int code = script.RunHeadless(host);
        if (code != 0) Console.Error.WriteLine($"script failed at {script.Report}");
        return code;
    }
}
