using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Signs the player in to the game services when it first runs (a successful sign-in opens the leaderboard), shows the leaderboard and submits scores.</summary>
public class SocialScores : Behaviour
{
    static GameServices Social => GameServices.Current;

    /// <summary>Sign in when first run (the leaderboard button's holder); a reporter of scores leaves it to the player.</summary>
    public bool signInOnStart = true;

    public override void Start()
    {
        if (signInOnStart) Social.localUser.Authenticate(ProcessAuthentication);
    }

    void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            Debug.Log("Failed to authenticate");
            return;
        }
        Debug.Log("Authenticated, checking achievements");
        // Runs won before this sign-in reach the boards now.
        LeaderboardScores.ReportAll(LevelRecords.ForGame(), this);
        Social.ShowLeaderboardUI();
    }

    public void ShowLeaderboard() => Social.ShowLeaderboardUI();

    public void ReportScore(long score, string leaderboardID)
    {
        Debug.Log("Reporting score " + score + " on leaderboard " + leaderboardID);
        Social.ReportScore(score, leaderboardID, success => Debug.Log(success ? "Reported score successfully" : "Failed to report score"));
    }
}
