/*
 * Builds ready-made UI objects in code: a canvas root, then nodes, panels, labels and buttons
 * under a parent transform. Each helper creates a UI game object, parents it, lays out its
 * RectTransform and adds its components. Button is composed from Panel and Label.
 */
using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Small helpers that build UI objects the way scene builders and tests need them.</summary>
public static class UIFactory
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    public static RectTransform Rect(this GameObject go) => (RectTransform)go.transform;

    /// <summary>
    /// The anchor serves as pivot too, so the offset runs from the matching corner or edge. Anchor
    /// (1,0), offset (-20,20) and size 200x80 in a 1920-wide parent give a left edge of 1700 and a
    /// top of 20.
    /// </summary>
    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner = 0.12f)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Place(anchor, offset, size);
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = corner;
        return go;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize = 36, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Place(anchor, offset, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align;
        return t;
    }

    /// <summary>
    /// A null onClick adds no listener, and a null caption leaves out the label.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color? color = null, int fontSize = 36)
    {
        var go = Panel(parent, name, anchor, offset, size, color ?? Color.FromBytes(255, 179, 0), 0.3f);
        var b = go.AddComponent<Button>();
        b.targetGraphic = go.GetComponent<Image>();
        if (onClick != null) b.onClick.AddListener(onClick);
        if (caption != null)
        {
            var t = Label(go.transform, "Text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
            // Replaces the fixed placement from Label, so the caption follows the button's
            // rectangle if it is resized later.
            t.gameObject.Rect().Stretch();
            t.color = Color.FromBytes(25, 25, 30);
        }
        return b;
    }
}
