/*
 * Holds the player's saved progress, with initializers that supply the values of a new record.
 * RecordShapes.PlayerData reads and sets these fields through its own table, so a field added or
 * renamed here needs the same change there.
 */
namespace Haulmere.Game;

/// <summary>The saved game: every member is stored, by name, in this order.</summary>
public class PlayerDataSerializeable
{
    public int PlayerGold = 10000;
    public int PlayerCash = 100000;
    public int Rank = 1;
    public int xpoints = 0;
    /// <summary>
    /// Starts empty rather than null; RecordEquality reports a null list and an empty one as
    /// different.
    /// </summary>
    public List<PlayerCar> CarsList = new List<PlayerCar>();
    public List<PlayerEnvironment> envioronmentList = new List<PlayerEnvironment>();
    public int CurrentSelectedVehicle = 1;
    public int LastUnlockedVehicle = 1;
    public int CurrentMode = 1;
    public int CurrentEnvironment = 1;
    public int SelectedControl = 0;
    public bool isSoundOn = true;
    public bool isPromoClicked = false;
    public int currentSelectLevel = 1;
    public int currentSelectMountainLevel = 1;
    public bool isRateUSDone = false;
    public int LastUnlockedLevel = 1;
    public int LastUnlockedMountainLevel = 1;
    public float BestTime = 500000.0f;
    public bool isNotFirstTime = false;
}
