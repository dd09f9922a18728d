namespace Haulmere.Desktop;

/// <summary>
/// The game's sounds, made from sines, squares and noise (no sample files). Pure C#: mono floats in -1..1 at
/// <see cref="SampleRate"/>. Loops hold a whole number of cycles (or cross-fade their ends) so they repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    static float[] Make(float seconds, Func<float, float> f)
    {
        var s = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(f(i / (float)SampleRate), -1, 1);
        return s;
    }

    static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);
    // A square softened by a few harmonics, less harsh than a hard one.
    static float SoftSquare(float hz, float t) => (Sine(hz, t) + Sine(3 * hz, t) / 3 + Sine(5 * hz, t) / 5) * 0.8f;

    static float Ramp(float t, float length, float ramp) => Math.Clamp(MathF.Min(t / ramp, (length - t) / ramp), 0, 1);

    /// <summary>A 1 s diesel idle loop (55 Hz base): its pitch is raised with the rpm when played.</summary>
    public static float[] EngineLoop() => Make(1f, t =>
    {
        float rumble = 0.45f * Sine(55, t) + 0.3f * Sine(110, t) + 0.18f * SoftSquare(165, t);
        float throb = 0.8f + 0.2f * Sine(11, t);   // the cylinders' beat, 11 whole cycles per loop
        return rumble * throb * 0.8f;
    });

    /// <summary>
    /// The engine under load, a 1 s loop on the same 55 Hz base as <see cref="EngineLoop"/> so the two stay in tune when
    /// cross-faded: stronger upper harmonics and a rasp of noise on each firing beat. The noise is a sum of sines of whole
    /// cycles per second with random phases, so it repeats seamlessly too.
    /// </summary>
    public static float[] EngineLoadLoop(int seed = 7)
    {
        var rng = new Random(seed);
        var rasp = new (float hz, float phase)[48];
        for (int i = 0; i < rasp.Length; i++) rasp[i] = (rng.Next(320, 1400), rng.NextSingle() * MathF.Tau);
        return Make(1f, t =>
        {
            float tone = 0.36f * Sine(55, t) + 0.28f * SoftSquare(110, t) + 0.2f * SoftSquare(165, t) + 0.1f * Sine(275, t);
            float noise = 0;
            foreach (var (hz, ph) in rasp) noise += MathF.Sin(MathF.Tau * hz * t + ph);
            noise /= MathF.Sqrt(rasp.Length);
            float beat = 0.5f + 0.5f * Sine(11, t);
            float bark = beat * beat;                       // the firing pulses, sharper than the idle's throb
            return (tone * (0.7f + 0.3f * bark) + 0.16f * noise * bark) * 0.75f;
        });
    }

    /// <summary>A gear change, 0.35 s: the clunk of the box, a click of the linkage and a short breath of air.</summary>
    public static float[] GearShift(int seed = 11)
    {
        var rng = new Random(seed);
        float lp = 0;
        return Make(0.35f, t =>
        {
            float thump = Sine(95 * (1 + 0.4f * MathF.Exp(-t * 40)), t) * MathF.Exp(-t * 28);
            float click = t > 0.012f ? Sine(1250, t) * MathF.Exp(-(t - 0.012f) * 220) * 0.5f : 0;
            float x = rng.NextSingle() * 2 - 1;
            lp += (x - lp) * 0.3f;
            float air = (x - lp) * 0.25f * MathF.Exp(-t * 9) * Ramp(t, 0.35f, 0.02f);
            return (thump * 0.7f + click + air) * Ramp(t, 0.35f, 0.002f);
        });
    }

    /// <summary>A two-tone truck horn, 0.6 s.</summary>
    public static float[] Horn() => Make(0.6f, t => (SoftSquare(370, t) + SoftSquare(466, t)) * 0.35f * Ramp(t, 0.6f, 0.02f));

    /// <summary>Coin pick-up: B5 then E6, ringing out.</summary>
    public static float[] CoinChime() => Make(0.45f, t =>
    {
        float first = t < 0.08f ? Sine(988, t) * MathF.Exp(-t * 20) : 0;
        float second = t >= 0.07f ? Sine(1319, t) * MathF.Exp(-(t - 0.07f) * 9) * Ramp(t - 0.07f, 1, 0.004f) : 0;
        return (first + second) * 0.5f;
    });

    /// <summary>A short UI tick.</summary>
    public static float[] Click() => Make(0.04f, t => Sine(1800, t) * MathF.Exp(-t * 160) * 0.6f * Ramp(t, 0.04f, 0.001f));

    /// <summary>A countdown beep (go = higher and longer).</summary>
    public static float[] CountdownBeep(bool go) => go
        ? Make(0.5f, t => Sine(1320, t) * 0.45f * Ramp(t, 0.5f, 0.01f))
        : Make(0.16f, t => Sine(660, t) * 0.45f * Ramp(t, 0.16f, 0.01f));

    /// <summary>A crash: low thump plus darkening noise, 1.4 s.</summary>
    public static float[] Explosion(int seed = 3)
    {
        var rng = new Random(seed);
        float low = 0;
        return Make(1.4f, t =>
        {
            float noise = rng.NextSingle() * 2 - 1;
            float cutoff = 0.25f * MathF.Exp(-t * 2.5f) + 0.02f;    // one-pole low-pass closing over time
            low += (noise - low) * cutoff;
            float thump = Sine(48 * MathF.Exp(-t * 1.5f), t) * MathF.Exp(-t * 5);
            return (low * 2.2f + thump * 0.8f) * MathF.Exp(-t * 2.2f) * Ramp(t, 1.4f, 0.003f);
        });
    }

    /// <summary>Tyre skid: band-limited noise, 1 s, its ends cross-faded so it loops seamlessly.</summary>
    public static float[] SkidLoop(int seed = 5)
    {
        var rng = new Random(seed);
        int n = SampleRate, fade = SampleRate / 20;
        var raw = new float[n + fade];
        float lp = 0, hp = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float x = rng.NextSingle() * 2 - 1;
            lp += (x - lp) * 0.35f;            // tame the hiss
            float band = lp - hp; hp += band * 0.05f;   // and the rumble
            raw[i] = band * (0.75f + 0.25f * MathF.Sin(MathF.Tau * 7 * i / n)) * 0.9f;
        }
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = raw[i];
        // The tail past the end fades into the start, so sample n-1 flows into sample 0.
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = raw[n + i] * (1 - w) + raw[i] * w;
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1, 1);
        return s;
    }

    /// <summary>16-bit PCM samples of floats in -1..1.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1, 1) * 32000);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file in memory.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        var pcm = ToPcm16(samples);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}
