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
    public Vector2 CanvasSize { get { float k = ScaleFactor; return new Vector2(Math.Max(1, Screen.width) / k, Math.Max(1, Screen.height) / k); } }

    /// <summary>
    /// The smallest canvas, in reference units, this canvas's layout fits in. The player's UI size (<see cref="UISystem.UserScale"/>)
    /// enlarges the canvas only as far as it keeps at least this much room; shrinking is never limited.
    /// </summary>
    public Vector2 designSize = new(UISystem.ReferenceWidth, UISystem.ReferenceHeight);

    /// <summary>Pixels per reference unit: the window's scale times the player's UI size, as far as the layout allows.</summary>
    public float ScaleFactor
    {
        get
        {
            float s = UISystem.ScaleFor(Screen.width, Screen.height);
            float user = UISystem.Of(GameRuntime.Current).UserScale;
            if (user <= 1f) return s * user;
            float room = MathF.Min(Math.Max(1, Screen.width) / s / MathF.Max(1, designSize.X), Math.Max(1, Screen.height) / s / MathF.Max(1, designSize.Y));
            return s * MathF.Min(user, MathF.Max(1f, room));
        }
    }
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
