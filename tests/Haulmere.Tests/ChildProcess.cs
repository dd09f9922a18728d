using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Tests;

/// <summary>
/// This assembly run as a program (<c>dotnet Haulmere.Tests.dll save-loop DIR</c>): the saved-game store of a headless
/// game saving over and over, the gold counting up, each finished save appended to DIR/progress.txt (the page cache
/// keeps it across a kill), until it is killed.
/// </summary>
public static class ChildProcess
{
    public static string Command(string dir) => $"save-loop {dir}";
    public static string ProgressFile(string dir) => Path.Combine(dir, "progress.txt");

    public static int Main(string[] args)
    {
        if (args is not ["save-loop", var dir]) return 0;
        using var host = new HeadlessHost(1f / 60f, new DesktopPlatform(dir) { EchoToConsole = false });
        var store = PersistentManagers.CreatePlayerDataStore(DefaultTables.LoadPlayer());
        int gold = store.playerData.PlayerGold;
        using var progress = new StreamWriter(ProgressFile(dir), append: false) { AutoFlush = true };
        progress.WriteLine("ready " + gold);
        while (true)
        {
            store.playerData.PlayerGold = ++gold;
            store.Save();
            if (!store.LastSaveOk) { progress.WriteLine("failed " + store.LastSaveError); return 1; }
            progress.WriteLine("saved " + gold);
        }
    }
}
