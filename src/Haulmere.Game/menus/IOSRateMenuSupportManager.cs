using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A modal message that holds the game still (time scale 0) for as long as it exists.</summary>
public class IOSRateMenuSupportManager : Behaviour
{
    public override void Start() => Time.timeScale = 0f;

    // Every frame, so a component that resumes play cannot release the game while the message is up.
    public override void Update() => Time.timeScale = 0f;

    public void okButtonCLicked()
    {
        Time.timeScale = 1f;
        Destroy(gameObject);
    }
}
