using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Keeps the level's loading cover up while the freshly loaded level sets itself up: in the frame the scene goes live
/// nothing has started yet (the HUD still shows its placeholder texts, the camera stands where it was made, under the
/// terrain), so those frames are drawn covered. The cover goes once the level has run a whole frame with the truck,
/// camera and HUD in place; the component then removes itself, so the same cover serves later loads (retry, menu).
/// </summary>
public class LevelStartCover : Behaviour
{
    /// <summary>Whole frames the level runs under the cover.</summary>
    public const int Frames = 2;
    int frames;

    public static void Cover(GameObject cover)
    {
        if (cover == null) return;
        cover.AddComponent<LevelStartCover>();
        cover.SetActive(true);
    }

    public override void LateUpdate()
    {
        if (++frames < Frames) return;
        Destroy(this);
        gameObject.SetActive(false);
    }
}
