using Haulmere.Engine;

namespace Haulmere.Desktop;

/// <summary>Plays the engine's audio sources with the synthesised sounds; the clip name picks the sound.</summary>
public sealed class AudioBridge
{
    readonly Sfx sfx;
    readonly Dictionary<AudioSource, int> started = new(ReferenceEqualityComparer.Instance);

    public AudioBridge(Sfx sfx) => this.sfx = sfx;

    static SfxSound? OneShot(string clip) => clip?.ToLowerInvariant() switch
    {
        "horn" => SfxSound.Horn, "coin" => SfxSound.Coin, "click" => SfxSound.Click, "explosion" => SfxSound.Explosion,
        "countdown" or "beep" => SfxSound.CountdownBeep, "go" => SfxSound.CountdownGo, "gearshift" => SfxSound.GearShift, _ => null,
    };

    /// <summary>What the looping sounds do this frame: the engine's pitch, its two layers' volumes, and the tyres.</summary>
    public readonly record struct Loops(float EnginePitch, float EngineVolume, float EngineLoadVolume, float Skid);

    /// <summary>
    /// The loops from the playing sources: the loudest engine sets the pitch (one truck is heard at a time; the others
    /// are silent), and the loudest of the skid sources (the smoke's puff and the tyres) sets the skid.
    /// </summary>
    public static Loops Mix(IEnumerable<AudioSource> sources)
    {
        float engineVol = 0, enginePitch = 1, load = 0, skid = 0;
        foreach (var src in sources)
        {
            if (src.mute || src.clip == null || !src.isPlaying) continue;
            switch (src.clip.name.ToLowerInvariant())
            {
                case "engine":
                    if (src.volume > engineVol) { engineVol = src.volume; enginePitch = src.pitch; }
                    break;
                case "engineload": load = Math.Max(load, src.volume); break;
                case "skid": skid = Math.Max(skid, src.volume); break;
            }
        }
        return new Loops(enginePitch, engineVol, load, skid);
    }

    static bool IsLoop(string name) => name is "engine" or "engineload" or "skid";

    public void Update(GameRuntime rt)
    {
        float master = AudioListener.pause ? 0f : AudioListener.volume;
        sfx.MasterVolume = master;
        var sources = Registry<AudioSource>.Of(rt).Items;
        foreach (var src in sources)
        {
            if (src.mute) { src.TakeOneShots(); continue; }
            foreach (var (clip, vol) in src.TakeOneShots())
                if (OneShot(clip.name) is { } s) sfx.Play(s, vol * src.volume);
            if (src.clip == null) continue;
            var name = src.clip.name.ToLowerInvariant();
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
        if (started.Count > 256) started.Clear();
    }
}
