using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Finds UI objects by name or slash path and presses buttons the way a player would; for tests, scripts and tools.</summary>
public static class UiDriver
{
    /// <summary>Finds an active object by name or path (see <see cref="SceneRegistry.FindIncludingInactive"/> for the path rules).</summary>
    public static GameObject Find(string pathOrName) => GameObject.Find(pathOrName);

    /// <summary>Whether an object is on screen: active in the hierarchy, and not faded out by a group.</summary>
    public static bool IsVisible(GameObject go)
    {
        if (go == null || !go.activeInHierarchy) return false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && g.alpha <= 0.01f) return false;
        }
        return true;
    }

    /// <summary>Clicks a button (or toggles a toggle). Throws with a clear reason when it is missing, hidden or not interactable.</summary>
    public static void Click(string pathOrName)
    {
        var go = Find(pathOrName);
        if (go == null)
        {
            var hidden = GameRuntime.Current.Scenes.FindIncludingInactive(pathOrName);
            throw new InvalidOperationException(hidden == null ? $"no button '{pathOrName}' in the scene" : $"button '{pathOrName}' is hidden");
        }
        var sel = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{pathOrName}' is not a button");
        if (!IsVisible(go)) throw new InvalidOperationException($"button '{pathOrName}' is hidden");
        if (!sel.IsInteractable()) throw new InvalidOperationException($"button '{pathOrName}' is not interactable");
        sel.Activate();
    }

    /// <summary>The text of a label (a Text on the object or its first child with one).</summary>
    public static string TextOf(string pathOrName)
    {
        var go = Find(pathOrName) ?? throw new InvalidOperationException($"no object '{pathOrName}' is visible");
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
        return t?.text ?? throw new InvalidOperationException($"'{pathOrName}' has no text");
    }

    /// <summary>The window pixel at the centre of a UI object, for driving real pointer input.</summary>
    public static Vector2 ScreenCenter(GameObject go)
    {
        var r = (go.transform as RectTransform)?.ComputeRect() ?? throw new InvalidOperationException($"'{go.name}' is not a UI object");
        return r.center * UISystem.ScaleFor(Screen.width, Screen.height);
    }
}
