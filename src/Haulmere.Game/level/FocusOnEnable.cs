using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Gives its button the keyboard and gamepad focus whenever it appears (an advert's close button once the advert may be
/// closed), so Enter or A presses it; under a layer above its own it waits for that layer to close.
/// </summary>
public class FocusOnEnable : Behaviour
{
    public override void OnEnable()
    {
        var s = GetComponent<Selectable>();
        if (s != null) s.Select();
    }
}
