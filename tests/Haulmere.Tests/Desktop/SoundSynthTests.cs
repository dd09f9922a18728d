/*
 * Checks the synthesised sounds as plain sample arrays, so no audio device is needed. Make turns a
 * name from the test data into samples, which are then tested for level, loop seams, length and
 * pitch; the WAV test feeds ToWav five known samples and reads the bytes back.
 */
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

public class SoundSynthTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Sounds => new() { "engine", "engineload", "horn", "coin", "click", "beep", "go", "explosion", "skid", "gearshift" };

    static float[] Make(string name) => name switch
    {
        "engine" => SoundSynth.EngineLoop(),
        "engineload" => SoundSynth.EngineLoadLoop(),
        "gearshift" => SoundSynth.GearShift(),
        "horn" => SoundSynth.Horn(),
        "coin" => SoundSynth.CoinChime(),
        "click" => SoundSynth.Click(),
        "beep" => SoundSynth.CountdownBeep(false),
        "go" => SoundSynth.CountdownBeep(true),
        "explosion" => SoundSynth.Explosion(),
        "skid" => SoundSynth.SkidLoop(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_audible_and_never_clips(string name)
    {
        var s = Make(name);
        Assert.NotEmpty(s);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.True(s.Max(MathF.Abs) > 0.1f, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("engineload")]
    [InlineData("skid")]
    public void Loops_run_on_from_their_end_into_their_start_without_a_click(string name)
    {
        var s = Make(name);
        // A loop is exactly one second long, so a tone of a whole number of hertz ends on a
        // complete cycle.
        Assert.Equal(SoundSynth.SampleRate, s.Length);
        // On repeat the last sample is followed by the first. That jump may be no larger than the
        // largest step found within the loop itself.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typicalStep, $"seam jump {seam} against largest step {typicalStep}");
    }

    [Theory]
    [InlineData("horn", 0.6)]
    [InlineData("beep", 0.16)]
    [InlineData("go", 0.5)]
    [InlineData("gearshift", 0.35)]
    public void One_shots_have_their_length_and_fade_in_and_out(string name, double seconds)
    {
        var s = Make(name);
        // The cast cuts off fractions, hence the tolerance of two samples.
        int expected = (int)(seconds * SoundSynth.SampleRate);
        Assert.InRange(s.Length, expected - 2, expected + 2);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.05f);
    }

    [Fact]
    public void The_coin_rings_at_e6_after_b5()
    {
        var s = SoundSynth.CoinChime();
        Assert.InRange(Frequency(s, 0.005f, 0.06f), 950, 1030);
        Assert.InRange(Frequency(s, 0.1f, 0.3f), 1290, 1350);
    }

    [Fact]
    public void A_wav_file_carries_mono_16_bit_pcm()
    {
        var samples = new float[] { 0, 0.5f, -0.5f, 1, -1 };
        var wav = SoundSynth.ToWav(samples);
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));               // channels
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));              // bits
        // Samples start at byte 44 and take two bytes each. Full scale is 32000, so 0.5 becomes
        // 16000 and -1 becomes -32000.
        Assert.Equal(16000, BitConverter.ToInt16(wav, 44 + 2));
        Assert.Equal(-32000, BitConverter.ToInt16(wav, 44 + 8));
    }

    /// <summary>
    /// Estimates pitch from sign changes, two per cycle. One crossing more or less in a window of
    /// 0.055 s shifts the result by about 9 Hz, so callers need a tolerant range, and the window
    /// must lie within the samples.
    /// </summary>
    static float Frequency(float[] s, float from, float to)
    {
        int a = (int)(from * SoundSynth.SampleRate), b = (int)(to * SoundSynth.SampleRate), crossings = 0;
        for (int i = a + 1; i < b; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings / 2f / (to - from);
    }
}
