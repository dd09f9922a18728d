using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The saved game's default tables as read from content: starting currencies, truck rows, environment rows.</summary>
public sealed class PlayerDefaults
{
    public int PlayerGold = 100;
    public int PlayerCash = 100;
    public int CurrentPlayerLevel = 1;
    public int CurrentMode = 1;
    public List<PlayerCar> CarsList = new List<PlayerCar>();
    public List<PlayerEnvironment> envioronmentList = new List<PlayerEnvironment>();
}

/// <summary>
/// Reads content/defaults/playerdata.json and puts it into the scene as a <see cref="PlayerData"/> object with one
/// <see cref="DataContainerCar"/> and one <see cref="PlayerEnvironmentDefaultData"/> child per row, the form the store reads.
/// A bad file stops with a <see cref="DefaultTableException"/> naming the file and the field.
/// </summary>
public static class DefaultTables
{
    public const string PlayerFileName = "playerdata.json";

    /// <summary>The game has three environments, one per level scene.</summary>
    public const int EnvironmentCount = 3;

    /// <summary>Far more trucks than a garage shows; a longer table is a mistake in the file.</summary>
    public const int MaxTrucks = 64;

    /// <summary>content/defaults next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content", "defaults");

    public static PlayerDefaults LoadPlayer() => LoadPlayer(Path.Combine(ContentDirectory, PlayerFileName));

    public static PlayerDefaults LoadPlayer(string path) => TableField.ReadFile(path, ReadPlayer);

    public static PlayerDefaults ParsePlayer(string json, string fileName = PlayerFileName) => TableField.Parse(json, fileName, ReadPlayer);

    /// <summary>Builds the default-table object under <paramref name="parent"/> (or as a root when null) and returns it.</summary>
    public static GameObject BuildPlayerData(Transform parent, PlayerDefaults defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var go = new GameObject("PlayerData");
        if (parent != null) go.transform.SetParent(parent, false);
        var table = go.AddComponent<PlayerData>();
        table.PlayerGold = defaults.PlayerGold;
        table.PlayerCash = defaults.PlayerCash;
        table.CurrentPlayerLevel = defaults.CurrentPlayerLevel;
        table.CurrentMode = defaults.CurrentMode;
        foreach (var car in defaults.CarsList)
        {
            var rowObject = new GameObject("Truck" + car.ID);
            rowObject.transform.SetParent(go.transform, false);
            var row = rowObject.AddComponent<DataContainerCar>();
            row.ID = car.ID;
            row.UnlockPrice = car.UnlockPrice;
            row.UpgradePrice = car.UpgradePrice;
            row.UpgradeLevel = car.UpgradeLevel;
            row.Speed = car.Speed;
            row.Acceleration = car.Acceleration;
            row.Control = car.Control;
            row.N2O = car.N2O;
            row.isLocked = car.isLocked;
            row.isFullyUpgraded = car.isFullyUpgraded;
            table.CarsList.Add(row);
        }
        foreach (var env in defaults.envioronmentList)
        {
            var rowObject = new GameObject("Environment" + env.ID);
            rowObject.transform.SetParent(go.transform, false);
            var row = rowObject.AddComponent<PlayerEnvironmentDefaultData>();
            row.ID = env.ID;
            row.UnlockPrice = env.UnlockPrice;
            row.isLocked = env.isLocked;
            table.envioronmentList.Add(row);
        }
        return go;
    }

    static PlayerDefaults ReadPlayer(TableField root)
    {
        root.Object("PlayerGold", "PlayerCash", "CurrentPlayerLevel", "CurrentMode", "CarsList", "envioronmentList");
        var defaults = new PlayerDefaults
        {
            PlayerGold = root.Int("PlayerGold", 0),
            PlayerCash = root.Int("PlayerCash", 0),
            CurrentPlayerLevel = root.Int("CurrentPlayerLevel", 1),
            CurrentMode = root.Int("CurrentMode", 0, 2),
        };
        // The compensated record adds 20000 gold to the default; it must still fit.
        if (defaults.PlayerGold > int.MaxValue - 20000) throw root.Get("PlayerGold").Error("leaves no room for the 20000 gold of a compensated record");
        defaults.CarsList = root.Get("CarsList").List(1, MaxTrucks, ReadCar);
        var cars = root.Get("CarsList");
        if (defaults.CarsList[0].isLocked) throw new DefaultTableException(cars.File, cars.Path + "[0].isLocked", "truck 1 must be unlocked, or a new player has nothing to drive");
        var envs = root.Get("envioronmentList");
        defaults.envioronmentList = envs.List(EnvironmentCount, EnvironmentCount, ReadEnvironment);
        if (defaults.envioronmentList[0].isLocked) throw new DefaultTableException(envs.File, envs.Path + "[0].isLocked", "environment 1 must be unlocked");
        return defaults;
    }

    static PlayerCar ReadCar(TableField row, int index)
    {
        row.Object("ID", "UnlockPrice", "UpgradePrice", "UpgradeLevel", "Speed", "Acceleration", "Control", "N2O", "isLocked", "isFullyUpgraded");
        return new PlayerCar
        {
            ID = RowNumber(row, index),
            UnlockPrice = row.Int("UnlockPrice", 0),
            UpgradePrice = row.Int("UpgradePrice", 0),
            UpgradeLevel = row.Int("UpgradeLevel", 0, 5),
            Speed = row.Float("Speed", 0, 1000),
            Acceleration = row.Float("Acceleration", 0, 1000),
            Control = row.Float("Control", 0, 1000),
            N2O = row.Float("N2O", 0, 1000),
            isLocked = row.Bool("isLocked"),
            isFullyUpgraded = row.Bool("isFullyUpgraded"),
        };
    }

    // Truck and environment number N is element N-1 everywhere in the game, so rows are numbered in order.
    static int RowNumber(TableField row, int index)
    {
        int id = row.Int("ID");
        if (id != index + 1) throw row.Get("ID").Error($"must be {index + 1}: rows are numbered from 1 in order (is {id})");
        return id;
    }

    static PlayerEnvironment ReadEnvironment(TableField row, int index)
    {
        row.Object("ID", "UnlockPrice", "isLocked");
        return new PlayerEnvironment
        {
            ID = RowNumber(row, index),
            UnlockPrice = row.Int("UnlockPrice", 0),
            isLocked = row.Bool("isLocked"),
        };
    }
}
