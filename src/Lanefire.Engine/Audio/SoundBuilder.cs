namespace Lanefire.Engine;

/// <summary>
/// Renders notes into a buffer of mono samples. With <c>wrap</c>, notes that run past the end
/// continue from the start, so the buffer loops without a seam.
/// </summary>
public sealed class SoundBuilder
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] samples;
    private readonly bool wrap;
    private XorShift32 noise;

    public SoundBuilder(float seconds, int sampleRate = DefaultSampleRate, bool wrap = false, uint seed = 1)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        this.wrap = wrap;
        noise = new XorShift32(seed);
    }

    public int SampleRate { get; }
    public int Length => samples.Length;

    // Compiled optimized at once: synthesis runs once, at start, where a slow first pass would show.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public SoundBuilder Add(Note n)
    {
        float sr = SampleRate;
        int start = (int)MathF.Round(n.At * sr);
        int count = (int)MathF.Round(n.Length * sr);
        if (count <= 0) return this;
        float hz = n.Hz;
        float toHz = float.IsNaN(n.ToHz) ? hz : n.ToHz;
        // exponential slide: a constant ratio per sample
        double ratio = hz > 0f && toHz > 0f ? Math.Pow(toHz / hz, 1.0 / count) : 1.0;
        double freq = hz;
        double phase = 0;
        float held = 0f;
        float attack = MathF.Max(n.Attack, 1f / sr) * sr;
        float release = MathF.Max(n.Release, 1f / sr) * sr;
        float decayPerSample = n.Decay > 0f ? MathF.Exp(-1f / (n.Decay * sr)) : 1f;
        float decay = 1f;

        var filter = new StateVariableFilter(n.Filter, n.Cutoff, float.IsNaN(n.ToCutoff) ? n.Cutoff : n.ToCutoff, n.Q, sr, count);

        // the note's fields in locals: the loop below writes the buffer, and would read them again otherwise
        var buffer = samples;
        int length = buffer.Length;
        var wave = n.Wave;
        double duty = n.Duty;
        float sustain = n.Sustain, gain = n.Gain;
        var state = noise;
        double dt = freq / sr;
        bool hold = hz > 0f;

        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= length)
            {
                if (!wrap) break;
                at %= length;
            }
            float s;
            switch (wave)
            {
                case Waveform.Sine:
                    s = MathF.Sin((float)(phase * (2.0 * Math.PI)));
                    break;
                case Waveform.Square:
                    s = (phase < duty ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(Frac(phase + 1.0 - duty), dt);
                    break;
                case Waveform.Triangle:
                    s = 4f * MathF.Abs((float)phase - 0.5f) - 1f;
                    break;
                case Waveform.Saw:
                    s = (float)(2.0 * phase - 1.0) - PolyBlep(phase, dt);
                    break;
                default:
                    if (!hold || phase + dt >= 1.0 || i == 0)
                    {
                        held = (state.Next() >> 8) / (float)(1 << 23) - 1f;
                    }
                    s = held;
                    break;
            }
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            dt *= ratio;

            float env = i < attack ? i / attack : decay;
            if (i >= attack) decay = sustain + (decay - sustain) * decayPerSample;
            int left = count - i;
            if (left < release) env *= left / release;

            s = filter.Process(s, i);
            buffer[at] += s * env * gain;
        }
        noise = state;
        return this;
    }

    /// <summary>Several notes one after another from <paramref name="at"/>, each <paramref name="step"/> seconds apart.</summary>
    public SoundBuilder Arpeggio(Note template, float at, float step, params float[] hz)
    {
        for (int i = 0; i < hz.Length; i++) Add(template with { At = at + i * step, Hz = hz[i], ToHz = float.NaN });
        return this;
    }

    /// <summary>
    /// The finished clip: scaled down if it would clip, and faded over its last milliseconds (a
    /// loop is left as it is: its end runs into its start).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public AudioClip Build(string name, float peak = 0.9f, int voiceLimit = 1, float minGap = 0f, float volume = 1f, float pitchJitter = 0f)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > peak)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        if (!wrap)
        {
            int fade = Math.Min(samples.Length, SampleRate / 200);
            for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        }
        return new AudioClip(name, samples, SampleRate)
        {
            VoiceLimit = voiceLimit,
            MinGap = minGap,
            Volume = volume,
            PitchJitter = pitchJitter,
            Loops = wrap,
        };
    }

    /// <summary>Semitones above (or below) a frequency.</summary>
    public static float Semitones(float hz, float steps) => hz * MathF.Pow(2f, steps / 12f);

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Rounds the corner of a jump at phase 0, so square and saw alias less (sound less harsh).</summary>
    private static float PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1.0);
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (float)(t * t + t + t + 1.0);
        }
        return 0f;
    }

    /// <summary>A state-variable filter (trapezoidal form: stable at any cutoff) with a sliding cutoff.</summary>
    private struct StateVariableFilter
    {
        private const int Block = 16;
        private readonly SoundFilter mode;
        private readonly float blockRatio, k, sampleRate;
        private float fc, a1, a2, a3, ic1, ic2;

        public StateVariableFilter(SoundFilter mode, float from, float to, float q, float sampleRate, int count)
        {
            this.mode = mode;
            this.sampleRate = sampleRate;
            fc = Math.Clamp(from, 10f, sampleRate * 0.49f);
            float end = Math.Clamp(to, 10f, sampleRate * 0.49f);
            blockRatio = MathF.Pow(end / fc, Block / (float)Math.Max(1, count));
            k = 1f / MathF.Max(q, 0.1f);
            a1 = a2 = a3 = ic1 = ic2 = 0f;
        }

        public float Process(float v0, int i)
        {
            if (mode == SoundFilter.None) return v0;
            if (i % Block == 0)
            {
                float g = MathF.Tan(MathF.PI * MathF.Min(fc, sampleRate * 0.49f) / sampleRate);
                fc *= blockRatio;
                a1 = 1f / (1f + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            float v3 = v0 - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            return mode switch
            {
                SoundFilter.LowPass => v2,
                SoundFilter.BandPass => k * v1, // unity gain at the cutoff
                _ => v0 - k * v1 - v2,
            };
        }
    }
}
