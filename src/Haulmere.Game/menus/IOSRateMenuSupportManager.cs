using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A modal message that holds the game still (time scale 0) for as long as it exists.</summary>
public class IOSRateMenuSupportManager : Behaviour
{
    bool released;

    public override void Start() { if (!released) Time.timeScale = 0f; }

    // Every frame, so a component that resumes play cannot release the game while the message is up.
    public override void Update() { if (!released) Time.timeScale = 0f; }

    public void okButtonCLicked()
    {
        // The object goes at the end of the frame; until then its own update must not freeze the game again.
        released = true;
        Time.timeScale = 1f;
        Destroy(gameObject);
    }
}
