namespace Haulmere.Game;

/// <summary>
/// Reads every content table before the game starts (default tables, promo defaults, trucks, environments, levels),
/// so a broken file stops start-up with its own message naming the file and field instead of failing in a scene later.
/// </summary>
public static class ContentCheck
{
    public static void Run()
    {
        DefaultTables.LoadPlayer();
        PromoDefaults.Load();
        _ = TruckTemplates.All;
        foreach (var name in EnvironmentLoader.BuiltInNames) EnvironmentLoader.LoadBuiltIn(name);
        foreach (var scene in LevelScene.Names) LevelLoader.LoadForScene(scene);
    }

    /// <summary>Failures that mean the game's content is broken or missing (each message names the file).</summary>
    public static bool IsContentProblem(Exception e) =>
        e is DefaultTableException or LevelDataException or EnvironmentDataException or TruckTemplateException
            or FileNotFoundException or DirectoryNotFoundException;
}
