using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// The root of a UI tree. Canvases are drawn over the 3D view in ascending <see cref="sortingOrder"/>; within one, children
/// draw after (over) their parents and later siblings over earlier ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    /// <summary>Canvas size in reference units for the current window: 1920x1080 at 16:9, wider or taller at other shapes.</summary>
    public Vector2 CanvasSize => UISystem.CanvasSizeFor(Screen.width, Screen.height);
    public float ScaleFactor => UISystem.ScaleFor(Screen.width, Screen.height);
    internal override void EngineEnable() { Registry<Canvas>.Current.Add(this); UISystem.Of(GameRuntime.Current); }
    internal override void EngineDisable() => Registry<Canvas>.Current.Remove(this);
}

/// <summary>Fades a whole UI subtree and controls whether it takes clicks.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
