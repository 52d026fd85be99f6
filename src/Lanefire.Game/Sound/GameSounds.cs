using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Every sound of the game, synthesized when the game starts: nothing is loaded from files.
/// Levels stay quiet enough that a shot twelve times a second sits under the rest.
/// </summary>
public static class GameSounds
{
    private const int Rate = SoundBuilder.DefaultSampleRate;

    /// <summary>
    /// Registers the sounds (<paramref name="made"/>, or synthesized now) unless this audio already
    /// has them (a second registration of the level).
    /// </summary>
    public static void Register(AudioSystem audio, IEnumerable<AudioClip>? made = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.Contains(Sfx.Shot)) return;
        foreach (var clip in made ?? Make()) audio.Add(clip);
    }

    private static readonly Func<AudioClip>[] Recipes =
    [
        () => BackgroundLoop.Make(Sfx.Loop), Fanfare, Crash,
        Shot, Hit, Gate, Pass, Bricks, Crate, CardPop, Whoosh, Click, Snap, Finish, RockCrack, RockBreak, Cash,
    ];

    /// <summary>Every clip, the loop first.</summary>
    public static AudioClip[] Make()
    {
        var clips = new AudioClip[Recipes.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Recipes[i]();
        return clips;
    }

    // A soft pop of air over a low thump: fired with every volley, so it must not tire the ear.
    private static AudioClip Shot() => new SoundBuilder(0.09f, Rate, seed: 11)
        .Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 0.07f, Gain = 0.5f, Attack = 0.001f, Decay = 0.018f, Release = 0.02f,
            Filter = SoundFilter.BandPass, Cutoff = 2600f, ToCutoff = 700f, Q = 1.2f })
        .Add(new Note { Wave = Waveform.Triangle, Hz = 210f, ToHz = 80f, Length = 0.06f, Gain = 0.6f, Attack = 0.001f, Decay = 0.025f, Release = 0.02f })
        .Build(Sfx.Shot, voiceLimit: 3, minGap: 0.03f, volume: 0.32f, pitchJitter: 0.06f);

    // A small tick where a bullet lands.
    private static AudioClip Hit() => new SoundBuilder(0.05f, Rate, seed: 12)
        .Add(new Note { Wave = Waveform.Triangle, Hz = 1500f, ToHz = 650f, Length = 0.045f, Gain = 0.5f, Attack = 0.001f, Decay = 0.012f })
        .Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 0.02f, Gain = 0.15f, Attack = 0.001f, Decay = 0.006f,
            Filter = SoundFilter.BandPass, Cutoff = 3500f })
        .Build(Sfx.Hit, voiceLimit: 4, minGap: 0.02f, volume: 0.22f, pitchJitter: 0.1f);

    // A bell: a sine with a quieter inharmonic partial; the gate plays it higher as it rises.
    private static AudioClip Gate() => new SoundBuilder(0.4f, Rate)
        .Add(new Note { Wave = Waveform.Sine, Hz = 880f, Length = 0.4f, Gain = 0.6f, Attack = 0.002f, Decay = 0.12f, Release = 0.05f })
        .Add(new Note { Wave = Waveform.Sine, Hz = 880f * 2.76f, Length = 0.2f, Gain = 0.18f, Attack = 0.002f, Decay = 0.04f, Release = 0.05f })
        .Add(new Note { Wave = Waveform.Sine, Hz = 1760f, Length = 0.3f, Gain = 0.15f, Attack = 0.002f, Decay = 0.08f, Release = 0.05f })
        .Build(Sfx.Gate, voiceLimit: 3, minGap: 0.04f, volume: 0.3f);

    // Two quick rising bell notes: a gate passed.
    private static AudioClip Pass() => new SoundBuilder(0.32f, Rate)
        .Add(new Note { Wave = Waveform.Sine, Hz = 660f, Length = 0.14f, Gain = 0.55f, Attack = 0.003f, Decay = 0.07f, Release = 0.03f })
        .Add(new Note { Wave = Waveform.Sine, Hz = 990f, At = 0.08f, Length = 0.22f, Gain = 0.6f, Attack = 0.003f, Decay = 0.1f, Release = 0.05f })
        .Add(new Note { Wave = Waveform.Triangle, Hz = 1980f, At = 0.08f, Length = 0.12f, Gain = 0.12f, Attack = 0.002f, Decay = 0.04f })
        .Build(Sfx.Pass, voiceLimit: 2, minGap: 0.1f, volume: 0.34f);

    // Gritty noise in a few falling chunks over a dull thud.
    private static AudioClip Bricks()
    {
        var b = new SoundBuilder(0.3f, Rate, seed: 13);
        float[] at = [0f, 0.035f, 0.08f, 0.13f];
        for (int i = 0; i < at.Length; i++)
            b.Add(new Note { Wave = Waveform.Noise, Hz = 2600f - 450f * i, At = at[i], Length = 0.12f, Gain = 0.55f - 0.09f * i, Attack = 0.002f,
                Decay = 0.03f, Filter = SoundFilter.LowPass, Cutoff = 1700f, ToCutoff = 700f });
        b.Add(new Note { Wave = Waveform.Triangle, Hz = 130f, ToHz = 55f, Length = 0.14f, Gain = 0.55f, Attack = 0.002f, Decay = 0.05f });
        return b.Build(Sfx.Bricks, voiceLimit: 3, minGap: 0.06f, volume: 0.45f, pitchJitter: 0.08f);
    }

    // Dry cracks in a quick run, a woody knock under them.
    private static AudioClip Crate()
    {
        var b = new SoundBuilder(0.4f, Rate, seed: 14);
        float[] at = [0f, 0.018f, 0.05f, 0.07f, 0.11f, 0.16f, 0.22f];
        for (int i = 0; i < at.Length; i++)
            b.Add(new Note { Wave = Waveform.Noise, Hz = 0, At = at[i], Length = 0.04f, Gain = 0.7f - 0.07f * i, Attack = 0.0005f,
                Decay = 0.008f, Filter = SoundFilter.BandPass, Cutoff = 2400f - 200f * i, Q = 1.5f });
        b.Add(new Note { Wave = Waveform.Square, Hz = 170f, ToHz = 75f, Length = 0.12f, Gain = 0.35f, Attack = 0.001f, Decay = 0.04f,
            Filter = SoundFilter.LowPass, Cutoff = 700f });
        b.Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 0.35f, Gain = 0.18f, Attack = 0.002f, Decay = 0.1f,
            Filter = SoundFilter.LowPass, Cutoff = 1200f, ToCutoff = 300f });
        return b.Build(Sfx.Crate, voiceLimit: 2, minGap: 0.05f, volume: 0.5f, pitchJitter: 0.06f);
    }

    // A bubble: a sine sweeping up fast; the card plays it higher the fuller it gets.
    private static AudioClip CardPop() => new SoundBuilder(0.08f, Rate)
        .Add(new Note { Wave = Waveform.Sine, Hz = 420f, ToHz = 1050f, Length = 0.07f, Gain = 0.7f, Attack = 0.002f, Decay = 0.03f, Release = 0.02f })
        .Build(Sfx.CardPop, voiceLimit: 3, minGap: 0.03f, volume: 0.3f, pitchJitter: 0.02f);

    // Air rushing past: noise through a band that sweeps up, swelling in and out.
    private static AudioClip Whoosh() => new SoundBuilder(0.5f, Rate, seed: 15)
        .Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 0.5f, Gain = 2.2f, Attack = 0.18f, Decay = 0.15f, Release = 0.2f,
            Filter = SoundFilter.BandPass, Cutoff = 350f, ToCutoff = 2600f, Q = 1.6f })
        .Build(Sfx.Whoosh, voiceLimit: 2, minGap: 0.12f, volume: 0.4f, pitchJitter: 0.08f);

    private static AudioClip Click() => new SoundBuilder(0.04f, Rate)
        .Add(new Note { Wave = Waveform.Square, Hz = 1900f, Length = 0.012f, Gain = 0.35f, Attack = 0.0005f, Decay = 0.004f,
            Filter = SoundFilter.LowPass, Cutoff = 5000f })
        .Add(new Note { Wave = Waveform.Triangle, Hz = 950f, At = 0.006f, Length = 0.025f, Gain = 0.4f, Attack = 0.0005f, Decay = 0.008f })
        .Build(Sfx.Click, voiceLimit: 2, minGap: 0.03f, volume: 0.45f);

    // A latch clicking shut and a bright rising ping: the part is on.
    private static AudioClip Snap() => new SoundBuilder(0.3f, Rate, seed: 16)
        .Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 0.015f, Gain = 0.5f, Attack = 0.0005f, Decay = 0.004f,
            Filter = SoundFilter.HighPass, Cutoff = 2500f })
        .Add(new Note { Wave = Waveform.Triangle, Hz = 220f, ToHz = 110f, Length = 0.05f, Gain = 0.5f, Attack = 0.001f, Decay = 0.015f })
        .Add(new Note { Wave = Waveform.Sine, Hz = 660f, ToHz = 990f, At = 0.02f, Length = 0.1f, Gain = 0.45f, Attack = 0.002f, Decay = 0.05f })
        .Add(new Note { Wave = Waveform.Sine, Hz = 1320f, At = 0.07f, Length = 0.22f, Gain = 0.3f, Attack = 0.002f, Decay = 0.07f, Release = 0.05f })
        .Build(Sfx.Snap, voiceLimit: 2, minGap: 0.05f, volume: 0.5f);

    // Four rising notes, soft square through a low-pass.
    private static AudioClip Finish()
    {
        var note = new Note { Wave = Waveform.Square, Duty = 0.3f, Length = 0.16f, Gain = 0.35f, Attack = 0.004f, Decay = 0.09f, Sustain = 0.2f,
            Release = 0.05f, Filter = SoundFilter.LowPass, Cutoff = 2800f };
        return new SoundBuilder(0.6f, Rate)
            .Arpeggio(note, 0f, 0.07f, 523.25f, 659.25f, 783.99f)
            .Add(note with { At = 0.21f, Hz = 1046.5f, Length = 0.38f, Decay = 0.18f, Release = 0.15f })
            .Add(new Note { Wave = Waveform.Triangle, At = 0.21f, Hz = 523.25f, Length = 0.38f, Gain = 0.3f, Decay = 0.2f, Release = 0.15f })
            .Build(Sfx.Finish, voiceLimit: 1, minGap: 0.3f, volume: 0.45f);
    }

    // A hard, short crack of stone.
    private static AudioClip RockCrack() => new SoundBuilder(0.09f, Rate, seed: 17)
        .Add(new Note { Wave = Waveform.Noise, Hz = 7000f, Length = 0.07f, Gain = 0.6f, Attack = 0.0005f, Decay = 0.015f,
            Filter = SoundFilter.LowPass, Cutoff = 2400f, ToCutoff = 900f })
        .Add(new Note { Wave = Waveform.Triangle, Hz = 320f, ToHz = 160f, Length = 0.06f, Gain = 0.4f, Attack = 0.001f, Decay = 0.02f })
        .Build(Sfx.RockCrack, voiceLimit: 3, minGap: 0.04f, volume: 0.35f, pitchJitter: 0.1f);

    // The rock gives: a deep thump, rubble falling after it.
    private static AudioClip RockBreak()
    {
        var b = new SoundBuilder(0.55f, Rate, seed: 18)
            .Add(new Note { Wave = Waveform.Sine, Hz = 95f, ToHz = 42f, Length = 0.3f, Gain = 0.8f, Attack = 0.001f, Decay = 0.09f })
            .Add(new Note { Wave = Waveform.Noise, Hz = 3000f, Length = 0.5f, Gain = 0.55f, Attack = 0.001f, Decay = 0.14f,
                Filter = SoundFilter.LowPass, Cutoff = 2000f, ToCutoff = 350f });
        float[] at = [0.06f, 0.12f, 0.2f, 0.29f];
        for (int i = 0; i < at.Length; i++)
            b.Add(new Note { Wave = Waveform.Noise, Hz = 4000f, At = at[i], Length = 0.05f, Gain = 0.3f - 0.05f * i, Attack = 0.001f,
                Decay = 0.012f, Filter = SoundFilter.BandPass, Cutoff = 1500f, Q = 1.2f });
        return b.Build(Sfx.RockBreak, voiceLimit: 2, minGap: 0.05f, volume: 0.55f, pitchJitter: 0.06f);
    }

    // Two quick notes up a fourth: a coin dropping into the counter.
    private static AudioClip Cash() => new SoundBuilder(0.3f, Rate)
        .Add(new Note { Wave = Waveform.Square, Hz = 987.77f, Length = 0.06f, Gain = 0.3f, Attack = 0.001f, Release = 0.005f,
            Filter = SoundFilter.LowPass, Cutoff = 4500f })
        .Add(new Note { Wave = Waveform.Square, Hz = 1318.5f, At = 0.055f, Length = 0.24f, Gain = 0.3f, Attack = 0.001f, Decay = 0.08f,
            Release = 0.06f, Filter = SoundFilter.LowPass, Cutoff = 4500f })
        .Build(Sfx.Cash, voiceLimit: 3, minGap: 0.05f, volume: 0.32f, pitchJitter: 0.015f);

    // The runner goes down: a falling growl, a boom and a long rumble.
    private static AudioClip Crash() => new SoundBuilder(1.1f, Rate, seed: 19)
        .Add(new Note { Wave = Waveform.Sine, Hz = 80f, ToHz = 30f, Length = 0.6f, Gain = 0.8f, Attack = 0.001f, Decay = 0.2f })
        .Add(new Note { Wave = Waveform.Saw, Hz = 180f, ToHz = 45f, Length = 0.55f, Gain = 0.35f, Attack = 0.002f, Decay = 0.2f,
            Filter = SoundFilter.LowPass, Cutoff = 1200f, ToCutoff = 200f })
        .Add(new Note { Wave = Waveform.Noise, Hz = 0, Length = 1.05f, Gain = 0.6f, Attack = 0.002f, Decay = 0.3f, Release = 0.3f,
            Filter = SoundFilter.LowPass, Cutoff = 3500f, ToCutoff = 250f })
        .Build(Sfx.Crash, voiceLimit: 1, minGap: 0.5f, volume: 0.7f);

    // A short rising call and a held major chord.
    private static AudioClip Fanfare()
    {
        var lead = new Note { Wave = Waveform.Square, Duty = 0.25f, Length = 0.13f, Gain = 0.3f, Attack = 0.005f, Decay = 0.1f, Sustain = 0.5f,
            Release = 0.03f, Filter = SoundFilter.LowPass, Cutoff = 3000f };
        var b = new SoundBuilder(1.7f, Rate)
            .Arpeggio(lead, 0f, 0.13f, 392f, 523.25f, 659.25f)
            .Add(lead with { At = 0.39f, Hz = 783.99f, Length = 0.2f })
            .Add(lead with { At = 0.62f, Hz = 659.25f, Length = 0.1f })
            .Add(lead with { At = 0.74f, Hz = 1046.5f, Length = 0.9f, Decay = 0.5f, Sustain = 0.3f, Release = 0.4f });
        foreach (float hz in (float[])[261.63f, 329.63f, 392f])
            b.Add(new Note { Wave = Waveform.Triangle, At = 0.74f, Hz = hz, Length = 0.95f, Gain = 0.25f, Attack = 0.01f, Decay = 0.6f, Sustain = 0.2f, Release = 0.4f });
        b.Add(new Note { Wave = Waveform.Sine, At = 0.74f, Hz = 130.81f, Length = 0.9f, Gain = 0.35f, Attack = 0.005f, Decay = 0.5f, Release = 0.3f });
        return b.Build(Sfx.Fanfare, voiceLimit: 1, minGap: 1f, volume: 0.6f);
    }
}
