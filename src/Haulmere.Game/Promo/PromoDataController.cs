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

    public void Save()
    {
        // Temporary file, flush, replace: a crash mid-write never leaves a torn promo file.
        AtomicFile.Write(FilePath, stream => PromoCodec.Write(stream, playerData));
    }

    public void Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
        {
            LoadSaveDeafultData();
            return;
        }
        try
        {
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                Debug.Log("Path " + Application.persistentDataPath + fileName);
                playerData = PromoCodec.Read(file);
            }
        }
        catch (Exception e) when (e is NrbfFormatException or IOException or UnauthorizedAccessException)
        {
            // The promo screens need a list to draw from: start again from the defaults, as the saved game does.
            Debug.Log("Promo file " + path + " is unreadable (" + e.Message + "); rebuilt from the defaults");
            LoadSaveDeafultData();
        }
    }

    private void LoadSaveDeafultData()
    {
        playerData = new PromoDataSrialized { PromoListList = new List<PromoDataSerializeableScript>() };
        foreach (var entry in defaultPlayerDataObject.GetComponent<PromoData>().PromoListList)
            playerData.PromoListList.Add(new PromoDataSerializeableScript { gameLink = entry.gameLink, Id = entry.Id, isPromoClicked = entry.isPromoClicked });
        Save();
    }
}
