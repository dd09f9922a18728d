using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Gives its button the keyboard and gamepad focus whenever it appears, so Enter or A presses it.</summary>
public class FocusOnEnable : Behaviour
{
    public override void OnEnable()
    {
        var s = GetComponent<Selectable>();
        if (s != null) s.Select();
    }
}
