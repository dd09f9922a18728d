using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The promo store: which promoted games the player has followed, kept in Promodata.Gd. Built from the scene's
/// defaults on the first run; after that the file alone counts, even if the defaults change.
/// </summary>
public class PromoDataController : Behaviour
{
    [ThreadStatic] public static PromoDataController Instance;

    public PromoDataSrialized playerData;
    public GameObject defaultPlayerDataObject;
    public string fileName = "/Promodata.Gd";

    string FilePath => Application.persistentDataPath + fileName;

    public override void Awake()
    {
        Instance = this;
        Load();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The file behind the list this run.</summary>
    public StoreFile File { get; private set; }

    public void Save()
    {
        // Temporary file, flush, replace: a crash mid-write never leaves a torn promo file. A failure is logged and told once.
        File ??= new StoreFile(FilePath, "list of promoted games");
        File.Write(() => PromoCodec.Encode(playerData));
    }

    public void Load()
    {
        File = new StoreFile(FilePath, "list of promoted games");
        if (File.Read(PromoCodec.Decode, out var record) == StoreFile.Outcome.Read)
        {
            playerData = record;
            return;
        }
        // Missing, unreadable (moved aside) or not to be touched: the promo screens need a list, so the defaults.
        LoadSaveDeafultData();
    }

    private void LoadSaveDeafultData()
    {
        playerData = new PromoDataSrialized { PromoListList = new List<PromoDataSerializeableScript>() };
        foreach (var entry in defaultPlayerDataObject.GetComponent<PromoData>().PromoListList)
            playerData.PromoListList.Add(new PromoDataSerializeableScript { gameLink = entry.gameLink, Id = entry.Id, isPromoClicked = entry.isPromoClicked });
        Save();
    }
}
