using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Something drawn on a canvas. Only enabled graphics with <see cref="raycastTarget"/> take clicks.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => transform as RectTransform;
}

/// <summary>A picture by name: a file under assets/ui, or an icon the back end draws ("icon:star", "icon:lock", ...).</summary>
public sealed class Sprite
{
    public string name;
    public Sprite(string name) => this.name = name;
    public static Sprite Icon(string icon) => new("icon:" + icon);
    public override string ToString() => name;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Radial: 0 bottom, 1 right, 2 top, 3 left (the start of the fill).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float fill = 1f;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    public bool preserveAspect;
    /// <summary>Corner rounding as a fraction of the shorter side (0 square, 0.5 pill); a panel look without a sprite.</summary>
    public float cornerRadius;
    /// <summary>An outline drawn inside the edge, width in canvas units (0 none).</summary>
    public float outlineWidth;
    public Color outlineColor = new(1, 1, 1, 0.35f);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic, Black }

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 36;
    public FontStyle fontStyle = FontStyle.Bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>A soft dark shadow for legibility over the 3D view.</summary>
    public bool shadow = true;
    public bool wrap = true;
    public Text() { raycastTarget = false; }
}

/// <summary>A picture of a 3D view rendered to the UI (the garage preview); the back end draws the named camera's view here.</summary>
public sealed class RawImage : Graphic
{
    public Camera source;
}
