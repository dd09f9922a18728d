using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The chosen steering card also says so in words' colour and outline, beside its picture's tick badge.</summary>
public class ControlSchemeCards : Behaviour
{
    public Text[] names = Array.Empty<Text>();
    public Image[] cards = Array.Empty<Image>();
    public Color chosen = Color.FromBytes(255, 179, 0), other = Color.FromBytes(236, 240, 246);

    public override void LateUpdate()
    {
        var store = PlayerDataController.Instance;
        if (store == null) return;
        int selected = store.playerData.SelectedControl;
        for (int i = 0; i < names.Length; i++) if (names[i] != null) names[i].color = i == selected ? chosen : other;
        for (int i = 0; i < cards.Length; i++)
            if (cards[i] != null) cards[i].outlineColor = i == selected ? chosen.WithAlpha(0.9f) : new Color(1, 1, 1, 0.14f);
    }
}
