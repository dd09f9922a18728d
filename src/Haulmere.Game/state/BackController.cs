using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The back key of a level scene: straight back to the menu, dropping the banner; nothing is saved.</summary>
public class BackController : Behaviour
{
    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Directly on the ads service, not through the facade, so it works in scenes without one.
        AdsService.HideBanner();
        SceneManager.LoadScene("UIScene");
    }
}
