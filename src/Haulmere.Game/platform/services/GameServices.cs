using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The player signed in to the game services on this machine.</summary>
public sealed class LocalPlayer
{
    readonly GameServices services;
    internal LocalPlayer(GameServices services) => this.services = services;

    public bool authenticated { get; internal set; }
    /// <summary>The machine's user name, once signed in.</summary>
    public string userName { get; internal set; } = "";
    public string id => authenticated ? "local:" + userName : "";

    /// <summary>Signs in; the callback gets the outcome in a later frame, on the main thread.</summary>
    public void Authenticate(Action<bool> callback) => services.Authenticate(callback);
}

/// <summary>
/// The game-services social platform on the desktop, one per game runtime: a local player who signs in, leaderboards
/// kept in a file of the persistent-data directory (<see cref="LocalLeaderboards"/>) and a leaderboard screen drawn over
/// the game. Callbacks run on the main thread in the frame after the request.
/// </summary>
public sealed class GameServices
{
    readonly GameRuntime rt;
    LeaderboardScreen screen;
    internal readonly List<Action> queued = new();

    public LocalPlayer localUser { get; }
    /// <summary>Whether signing in succeeds (on by default; tests turn it off to see the failure path).</summary>
    public bool SignInSucceeds { get; set; } = true;
    /// <summary>The leaderboard the screen opens on.</summary>
    public string DefaultLeaderboardId { get; set; } = LeaderBoard.leaderboard_stars;
    public int LeaderboardShows { get; private set; }
    public bool LeaderboardVisible => screen != null && screen.IsOpen;

    GameServices(GameRuntime rt)
    {
        this.rt = rt;
        localUser = new LocalPlayer(this);
    }

    // The lookup comes first: the making closure (it captures the runtime) is only built when there is none yet.
    public static GameServices Of(GameRuntime rt) => rt.TryService<GameServices>() ?? Make(rt);
    static GameServices Make(GameRuntime rt) => rt.Service(() => new GameServices(rt));
    public static GameServices Current => Of(GameRuntime.Current);

    public LocalLeaderboards Leaderboards => new(rt.Platform.PersistentDataPath);

    internal void Authenticate(Action<bool> callback)
    {
        Later(() =>
        {
            if (SignInSucceeds)
            {
                localUser.authenticated = true;
                localUser.userName = PlayerName();
            }
            callback?.Invoke(SignInSucceeds);
        });
    }

    static string PlayerName()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }

    /// <summary>Submits a score for the signed-in player; the callback gets false when nobody is signed in or the file cannot be written.</summary>
    public void ReportScore(long score, string leaderboardID, Action<bool> callback)
    {
        Later(() =>
        {
            bool ok = false;
            if (localUser.authenticated && !string.IsNullOrEmpty(leaderboardID))
            {
                try
                {
                    Leaderboards.Report(leaderboardID, localUser.userName, score, DateTime.Now);
                    ok = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    Debug.Log("Leaderboard not written: " + e.Message);
                }
            }
            if (screen != null && LeaderboardVisible) screen.Refresh();
            callback?.Invoke(ok);
        });
    }

    /// <summary>Opens the leaderboard screen over the game.</summary>
    public void ShowLeaderboardUI()
    {
        EnsureScreen();
        LeaderboardShows++;
        screen.Open(DefaultLeaderboardId);
    }

    public void CloseLeaderboardUI()
    {
        if (screen != null) screen.Close();
    }

    void Later(Action a)
    {
        EnsureScreen();
        queued.Add(a);
    }

    internal void RunQueued()
    {
        if (queued.Count == 0) return;
        var due = queued.ToArray();
        queued.Clear();
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("Exception in a game-services callback: " + e); }
        }
    }

    void EnsureScreen()
    {
        if (screen == null) screen = LeaderboardScreen.Create(this);
    }
}
