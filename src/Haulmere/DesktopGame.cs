using Haulmere.Engine;

namespace Haulmere;

/// <summary>The game in a window. Filled in by the desktop back end.</summary>
public static class DesktopGame
{
    public static int Run(Options options, PlayScript script)
    {
        Console.Error.WriteLine("the window is not available in this build yet; use --headless");
        return 1;
    }
}
