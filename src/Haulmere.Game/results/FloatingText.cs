using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The HUD label announcing added gold. Its animation (an animator clip set by the scene) floats it up and calls
/// <see cref="hideText"/> at the end; the gold counter catches up only then.
/// </summary>
public class FloatingText : Behaviour
{
    /// <summary>Each showing plays the float from its start.</summary>
    public override void OnEnable()
    {
        var anim = GetComponent<Animator>();
        if (anim != null) anim.Play("Float");
    }

    public void hideText()
    {
        gameObject.SetActive(false);
        var hud = HudMenuManager.instance;
        var store = PlayerDataController.Instance;
        if (hud != null && hud.goldText != null && store != null)
            hud.goldText.text = store.playerData.PlayerGold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
