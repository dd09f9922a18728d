using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

public enum SfxSound { Horn, Coin, Click, Explosion, CountdownBeep, CountdownGo, GearShift }

/// <summary>
/// The synthesised sounds. Asks for the audio device once: without one every call is a silent no-op, so the game
/// runs the same on a machine with no sound card. Engine and skid are looping streams: call <see cref="Update"/>
/// every frame. Needs no window.
/// </summary>
public sealed unsafe class Sfx : IDisposable
{
    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    readonly Dictionary<SfxSound, Sound> sounds = new();
    readonly bool ownsDevice;
    Loop engine, engineLoad, skid;
    bool disposed;
    float masterVolume = 1;

    /// <summary>True when a device opened and the sounds are loaded; false means silent.</summary>
    public bool IsAvailable { get; }

    sealed class Loop
    {
        public Music Music;
        public IntPtr Data;       // raylib streams the WAV from this memory, so it must outlive the stream
        public bool Playing;
        public bool Started;
    }

    Sfx(bool available, bool ownsDevice)
    {
        IsAvailable = available;
        this.ownsDevice = ownsDevice;
        if (!available) return;
        sounds[SfxSound.Horn] = LoadSound(SoundSynth.Horn());
        sounds[SfxSound.Coin] = LoadSound(SoundSynth.CoinChime());
        sounds[SfxSound.Click] = LoadSound(SoundSynth.Click());
        sounds[SfxSound.Explosion] = LoadSound(SoundSynth.Explosion());
        sounds[SfxSound.CountdownBeep] = LoadSound(SoundSynth.CountdownBeep(false));
        sounds[SfxSound.CountdownGo] = LoadSound(SoundSynth.CountdownBeep(true));
        sounds[SfxSound.GearShift] = LoadSound(SoundSynth.GearShift());
        engine = LoadLoop(SoundSynth.EngineLoop());
        engineLoad = LoadLoop(SoundSynth.EngineLoadLoop());
        skid = LoadLoop(SoundSynth.SkidLoop());
    }

    /// <summary>
    /// Opens the audio device (unless <paramref name="useDevice"/> is false, e.g. for headless runs) and loads the
    /// sounds. Never throws for a missing device.
    /// </summary>
    public static Sfx Open(bool useDevice = true)
    {
        if (!useDevice) return new Sfx(false, false);
        bool owns = false;
        if (!IsAudioDeviceReady()) { InitAudioDevice(); owns = true; }
        bool ready = IsAudioDeviceReady();
        return new Sfx(ready, owns && ready);
    }

    /// <summary>A sfx that never makes a sound.</summary>
    public static Sfx Silent() => new(false, false);

    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = Math.Clamp(value, 0, 1); if (IsAvailable) SetMasterVolume(masterVolume); }
    }

    public void Play(SfxSound sound, float volume = 1, float pitch = 1)
    {
        if (!IsAvailable || disposed) return;
        var s = sounds[sound];
        SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        SetSoundPitch(s, Math.Clamp(pitch, 0.1f, 4));
        PlaySound(s);
    }

    public void Stop(SfxSound sound)
    {
        if (IsAvailable && !disposed) StopSound(sounds[sound]);
    }

    public bool IsPlaying(SfxSound sound) => IsAvailable && !disposed && IsSoundPlaying(sounds[sound]);

    /// <summary>
    /// Engine: the smooth loop and the loop under load, both at the pitch of the rpm (1 = idle, about 2 to 2.6 at the red
    /// line); a volume of 0 stops a loop.
    /// </summary>
    public void SetEngine(float rpmFactor, float volume, float loadVolume = 0f)
    {
        float pitch = Math.Clamp(rpmFactor, 0.3f, 4);
        SetLoop(engine, pitch, volume);
        SetLoop(engineLoad, pitch, loadVolume);
    }

    /// <summary>Skid loop: intensity 0..1 (0 stops it) sets volume and, a little, pitch.</summary>
    public void SetSkid(float intensity) => SetLoop(skid, 0.85f + 0.3f * Math.Clamp(intensity, 0, 1), intensity);

    public bool EnginePlaying => engine?.Playing == true;
    public bool EngineLoadPlaying => engineLoad?.Playing == true;
    public bool SkidPlaying => skid?.Playing == true;

    void SetLoop(Loop loop, float pitch, float volume)
    {
        if (!IsAvailable || disposed || loop == null) return;
        volume = Math.Clamp(volume, 0, 1);
        if (volume <= 0.001f)
        {
            if (loop.Playing) { PauseMusicStream(loop.Music); loop.Playing = false; }
            return;
        }
        SetMusicVolume(loop.Music, volume);
        SetMusicPitch(loop.Music, pitch);
        if (!loop.Playing)
        {
            if (loop.Started) ResumeMusicStream(loop.Music); else PlayMusicStream(loop.Music);
            loop.Playing = loop.Started = true;
        }
    }

    /// <summary>Feeds the looping streams; call once per frame.</summary>
    public void Update()
    {
        if (!IsAvailable || disposed) return;
        if (engine.Playing) UpdateMusicStream(engine.Music);
        if (engineLoad.Playing) UpdateMusicStream(engineLoad.Music);
        if (skid.Playing) UpdateMusicStream(skid.Music);
    }

    /// <summary>Pauses everything (the game's pause menu), keeping positions.</summary>
    public void PauseLoops()
    {
        if (!IsAvailable || disposed) return;
        SetLoop(engine, 1, 0); SetLoop(engineLoad, 1, 0); SetLoop(skid, 1, 0);
    }

    static Sound LoadSound(float[] samples)
    {
        var pcm = SoundSynth.ToPcm16(samples);
        short* buffer = (short*)MemAlloc((uint)(pcm.Length * 2));   // MemAlloc: UnloadWave frees it
        pcm.AsSpan().CopyTo(new Span<short>(buffer, pcm.Length));
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = buffer };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    static Loop LoadLoop(float[] samples)
    {
        var wav = SoundSynth.ToWav(samples);
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>((void*)data, wav.Length));
        Music music;
        fixed (byte* type = WavType) music = LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
        music.Looping = true;
        return new Loop { Music = music, Data = data };
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (IsAvailable)
        {
            foreach (var s in sounds.Values) UnloadSound(s);
            foreach (var loop in new[] { engine, engineLoad, skid })
            {
                if (loop == null) continue;
                StopMusicStream(loop.Music);
                UnloadMusicStream(loop.Music);
                NativeMemory.Free((void*)loop.Data);
            }
        }
        sounds.Clear();
        if (ownsDevice) CloseAudioDevice();
    }
}
