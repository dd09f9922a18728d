using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The saved-game store: holds the one record, reads GameState.Gd once when created, and writes the whole record
/// when another component calls <see cref="Save"/>. An unreadable file is replaced by a compensated record.
/// </summary>
public class PlayerDataController : Behaviour
{
    /// <summary>The newest store. One per runtime thread, so games run side by side in tests keep their own.</summary>
    [ThreadStatic] public static PlayerDataController Instance;

    public PlayerDataSerializeable playerData;
    public GameObject defaultPlayerDataObject;
    private string fileName = "/GameState.Gd";

    /// <summary>What a player gets for a save file that could not be read.</summary>
    const int CompensationGold = 20000;
    const int CompensationLastUnlockedLevel = 8;

    string FilePath => Application.persistentDataPath + fileName;

    public override void Awake()
    {
        Instance = this;
        Load();
        DontDestroyOnLoad(gameObject);
    }

    public void Save()
    {
        // Never truncate in place: a crash mid-write would leave a torn file and cost the player everything on the
        // next start. The record goes to a temporary file beside it, is flushed, and then replaces the old one.
        AtomicFile.Write(FilePath, stream => SaveGameCodec.Write(stream, playerData));
    }

    public void Load()
    {
        string path = FilePath;
        FileStream file = null;
        try
        {
            if (!File.Exists(path))
            {
                LoadSaveDeafultData();
                return;
            }
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Debug.Log("Path " + Application.persistentDataPath + fileName);
            playerData = SaveGameCodec.Read(file);
            file.Close();
            file = null;
            HandleIncreamentData();
        }
        catch (Exception)
        {
            // Whatever went wrong (damaged stream, another record, I/O), the player gets a fresh, compensated record.
            file?.Close();
            LoadSaveCorruptedData();
        }
    }

    /// <summary>Appends the default trucks that a game update added since the file was written; the next save keeps them.</summary>
    public void HandleIncreamentData()
    {
        var rows = DefaultTable.CarsList;
        int n = playerData.CarsList.Count;
        for (int i = n; i < rows.Count; i++)
            playerData.CarsList.Add(NewCar(rows[i]));
    }

    private void LoadSaveDeafultData()
    {
        BuildFromDefaults(compensated: false);
        Save();
    }

    private void LoadSaveCorruptedData()
    {
        BuildFromDefaults(compensated: true);
        Save();
    }

    PlayerData DefaultTable => defaultPlayerDataObject.GetComponent<PlayerData>();

    void BuildFromDefaults(bool compensated)
    {
        playerData = new PlayerDataSerializeable();
        var table = DefaultTable;
        playerData.PlayerGold = compensated ? table.PlayerGold + CompensationGold : table.PlayerGold;
        playerData.PlayerCash = table.PlayerCash;
        playerData.CarsList = new List<PlayerCar>();
        foreach (var row in table.CarsList)
            playerData.CarsList.Add(NewCar(row));
        playerData.envioronmentList = new List<PlayerEnvironment>();
        foreach (var row in table.envioronmentList)
            playerData.envioronmentList.Add(new PlayerEnvironment { ID = row.ID, UnlockPrice = row.UnlockPrice, isLocked = row.isLocked });
        if (compensated)
            playerData.LastUnlockedLevel = CompensationLastUnlockedLevel;
    }

    // isFullyUpgraded is not taken from the row: a new truck always starts upgradeable.
    static PlayerCar NewCar(DataContainerCar row) => new PlayerCar
    {
        ID = row.ID,
        isLocked = row.isLocked,
        N2O = row.N2O,
        Speed = row.Speed,
        UnlockPrice = row.UnlockPrice,
        UpgradeLevel = row.UpgradeLevel,
        UpgradePrice = row.UpgradePrice,
        Control = row.Control,
        Acceleration = row.Acceleration,
    };
}
