namespace Lanefire.Engine;

/// <summary>
/// The audio model beside the render model: the clips the game registered, the plays it asked
/// for with their voice limits and gaps, the one background loop, and the master switches. The
/// game never talks to a device; a host's backend reads the started plays after each frame
/// (<see cref="Read"/>) and plays them. Headless, the counts on each clip are the record of what
/// was heard. Playing allocates nothing.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Started plays kept for a backend; one that falls further behind loses the oldest.</summary>
    public const int QueueLength = 256;

    private readonly Clock clock;
    private readonly Dictionary<string, AudioClip> byName = new(StringComparer.Ordinal);
    private readonly List<AudioClip> clips = new();
    private readonly SoundPlay[] queue = new SoundPlay[QueueLength];
    private long written;
    private float volume = 1f;
    private bool paused;

    // Pitch jitter has its own generator: the game's shared one must draw the same numbers
    // whether or not anything is heard, so a seeded run stays the same run.
    private XorShift32 jitter = new(0x2545F491u);

    internal AudioSystem(Clock clock) => this.clock = clock;

    /// <summary>Every registered clip, in the order they were added.</summary>
    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>Nothing reaches the device while muted; plays are still counted and limited.</summary>
    public bool Muted { get; set; }

    /// <summary>Set while the game is paused: the backend holds every sound where it is.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            PausedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Paused"/> changes, so a backend holds or frees its sounds at once (a paused host runs no steps).</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Master volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The background loop that should be sounding, or null.</summary>
    public AudioClip? Music { get; private set; }

    /// <summary>Started plays so far; the end of what <see cref="Read"/> can hand out.</summary>
    public long Written => written;

    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!byName.TryAdd(clip.Name, clip)) throw new InvalidOperationException($"A clip named '{clip.Name}' is already registered.");
        clips.Add(clip);
    }

    public bool Contains(string name) => byName.ContainsKey(name);

    public AudioClip? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Forgets every clip (plays of unknown names are ignored), and the loop.</summary>
    public void Clear()
    {
        byName.Clear();
        clips.Clear();
        Music = null;
    }

    /// <summary>
    /// Plays a registered clip; a name nobody registered plays nothing (a scene built without
    /// sounds stays silent). True when the play started.
    /// </summary>
    public bool Play(string name, float volume = 1f, float pitch = 1f) =>
        byName.TryGetValue(name, out var clip) && Play(clip, volume, pitch);

    /// <summary>Starts the clip unless its gap or voice limit refuses; true when it started.</summary>
    public bool Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(pitch > 0f)) pitch = 1f;
        if (clip.PitchJitter > 0f) pitch *= 1f + clip.PitchJitter * (2f * NextJitter() - 1f);
        if (!clip.TryStart(clock.GameTime, pitch)) return false;
        if (Muted || Paused) return true;
        queue[written % QueueLength] = new SoundPlay(clip, Math.Clamp(volume * clip.Volume, 0f, 1f), pitch);
        written++;
        return true;
    }

    /// <summary>Makes a registered clip the background loop; the one already looping keeps going.</summary>
    public void PlayMusic(string name)
    {
        if (!byName.TryGetValue(name, out var clip) || ReferenceEquals(clip, Music)) return;
        clip.CountLoopStart();
        Music = clip;
    }

    public void StopMusic() => Music = null;

    /// <summary>
    /// The next started play after <paramref name="cursor"/> (a backend's own position, from 0),
    /// skipping any the queue no longer holds. False when there is none.
    /// </summary>
    public bool Read(ref long cursor, out SoundPlay play)
    {
        if (cursor < written - QueueLength) cursor = written - QueueLength;
        if (cursor >= written)
        {
            play = default;
            return false;
        }
        play = queue[cursor % QueueLength];
        cursor++;
        return true;
    }

    private float NextJitter() => (jitter.Next() >> 8) / (float)(1 << 24);
}
