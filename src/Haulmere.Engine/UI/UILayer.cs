namespace Haulmere.Engine;

/// <summary>
/// A layer of UI over the scene: a popup, a modal panel, an advert, a results screen. Only the topmost open layer takes
/// the back key (Escape, the gamepad's B and Start) and the focus keys (arrows, d-pad, Enter, A); nothing beneath it sees
/// them. Opening takes the focus (<see cref="first"/>, or the first control in reading order); when the layer closes, the
/// one beneath gets back the control it had. Which layer is on top follows the drawing order: the canvas's sorting order,
/// then the hierarchy.
/// </summary>
public sealed class UILayer : Behaviour
{
    /// <summary>The control that takes the focus when the layer opens; null for the first one in reading order.</summary>
    public Selectable first;
    /// <summary>Picks the opening control when it depends on what the layer shows; wins over <see cref="first"/> when it returns one.</summary>
    public Func<Selectable> chooseFirst;
    /// <summary>
    /// What the back key does on this layer. With no listener the key does nothing (a cover, an advert that may not be
    /// closed yet), and it still does not reach what lies beneath.
    /// </summary>
    public UnityEvent onBack = new();
    /// <summary>The gamepad's Start acts as the back key too (the pause menu, which Start opens).</summary>
    public bool startIsBack;
    /// <summary>
    /// The back keys go through to the scene beneath (a panel that the scene's own back key may cover, such as free
    /// drive's start panel under the pause menu); the focus keys stay here.
    /// </summary>
    public bool passBack;
    /// <summary>
    /// The layer reads the keys itself for now (a page waiting for the key or button to bind): the UI neither takes nor
    /// acts on any of them, and the scene beneath, seeing a layer open (<see cref="UISystem.BackKeyTaken"/>), ignores them.
    /// </summary>
    public bool listening;

    /// <summary>The control that had the focus while this layer was on top, given back when it is on top again.</summary>
    internal Selectable remembered;

    internal override void EngineEnable()
    {
        remembered = null;
        Registry<UILayer>.Current.Add(this);
        UISystem.Of(GameRuntime.Current);
    }

    internal override void EngineDisable() => Registry<UILayer>.Current.Remove(this);

    /// <summary>True while this layer is the one that takes the keys.</summary>
    public bool IsOnTop => UISystem.Current.TopLayer == this;
}
