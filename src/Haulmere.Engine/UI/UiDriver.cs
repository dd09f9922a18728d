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

    /// <summary>
    /// Clicks a button (or toggles a toggle) as a player's click at its centre would. Throws with a clear reason when it
    /// is missing, hidden, not interactable, outside the window, or covered there by something else (another layer's
    /// backdrop, a panel): the player's click would land on that instead.
    /// </summary>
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
        var at = ScreenCenter(go);
        if (!InsideWindow(at)) throw new InvalidOperationException($"button '{pathOrName}' is outside the window (its centre at {at.X:0},{at.Y:0} of {Screen.width}x{Screen.height})");
        var (graphic, hit) = UISystem.Current.HitTest(at);
        if (hit != sel)
            throw new InvalidOperationException(graphic == null ? $"button '{pathOrName}' takes no click at its centre" : $"button '{pathOrName}' is covered by '{PathOf(graphic.gameObject)}'");
        sel.Activate();
    }

    /// <summary>
    /// Why a player could not reach an object now, or null when they could: it must be on screen, wholly inside the window,
    /// and not covered anywhere by something drawn over it.
    /// </summary>
    public static string Unreachable(string pathOrName)
    {
        var go = Find(pathOrName);
        if (go == null) return GameRuntime.Current.Scenes.FindIncludingInactive(pathOrName) == null ? $"no object '{pathOrName}' in the scene" : $"'{pathOrName}' is hidden";
        if (!IsVisible(go)) return $"'{pathOrName}' is hidden";
        if (go.transform is not RectTransform rtf) return $"'{pathOrName}' is not a UI object";
        var r = rtf.ComputeRect();
        float s = UISystem.PixelsPerUnit(rtf);
        if (r.xMin * s < -0.5f || r.yMin * s < -0.5f || r.xMax * s > Screen.width + 0.5f || r.yMax * s > Screen.height + 0.5f)
            return $"'{pathOrName}' is cut off by the window ({r.xMin * s:0},{r.yMin * s:0} to {r.xMax * s:0},{r.yMax * s:0} in {Screen.width}x{Screen.height})";
        var cover = UISystem.Current.CoverOf(go);
        return cover == null ? null : $"'{pathOrName}' is covered by '{PathOf(cover)}'";
    }

    static bool InsideWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Screen.width && p.Y <= Screen.height;

    /// <summary>An object's slash path from its root, for messages.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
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
        return r.center * UISystem.PixelsPerUnit(go.transform);
    }
}
