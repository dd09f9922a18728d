/*
 * Runs the game without a window inside a GameSession, whose Guard turns nearly any exception from
 * Play into exit code 1. Play boots the scene, then either lets it run for a while or hands the
 * host to the script, whose code becomes the exit code.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>The game without a window: scripts and tools drive it frame by frame.</summary>
public static class HeadlessGame
{
    public static int Run(Options options, PlayScript script)
    {
        using var session = GameSession.Open(options.DataDir, options.Verbose, out int refused);
        if (session == null) return refused;
        session.Platform.LaunchUrls = false;
        return session.Guard(() => Play(options, script, session.Platform));
    }

    static int Play(Options options, PlayScript script, DesktopPlatform platform)
    {
        using var host = new HeadlessHost(options.FrameTime, platform);
        GameScenes.Boot(host.Runtime, options.Scene);
        if (script == null)
        {
            // With no script to end the run, a QuitAfter of 0 or less becomes 2 seconds.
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
