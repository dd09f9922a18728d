using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Shared checkpoint state of a level scene: the guidance target, the reset point for a revive, the pick-up sound.</summary>
public class CheckPointController : Behaviour
{
    [ThreadStatic] public static CheckPointController instance;

    public GameObject targetCheckPoint;
    public AudioSource pickAudioSource;
    public GameObject resetPoint;

    /// <summary>Checkpoints passed so far in this level (for the play report).</summary>
    public int PassedCount { get; internal set; }

    public override void Awake() => instance = this;

    public void PlayPickSound() { if (pickAudioSource != null) pickAudioSource.Play(); }
    public void setResetPoint(GameObject point) => resetPoint = point;
}
