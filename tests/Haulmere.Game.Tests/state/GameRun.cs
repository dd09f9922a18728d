using Haulmere.Engine;

namespace Haulmere.Game.Tests.State;

/// <summary>
/// One run of the game on a data directory that outlives it: a new run on the same directory is a restart.
/// The directory belongs to the caller (see <see cref="DataDir"/>).
/// </summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    public string Dir => Platform.PersistentDataPath;
    public string SavePath => Path.Combine(Dir, "GameState.Gd");
    public string PromoPath => Path.Combine(Dir, "Promodata.Gd");

    public GameRun(string dir, float frameTime = 1f / 60f)
    {
        Platform = new TestPlatform(dir);
        Host = new HeadlessHost(frameTime, Platform);
    }

    public string[] Logs => Platform.LogSnapshot();

    public PlayerDataController CreateStore(PlayerDefaults defaults = null) =>
        PersistentManagers.CreatePlayerDataStore(defaults ?? DefaultTables.LoadPlayer());

    public PromoDataController CreatePromoStore(PromoDefaults defaults = null) =>
        PersistentManagers.CreatePromoDataStore(defaults ?? PromoDefaults.Load());

    public void Dispose() => Host.Dispose();
}

/// <summary>A temporary persistent-data directory, removed at the end of the test.</summary>
internal sealed class DataDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("haulmere-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    public static implicit operator string(DataDir d) => d.Path;
}
