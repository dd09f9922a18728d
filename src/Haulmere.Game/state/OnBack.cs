using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The back key where it ends the game: the menu's main panel.</summary>
public class OnBack : Behaviour
{
    public GameObject back;

    public override void OnEnable()
    {
        if (back != null) back.SetActive(false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
