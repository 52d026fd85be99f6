namespace Lanefire.Engine;

/// <summary>
/// A sound as mono float samples in [−1, 1], with how it may be played: at most
/// <see cref="VoiceLimit"/> copies sounding at once and at least <see cref="MinGap"/> seconds of
/// game time between two starts, so a burst of requests stays one sound rather than a roar.
/// </summary>
public sealed class AudioClip
{
    private float lastStart = float.NegativeInfinity;
    private float[] voiceEnds;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be at least 1000 Hz.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        voiceEnds = new float[1];
        Array.Fill(voiceEnds, float.NegativeInfinity);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Copies that may sound at once (at least 1).</summary>
    public int VoiceLimit
    {
        get => voiceEnds.Length;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            voiceEnds = new float[value];
            Array.Fill(voiceEnds, float.NegativeInfinity);
        }
    }

    /// <summary>Seconds of game time that must pass between two starts.</summary>
    public float MinGap { get; init; }

    /// <summary>The clip's own loudness, multiplied into every play.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each play's pitch is moved by up to this fraction either way, so repeats don't drone.</summary>
    public float PitchJitter { get; init; }

    /// <summary>A background loop: its end runs into its start, and it is streamed rather than started as a sound.</summary>
    public bool Loops { get; init; }

    /// <summary>Plays asked for, including those the limits refused.</summary>
    public int Requested { get; private set; }

    /// <summary>Plays that started.</summary>
    public int Played { get; private set; }

    /// <summary>
    /// Takes a voice when the gap and the limit allow it. A voice is busy until its end, which
    /// a pitch above 1 brings nearer (the samples are played faster).
    /// </summary>
    internal bool TryStart(float now, float pitch)
    {
        Requested++;
        if (now - lastStart < MinGap) return false;
        int free = -1;
        for (int i = 0; i < voiceEnds.Length; i++)
            if (voiceEnds[i] <= now && (free < 0 || voiceEnds[i] < voiceEnds[free])) free = i;
        if (free < 0) return false;
        voiceEnds[free] = now + Duration / pitch;
        lastStart = now;
        Played++;
        return true;
    }

    /// <summary>Counts a start that the limits do not apply to (a background loop).</summary>
    internal void CountLoopStart()
    {
        Requested++;
        Played++;
    }

    /// <summary>Copies sounding at <paramref name="now"/>.</summary>
    public int VoicesAt(float now)
    {
        int n = 0;
        foreach (float end in voiceEnds) if (end > now) n++;
        return n;
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
