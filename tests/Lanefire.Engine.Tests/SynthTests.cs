/*
 * Renders short sounds with SoundBuilder and judges them by measuring the samples. Sign changes
 * stand in for frequency and the largest absolute sample for loudness, so the expected values are
 * mostly ranges. Seeded noise must repeat exactly, and the last test reads the bytes WavFile
 * writes for a tiny clip made by hand.
 */
namespace Lanefire.Engine.Tests;

public class SynthTests
{
    /// <summary>
    /// Turns times in seconds into sample indices. It holds for builders that are given no rate of
    /// their own.
    /// </summary>
    private const int Rate = SoundBuilder.DefaultSampleRate;

    /// <summary>
    /// Counts sign changes between neighbours from index from up to, but not including, to; a
    /// negative to means the end of the array. Zero counts as positive, so a rise from 0 adds
    /// nothing.
    /// </summary>
    private static int SignChanges(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void An_oscillator_sounds_at_its_frequency(Waveform wave)
    {
        // 441 cycles in one second should give about 882 sign changes.
        var clip = new SoundBuilder(1f).Add(new Note { Wave = wave, Hz = 441f, Length = 1f, Gain = 0.5f, Attack = 0.001f }).Build("tone");
        // two sign changes per cycle
        Assert.InRange(SignChanges(clip.Samples), 870, 890);
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.9f);
    }

    [Fact]
    public void A_pitch_slide_ends_at_its_target()
    {
        var s = new SoundBuilder(1f).Add(new Note { Wave = Waveform.Sine, Hz = 200f, ToHz = 800f, Length = 1f }).Build("slide").Samples;
        // A tenth of the clip is 0.1 s. Around 215 Hz that holds about 43 sign changes and around
        // 750 Hz about 150, a ratio near 3.5.
        int tenth = s.Length / 10;
        int start = SignChanges(s, 0, tenth), end = SignChanges(s, s.Length - tenth, s.Length);
        // the first tenth runs near 200–230 Hz, the last near 700–800 Hz
        Assert.InRange(end / (double)start, 3.0, 4.0);
    }

    [Theory]
    [InlineData(SoundFilter.LowPass, 200f, 2000f, 0.9, 1.1)]   // well under the cutoff: passes
    [InlineData(SoundFilter.LowPass, 5000f, 500f, 0, 0.1)]     // far over it: stopped
    [InlineData(SoundFilter.HighPass, 5000f, 500f, 0.9, 1.1)]
    [InlineData(SoundFilter.HighPass, 100f, 2000f, 0, 0.05)]
    [InlineData(SoundFilter.BandPass, 1000f, 1000f, 0.9, 1.1)]
    [InlineData(SoundFilter.BandPass, 100f, 2000f, 0, 0.1)]
    public void Filters_pass_or_stop_a_tone_by_its_distance_from_the_cutoff(SoundFilter filter, float hz, float cutoff, double lowest, double highest)
    {
        static float Level(float[] s) => s[(s.Length / 2)..].Max(MathF.Abs); // past the filter's settling
        // The same note without the filter. Dividing by its level cancels gain and envelope,
        // leaving only what the filter does.
        var dry = new SoundBuilder(0.3f).Add(new Note { Wave = Waveform.Sine, Hz = hz, Length = 0.3f }).Build("dry").Samples;
        var wet = new SoundBuilder(0.3f).Add(new Note { Wave = Waveform.Sine, Hz = hz, Length = 0.3f, Filter = filter, Cutoff = cutoff })
            .Build("wet").Samples;
        Assert.InRange(Level(wet) / Level(dry), lowest, highest);
    }

    [Fact]
    public void The_envelope_rises_then_decays_and_a_sound_ends_in_silence()
    {
        var s = new SoundBuilder(0.5f).Add(new Note { Wave = Waveform.Square, Hz = 220f, Length = 0.5f, Attack = 0.05f, Decay = 0.05f, Gain = 0.5f })
            .Build("env").Samples;
        // Takes its window in seconds and returns the largest absolute sample in it.
        static float Peak(float[] s, float from, float to) => s[(int)(from * Rate)..(int)(to * Rate)].Max(MathF.Abs);
        // The first 0.01 s is a fifth of the 0.05 s attack, so the level must still be well below
        // the gain of 0.5.
        Assert.True(Peak(s, 0f, 0.01f) < 0.2f, "the attack starts quiet");
        Assert.True(Peak(s, 0.04f, 0.06f) > 0.4f, "the peak after the attack");
        Assert.True(Peak(s, 0.3f, 0.35f) < 0.05f, "four decay times later");
        // The note lasts as long as the clip, yet the last sample must be exactly zero, so the
        // sound does not stop on a jump.
        Assert.Equal(0f, s[^1]);
    }

    [Fact]
    public void A_loud_mix_is_scaled_under_the_peak_instead_of_clipping()
    {
        var b = new SoundBuilder(0.2f);
        // Five equal notes at gain 0.8 would add up to about 4, far over the peak of 0.9 asked for
        // below.
        for (int i = 0; i < 5; i++) b.Add(new Note { Wave = Waveform.Square, Hz = 110f, Length = 0.2f, Gain = 0.8f });
        var s = b.Build("loud", peak: 0.9f).Samples;
        Assert.InRange(s.Max(MathF.Abs), 0.85f, 0.9f);
    }

    [Fact]
    public void A_wrapped_note_rings_on_at_the_start_so_the_loop_has_no_seam()
    {
        // The note runs from 0.4 s to 0.7 s in a clip of 0.5 s, so its last 0.2 s must wrap round
        // to the start.
        var clip = new SoundBuilder(0.5f, wrap: true)
            .Add(new Note { Wave = Waveform.Sine, Hz = 300f, At = 0.4f, Length = 0.3f, Decay = 0.2f })
            .Build("loop");
        var s = clip.Samples;
        Assert.True(clip.Loops);
        Assert.True(s[..(int)(0.1f * Rate)].Max(MathF.Abs) > 0.1f, "the tail sounds at the start");
        // The jump heard when the loop goes from its last sample to its first. It may be no larger
        // than the largest step between neighbours inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam}, largest step inside {largestStep}");
    }

    [Fact]
    public void The_same_recipe_gives_the_same_samples()
    {
        // Each call makes a new builder with the same seed, so equal samples cannot come from
        // shared state.
        AudioClip Make() => new SoundBuilder(0.2f, seed: 9)
            .Add(new Note { Wave = Waveform.Noise, Hz = 3000f, Length = 0.2f, Filter = SoundFilter.BandPass, Cutoff = 500f, ToCutoff = 3000f })
            .Build("n");
        Assert.Equal(Make().Samples, Make().Samples);
    }

    [Fact]
    public void A_clip_written_as_wav_has_its_header_and_samples()
    {
        var clip = new AudioClip("c", [0f, 1f, -1f, 0.5f], 22050);
        var bytes = WavFile.Encode(clip);
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Byte 24 of a standard WAV header holds the sample rate.
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        // Samples start at byte 44, so byte 46 is the second one, where 1 becomes 32767. The
        // third, at byte 48, turns -1 into -32767, not -32768, so both signs use the same scale.
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(bytes, 48));
    }
}
