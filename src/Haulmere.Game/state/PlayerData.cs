using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The default tables of the saved game, as scene data: read only when a record is built or upgraded.</summary>
public class PlayerData : Behaviour
{
    public int PlayerGold = 100;
    public int PlayerCash = 100;
    public int CurrentPlayerLevel = 1;
    public int CurrentMode = 1;
    public List<DataContainerCar> CarsList = new List<DataContainerCar>();
    public List<PlayerEnvironmentDefaultData> envioronmentList = new List<PlayerEnvironmentDefaultData>();
}
