using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Creates the managers that live for the whole run: the saved-game store with its default tables, the promo store
/// and the promoted-games table, the analytics components and the note for addresses that could not be opened. The first scene that calls <see cref="Create"/> makes
/// them; each marks itself to survive scene loads, and a later call finds them and adds nothing.
/// </summary>
public static class PersistentManagers
{
    /// <summary>Creates whichever persistent managers do not exist yet. Content is read from content/defaults.</summary>
    public static void Create()
    {
        if (PlayerDataController.Instance == null) CreatePlayerDataStore(DefaultTables.LoadPlayer());
        PromoDefaults promo = null;
        if (PromoDataController.Instance == null) CreatePromoDataStore(promo ??= PromoDefaults.Load());
        if (PromoController.instance == null) CreatePromoController(promo ??= PromoDefaults.Load());
        if (AnalyticsEventsScript.instance == null) new GameObject("AnalyticsEventsScript").AddComponent<AnalyticsEventsScript>();
        if (QuorlAnalysisManager.Instance == null) new GameObject("QuorlAnalysisManager").AddComponent<QuorlAnalysisManager>();
        if (AnalyticsManager.instance == null) new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        if (EngineObject.FindObjectOfType<UnopenedAddressNotice>() == null) UnopenedAddressNotice.Create();
    }

    /// <summary>
    /// A store object with its default tables as a child. It is built inactive so that its Awake, which reads the
    /// file, sees the tables in place also when it is made outside a scene build.
    /// </summary>
    public static PlayerDataController CreatePlayerDataStore(PlayerDefaults defaults)
    {
        var root = new GameObject("PlayerDataController");
        root.SetActive(false);
        var store = root.AddComponent<PlayerDataController>();
        store.defaultPlayerDataObject = DefaultTables.BuildPlayerData(root.transform, defaults);
        root.SetActive(true);
        return store;
    }

    public static PromoDataController CreatePromoDataStore(PromoDefaults defaults)
    {
        var root = new GameObject("PromoDataController");
        root.SetActive(false);
        var store = root.AddComponent<PromoDataController>();
        store.defaultPlayerDataObject = defaults.BuildPromoData(root.transform);
        root.SetActive(true);
        return store;
    }

    public static PromoController CreatePromoController(PromoDefaults defaults)
    {
        var root = new GameObject("PromoController");
        root.SetActive(false);
        var controller = root.AddComponent<PromoController>();
        controller.adsList = defaults.GamesTable();
        root.SetActive(true);
        return controller;
    }
}
