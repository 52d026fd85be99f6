using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The background beat: two bars at 112 beats a minute, a soft kick, offbeat hats, a light
/// snare and a plucked bass in A minor, with a quiet arpeggio on top. Rendered with wrap-around,
/// so notes that ring past the end sound at the start and the loop has no seam.
/// </summary>
internal static class BackgroundLoop
{
    private const float Bpm = 112f;
    private const int Bars = 2;

    public static AudioClip Make(string name)
    {
        float beat = 60f / Bpm;
        float eighth = beat / 2f;
        var b = new SoundBuilder(Bars * 4 * beat, SoundBuilder.DefaultSampleRate, wrap: true, seed: 21);

        for (int i = 0; i < Bars * 4; i++)
        {
            float at = i * beat;
            if (i % 2 == 0)
                b.Add(new Note { Wave = Waveform.Sine, At = at, Hz = 140f, ToHz = 48f, Length = 0.22f, Gain = 0.75f, Attack = 0.002f, Decay = 0.07f, Release = 0.05f });
            else
            {
                b.Add(new Note { Wave = Waveform.Noise, Hz = 0, At = at, Length = 0.14f, Gain = 0.3f, Attack = 0.001f, Decay = 0.04f, Release = 0.04f,
                    Filter = SoundFilter.BandPass, Cutoff = 1800f, Q = 0.9f });
                b.Add(new Note { Wave = Waveform.Triangle, At = at, Hz = 210f, ToHz = 160f, Length = 0.08f, Gain = 0.2f, Attack = 0.001f, Decay = 0.03f });
            }
            b.Add(new Note { Wave = Waveform.Noise, Hz = 0, At = at + eighth, Length = 0.04f, Gain = 0.16f, Attack = 0.001f, Decay = 0.012f,
                Filter = SoundFilter.HighPass, Cutoff = 7000f });
        }

        // bass, one note an eighth: A A C A | G G E G  (second bar: F F A F | G G B G)
        float[] bass =
        [
            110f, 110f, 130.81f, 110f, 98f, 98f, 82.41f, 98f,
            87.31f, 87.31f, 110f, 87.31f, 98f, 98f, 123.47f, 98f,
        ];
        for (int i = 0; i < bass.Length; i++)
            b.Add(new Note { Wave = Waveform.Saw, At = i * eighth, Hz = bass[i], Length = eighth * 0.9f, Gain = 0.32f, Attack = 0.004f, Decay = 0.12f,
                Sustain = 0.3f, Release = 0.04f, Filter = SoundFilter.LowPass, Cutoff = 900f, ToCutoff = 300f });

        // a chord tone arpeggio in sixteenths, very soft, one chord per half bar
        float[][] chords = [[440f, 523.25f, 659.25f], [392f, 493.88f, 587.33f], [349.23f, 440f, 523.25f], [392f, 493.88f, 587.33f]];
        float sixteenth = beat / 4f;
        for (int c = 0; c < chords.Length; c++)
            for (int s = 0; s < 8; s++)
                b.Add(new Note { Wave = Waveform.Triangle, At = c * 2 * beat + s * sixteenth, Hz = chords[c][s % 3] * (s >= 6 ? 2f : 1f),
                    Length = sixteenth * 1.6f, Gain = 0.09f, Attack = 0.003f, Decay = 0.06f, Release = 0.05f });

        return b.Build(name, peak: 0.8f, volume: 0.28f);
    }
}
