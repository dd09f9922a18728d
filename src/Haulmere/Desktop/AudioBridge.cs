using Haulmere.Engine;

namespace Haulmere.Desktop;

/// <summary>Plays the engine's audio sources with the synthesised sounds; the clip name picks the sound.</summary>
public sealed class AudioBridge
{
    readonly Sfx sfx;
    readonly Dictionary<AudioSource, int> started = new(ReferenceEqualityComparer.Instance);

    public AudioBridge(Sfx sfx) => this.sfx = sfx;

    // Clip names are matched without case and without making a lowered copy each frame.
    static SfxSound? OneShot(string clip) =>
        clip == null ? null
        : Is(clip, "horn") ? SfxSound.Horn : Is(clip, "coin") ? SfxSound.Coin : Is(clip, "click") ? SfxSound.Click
        : Is(clip, "explosion") ? SfxSound.Explosion : Is(clip, "countdown") || Is(clip, "beep") ? SfxSound.CountdownBeep
        : Is(clip, "go") ? SfxSound.CountdownGo : Is(clip, "gearshift") ? SfxSound.GearShift : null;

    static bool Is(string name, string what) => string.Equals(name, what, StringComparison.OrdinalIgnoreCase);

    /// <summary>What the looping sounds do this frame: the engine's pitch, its two layers' volumes, and the tyres.</summary>
    public readonly record struct Loops(float EnginePitch, float EngineVolume, float EngineLoadVolume, float Skid);

    /// <summary>
    /// The loops from the playing sources: the loudest engine sets the pitch (one truck is heard at a time; the others
    /// are silent), and the loudest of the skid sources (the smoke's puff and the tyres) sets the skid.
    /// </summary>
    public static Loops Mix(IEnumerable<AudioSource> sources) => Mix(sources as IReadOnlyList<AudioSource> ?? sources.ToList());

    /// <summary>As above over a list walked by index (the registry's view, without boxing it or its enumerator).</summary>
    public static Loops Mix<TList>(TList sources) where TList : IReadOnlyList<AudioSource>
    {
        float engineVol = 0, enginePitch = 1, load = 0, skid = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.mute || src.clip == null || !src.isPlaying) continue;
            string name = src.clip.name;
            if (Is(name, "engine")) { if (src.volume > engineVol) { engineVol = src.volume; enginePitch = src.pitch; } }
            else if (Is(name, "engineload")) load = Math.Max(load, src.volume);
            else if (Is(name, "skid")) skid = Math.Max(skid, src.volume);
        }
        return new Loops(enginePitch, engineVol, load, skid);
    }

    static bool IsLoop(string name) => Is(name, "engine") || Is(name, "engineload") || Is(name, "skid");

    readonly List<(AudioClip clip, float volume)> shots = new();

    public void Update(GameRuntime rt)
    {
        float master = AudioListener.pause ? 0f : AudioListener.volume;
        sfx.MasterVolume = master;
        var sources = Registry<AudioSource>.Of(rt).Items;
        foreach (var src in sources)
        {
            src.TakeOneShots(shots);
            if (src.mute) continue;
            foreach (var (clip, vol) in shots)
                if (OneShot(clip.name) is { } s) sfx.Play(s, vol * src.volume);
            if (src.clip == null) continue;
            var name = src.clip.name;
            if (IsLoop(name)) continue;
            if (!started.TryGetValue(src, out var serial) || serial != src.playSerial)
            {
                if (src.isPlaying && OneShot(name) is { } s) { sfx.Play(s, src.volume, src.pitch); started[src] = src.playSerial; }
            }
        }
        var loops = Mix(sources);
        sfx.SetEngine(loops.EnginePitch, loops.EngineVolume, loops.EngineLoadVolume);
        sfx.SetSkid(loops.Skid);
        sfx.Update();
        shots.Clear();
        if (started.Count > 256) started.Clear();
    }
}
