namespace Lanefire.Engine;

/// <summary>
/// One note of a synthesized sound: an oscillator whose pitch slides exponentially from
/// <see cref="Hz"/> to <see cref="ToHz"/>, shaped by an attack–decay–release envelope and
/// optionally passed through a filter whose cutoff slides too. Times are in seconds.
/// For <see cref="Waveform.Noise"/>, <see cref="Hz"/> is how often a new random value is drawn
/// (0: every sample, white noise); lower rates sound grittier and lower.
/// </summary>
public sealed record Note
{
    public Waveform Wave { get; init; }
    public float At { get; init; }
    public float Length { get; init; } = 0.1f;
    public float Hz { get; init; } = 440f;

    /// <summary>Pitch at the end of the note; NaN keeps <see cref="Hz"/>.</summary>
    public float ToHz { get; init; } = float.NaN;

    public float Gain { get; init; } = 0.5f;

    /// <summary>Square duty cycle in (0, 1).</summary>
    public float Duty { get; init; } = 0.5f;

    public float Attack { get; init; } = 0.003f;

    /// <summary>Time constant of the fall from the peak toward <see cref="Sustain"/>; 0 holds the peak.</summary>
    public float Decay { get; init; }

    public float Sustain { get; init; }

    /// <summary>Linear fade to silence over the last seconds of the note.</summary>
    public float Release { get; init; } = 0.01f;

    public SoundFilter Filter { get; init; }
    public float Cutoff { get; init; } = 2000f;

    /// <summary>Cutoff at the end of the note; NaN keeps <see cref="Cutoff"/>.</summary>
    public float ToCutoff { get; init; } = float.NaN;

    /// <summary>Filter resonance; 0.707 is flat.</summary>
    public float Q { get; init; } = 0.707f;
}
