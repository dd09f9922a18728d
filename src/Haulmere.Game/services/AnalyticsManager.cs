/*
 * Gives callers typed operations for adverts, consent, level progress and purchases whose bodies
 * are empty, so a call returns at once and changes no state. Arguments are never examined: null
 * text or a negative level is accepted like any other value. The two enums only type the
 * parameters of rewarded_watch and LevelStatus, and no call has to come before another.
 */
namespace Haulmere.Game;

/// <summary>
/// A catalogue of analytics operations for back ends the game does not serve: every operation is declared and empty,
/// and nothing calls them. One instance, kept across scene loads.
/// </summary>
public class AnalyticsManager : GenericSingletonClass<AnalyticsManager>
{
#pragma warning disable CS8981 // lower-case names, as the screens spell them
    /// <summary>
    /// The numbers are explicit, so reordering the names leaves the values alone: DOUBLE_COINS
    /// stays 7 wherever it stands.
    /// </summary>
    public enum rewardedstate { FREE_COINS = 0, EXTRA_LIFE = 1, POWER_INCREASE = 2, HEALTH_INCREASE = 3, UNLOCK_LEVEL = 4, NO_VIDEO = 5, UNLOCK_PLAYER = 6, DOUBLE_COINS = 7 }

#pragma warning restore CS8981

    /// <summary>
    /// LEVEL_STARTED is 0 and therefore the default, so an unassigned levelState reads as a started
    /// level, not as "no state".
    /// </summary>
    public enum levelState { LEVEL_STARTED = 0, LEVEL_ENDED = 1, HIGH_LEVEL_STARTED = 2, HIGH_LEVEL_ENDED = 3, OTHER_MODES = 4 }

    public bool TimeSpentAnalytics = true;

    public void MoreGamesQuit() { }
    public void MoreGamesCancel() { }
    public void MoreGamesMore() { }
    public void PrivacyPolicyConsentYes() { }
    public void PrivacyPolicyConsentNo() { }
    public void PrivacyPolicyDocumentReading() { }
    public void HouseAdsNameEvent(string name) { }
    public void HouseAds_SpecificGameEvent_Click(string name, string input) { }
    public void otherads(int adcompany) { }
    public void adsServed(string type) { }
    public void currentVersion() { }
    public void GameStartStatus() { }
    public void InternetConnection(bool check) { }
    public void characterUnlock(int characterId) { }
    public void characterDeath(int levelId, int characterId) { }
    public void miniEvents(string events, string status) { }
    public void rewarded_watch(rewardedstate gamestate, int playerID, int levelno) { }
    public void LevelStatus(levelState levelstate, int levelNumber) { }
    public void rateus() { }
    public void moregames() { }
    public void AdsLoadStatus(string loc) { }
    public void InHouseLoadStatus(string loc) { }
    public void languageSelect(string lang) { }
    public void inAppPurchaseAnalytics(string itemName, bool status) { }
    public void AutoFire(string itemName, bool status) { }
    public void MatchesWon() { }
    public void MatchesLoss() { }
    public void NeverAskAgainForRemoveAds() { }
    public void crossPromotionAnalysis(string status) { }

    // Engine notifications a back end would use; empty like the rest.
    public void OnApplicationQuit() { }
    /// <summary>
    /// The flag is discarded, so entering a pause and returning from one are handled alike.
    /// </summary>
    public void OnApplicationPause(bool pauseStatus) { }
    private void userTimeSpent() { }
}
