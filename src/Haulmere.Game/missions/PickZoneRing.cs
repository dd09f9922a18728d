using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The part loading zones and pick-up points share: only the truck's body collider counts, and while it stands inside the
/// HUD's pick-up ring shows and fills; leaving empties and hides it.
/// </summary>
internal static class PickZoneRing
{
    public static bool IsTruck(Collider other) => other != null && other.gameObject.CompareTag("PlayerCollider");

    public static void Enter(Image ring)
    {
        if (ring != null) ring.fillAmount = 0f;
        Show(true);
    }

    /// <summary>One physics step inside: the ring gains <paramref name="rate"/> / 1.5 of its length per second.</summary>
    public static void Stay(Image ring, float rate)
    {
        Show(true);
        if (ring != null) ring.fillAmount += Time.fixedDeltaTime / 1.5f * rate;
    }

    public static void Exit(Image ring)
    {
        Show(false);
        if (ring != null) ring.fillAmount = 0f;
    }

    public static void Show(bool on)
    {
        var hud = HudMenuManager.instance;
        if (hud != null) MissionTruck.SetActive(hud.pickProgress, on);
    }
}
