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
        "countdown" or "beep" => SfxSound.CountdownBeep, "go" => SfxSound.CountdownGo, _ => null,
    };

    public void Update(GameRuntime rt)
    {
        float master = AudioListener.pause ? 0f : AudioListener.volume;
        sfx.MasterVolume = master;
        float engineVol = 0, enginePitch = 1, skid = 0;
        foreach (var src in Registry<AudioSource>.Of(rt).Items)
        {
            if (src.mute || src.clip == null) continue;
            foreach (var (clip, vol) in src.TakeOneShots())
                if (OneShot(clip.name) is { } s) sfx.Play(s, vol * src.volume);
            var name = src.clip.name.ToLowerInvariant();
            if (name == "engine") { if (src.isPlaying) { engineVol = Math.Max(engineVol, src.volume); enginePitch = src.pitch; } continue; }
            if (name == "skid") { if (src.isPlaying) skid = Math.Max(skid, src.volume); continue; }
            if (!started.TryGetValue(src, out var serial) || serial != src.playSerial)
            {
                if (src.isPlaying && OneShot(name) is { } s) { sfx.Play(s, src.volume, src.pitch); started[src] = src.playSerial; }
            }
        }
        sfx.SetEngine(enginePitch, engineVol);
        sfx.SetSkid(skid);
        sfx.Update();
        if (started.Count > 256) started.Clear();
    }
}
