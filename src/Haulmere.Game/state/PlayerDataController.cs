using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The saved-game store: holds the one record, reads GameState.Gd once when created, and writes the whole record
/// when another component calls <see cref="Save"/>. An unreadable file is moved aside and replaced by a compensated
/// record; one that cannot be opened is left alone and the compensated record lives in memory only.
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

    /// <summary>The file behind the record this run: whether it is saved, and why not.</summary>
    public StoreFile File { get; private set; }

    /// <summary>The last <see cref="Save"/> reached the disk (false when it failed or the record lives in memory only).</summary>
    public bool LastSaveOk => File?.LastSaveOk ?? true;
    /// <summary>Why the last save did not reach the disk, or null.</summary>
    public string LastSaveError => File?.LastSaveError;

    public override void Awake()
    {
        Instance = this;
        Load();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Writes the whole record: never in place (a crash mid-write would leave a torn file), but to a temporary file
    /// beside it that then replaces the old one. A failure (full disk, folder gone) does not stop the caller: it is
    /// logged, told to the player once, and the next save tries again; <see cref="LastSaveOk"/> tells.
    /// </summary>
    public void Save()
    {
        File ??= new StoreFile(FilePath, "saved game");
        File.Write(() => SaveGameCodec.Encode(playerData));
    }

    /// <summary>
    /// As <see cref="Save"/>, with the disk's part on a worker: for saves while a level is played (a coin picked up),
    /// where waiting for the disk would hold the frame. The next <see cref="Save"/> waits for it and reports it.
    /// </summary>
    public void SaveSoon()
    {
        File ??= new StoreFile(FilePath, "saved game");
        File.WriteSoon(() => SaveGameCodec.Encode(playerData));
    }

    public void Load()
    {
        File = new StoreFile(FilePath, "saved game");
        // The same key as a failed save's notice, so the player reads the folder's reason once.
        if (Application.dataFolderProblem is string problem)
            StorageNotices.Post("save:" + FilePath, $"Progress cannot be saved: {problem}. The game plays on; what you win now is lost when you quit.");
        switch (File.Read(SaveGameCodec.Decode, out var record))
        {
            case StoreFile.Outcome.Missing:
                LoadSaveDeafultData();
                return;
            case StoreFile.Outcome.Read:
                playerData = record;
                try
                {
                    HandleIncreamentData();
                    return;
                }
                catch (Exception e)
                {
                    // A record that decodes but cannot be brought up to date is as unusable as a damaged one.
                    File.Unreadable(StoredFile.Resolve(FilePath), e.Message);
                }
                break;
        }
        // Unreadable (now moved aside) or not to be touched: the compensated record, saved unless the file is left alone.
        LoadSaveCorruptedData();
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
