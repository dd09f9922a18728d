using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Keeps a row of buttons centred on their parent whichever of them are shown, at a fixed spacing between centres: the
/// results' MENU and RETRY close up when NEXT is hidden instead of leaving its gap.
/// </summary>
public class CentredRow : Behaviour
{
    public RectTransform[] items = Array.Empty<RectTransform>();
    public float spacing = 330f;

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        int shown = 0;
        foreach (var r in items) if (r != null && r.gameObject.activeSelf) shown++;
        float x = -(shown - 1) * spacing / 2f;
        foreach (var r in items)
        {
            if (r == null || !r.gameObject.activeSelf) continue;
            r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
            x += spacing;
        }
    }
}
