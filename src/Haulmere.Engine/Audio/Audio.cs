namespace Haulmere.Engine;

/// <summary>A sound by name; the back end synthesises or loads it. Length is used to know when a one-shot has finished.</summary>
public sealed class AudioClip
{
    public string name;
    public float length;
    public AudioClip(string name, float length = 1f) { this.name = name; this.length = length; }
    public override string ToString() => name;
}

/// <summary>Plays a clip. Playback time is real time; a source is silent without an audio device but still reports playing.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    public float spatialBlend;

    double startedAt = double.NaN;
    double pausedAt = double.NaN;
    /// <summary>Bumped on each Play, so the back end restarts its voice.</summary>
    public int playSerial { get; private set; }
    List<(AudioClip clip, float volume)> oneShots = new();

    public override void Awake() { if (playOnAwake && clip != null) Play(); }
    internal override void EngineEnable() => Registry<AudioSource>.Current.Add(this);
    internal override void EngineDisable() { Registry<AudioSource>.Current.Remove(this); }

    double Now => GameRuntime.Current.Time.realtimeSinceStartupD;

    public bool isPlaying
    {
        get
        {
            if (double.IsNaN(startedAt) || !double.IsNaN(pausedAt) || clip == null) return false;
            double t = Now - startedAt;
            if (t < 0) return false; // a delayed start has not begun
            return loop || t < clip.length / Math.Max(0.01f, Math.Abs(pitch));
        }
    }

    /// <summary>Seconds into the clip (negative while a delayed start is pending).</summary>
    public float time => double.IsNaN(startedAt) ? 0f : (float)(Now - startedAt);

    public void Play() { startedAt = Now; pausedAt = double.NaN; playSerial++; }
    public void PlayDelayed(float delay) { startedAt = Now + Math.Max(0f, delay); pausedAt = double.NaN; playSerial++; }
    public void Stop() { startedAt = double.NaN; pausedAt = double.NaN; }
    public void Pause() { if (isPlaying) pausedAt = Now; }
    public void UnPause() { if (!double.IsNaN(pausedAt)) { startedAt += Now - pausedAt; pausedAt = double.NaN; } }
    public void PlayOneShot(AudioClip c, float volumeScale = 1f) { if (c != null) oneShots.Add((c, volumeScale)); }

    /// <summary>One-shots requested since the last call; the back end drains them.</summary>
    public List<(AudioClip clip, float volume)> TakeOneShots()
    {
        var l = new List<(AudioClip, float)>(oneShots);
        oneShots.Clear();
        return l;
    }

    /// <summary>As <see cref="TakeOneShots"/>, into the caller's list (cleared first), so a frame's drain allocates nothing.</summary>
    public void TakeOneShots(List<(AudioClip clip, float volume)> into)
    {
        into.Clear();
        if (oneShots.Count == 0) return;
        into.AddRange(oneShots);
        oneShots.Clear();
    }

    internal override void ResetCopiedState() { base.ResetCopiedState(); startedAt = pausedAt = double.NaN; oneShots = new(); }
}

/// <summary>The global listener: master volume (0..1) and pause for every source.</summary>
public static class AudioListener
{
    sealed class State { public float volume = 1f; public bool pause; }
    static State S => GameRuntime.Current.Service(() => new State());
    public static float volume { get => S.volume; set => S.volume = Math.Clamp(value, 0f, 1f); }
    public static bool pause { get => S.pause; set => S.pause = value; }
}
