namespace Haulmere.Game;

/// <summary>A menu scene that cannot work as built: a list out of order or a button bound to a menu that does not exist.</summary>
public sealed class MenuSceneException : Exception
{
    public MenuSceneException(string message) : base("menu scene: " + message) { }
}

/// <summary>A button of the menu scene bound to a menu or popup by its index.</summary>
public readonly record struct MenuBinding(string button, bool popup, int index);

/// <summary>
/// The checks the menu scene builder makes before the scene is used, so a wrong index stops the build with a message
/// instead of failing at a click: four menus and fourteen popups in enumeration order, each named as its value, and
/// every bound index inside its list.
/// </summary>
public static class MenuSceneCheck
{
    public static void Validate(MainMenuManager manager, IEnumerable<MenuBinding> bindings)
    {
        CheckList("menu", manager.menusList.Select(m => m?.name).ToList(), Enum.GetNames<MenuNames>(), Enum.GetValues<MenuNames>().Select(v => (int)v).ToArray());
        CheckList("popup", manager.subMenusList.Select(m => m?.name).ToList(), Enum.GetNames<SubMenuNames>(), Enum.GetValues<SubMenuNames>().Select(v => (int)v).ToArray());
        foreach (var b in bindings)
        {
            int count = b.popup ? manager.subMenusList.Count : manager.menusList.Count;
            string kind = b.popup ? "popup" : "menu";
            if (b.index < 0 || b.index >= count)
                throw new MenuSceneException($"button '{b.button}' opens {kind} {b.index}, but the {kind}s are numbered 0 to {count - 1}");
        }
    }

    static void CheckList(string kind, List<string> names, string[] expected, int[] values)
    {
        if (names.Count != expected.Length)
            throw new MenuSceneException($"{names.Count} {kind}s in the list, expected {expected.Length} ({string.Join(", ", expected)})");
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] != i) throw new MenuSceneException($"{kind} {expected[i]} has value {values[i]}, not its position {i}");
            if (names[i] == null) throw new MenuSceneException($"{kind} {i} ({expected[i]}) is missing");
            if (names[i] != expected[i]) throw new MenuSceneException($"{kind} {i} is '{names[i]}', expected '{expected[i]}'");
        }
    }

    public static void CheckLevelButton(string button, int levelID, int levelCount)
    {
        if (levelID < 1 || levelID > levelCount)
            throw new MenuSceneException($"level button '{button}' is for level {levelID}, but the levels are 1 to {levelCount}");
    }

    public static void CheckEnvironmentButton(string button, int id, int environmentCount)
    {
        if (id < 1 || id > environmentCount)
            throw new MenuSceneException($"environment button '{button}' is for environment {id}, but the environments are 1 to {environmentCount}");
    }
}
