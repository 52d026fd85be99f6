using Lanefire.Engine;
using Raylib_cs;

namespace Lanefire.Desktop.Audio;

/// <summary>
/// Plays the world's audio model through Raylib's audio device. The host opens it once, calls
/// <see cref="Update"/> after every simulation step (it plays what the step started and keeps
/// the background loop fed), <see cref="Pause"/> and <see cref="Resume"/> around a pause, and
/// disposes it at the end. Without a device it says so once and does nothing after that: the
/// game plays on silently, its plays still counted by the model.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    public const string NoDeviceLine = "no audio device; playing without sound";

    /// <summary>Frames per buffer of the background loop's stream: two of them cover several steps.</summary>
    public const int LoopChunk = 4096;

    private readonly AudioSystem _model;
    private readonly Dictionary<AudioClip, ClipVoices> _voices = new();
    private readonly float[] _chunk = new float[LoopChunk];
    private long _cursor;
    private bool _paused;
    private float _appliedVolume = -1f;
    private AudioClip? _loop;
    private AudioStream _stream;
    private bool _streamLoaded;
    private int _loopPosition;
    private bool _disposed;

    private RaylibAudio(AudioSystem model, bool ready)
    {
        _model = model;
        Ready = ready;
        // what was played before the device opened is not played late
        _cursor = model.Written;
    }

    /// <summary>True when a device opened and sounds are heard.</summary>
    public bool Ready { get; }

    /// <summary>True while paused through <see cref="Pause"/> (or the model's own flag).</summary>
    public bool Paused => _model.Paused;

    /// <summary>
    /// Opens the default audio device. <paramref name="openDevice"/> replaces Raylib's own
    /// opening (tests use it to stand for a machine without a device).
    /// </summary>
    public static RaylibAudio Open(AudioSystem model, Action<string> log, Func<bool>? openDevice = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(log);
        bool ready = openDevice is null ? AlsaQuiet.While(OpenRaylibDevice) : openDevice();
        if (!ready) log(NoDeviceLine);
        var audio = new RaylibAudio(model, ready);
        if (ready)
        {
            audio.LoadClips();
            model.PausedChanged += audio.ApplyPause;
        }
        return audio;
    }

    private static bool OpenRaylibDevice()
    {
        // Raylib's own lines about a missing device would repeat ours: keep them down while it tries.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return true;
            Raylib.CloseAudioDevice();
            return false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Each clip as one sound plus aliases sharing its samples, one per voice it may sound with.</summary>
    private void LoadClips()
    {
        foreach (var clip in _model.Clips)
        {
            if (clip.Loops) continue; // streamed instead, see FeedLoop
            Sound first;
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length, // frames: one channel
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                first = Raylib.LoadSoundFromWave(wave); // converts into a buffer of its own
            }
            var sounds = new Sound[clip.VoiceLimit];
            sounds[0] = first;
            for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
            _voices[clip] = new ClipVoices(sounds);
        }
    }

    /// <summary>After a step: starts what it played, follows mute, volume and pause, keeps the loop fed.</summary>
    public void Update()
    {
        if (!Ready || _disposed) return;
        ApplyPause(_model.Paused);
        float volume = _model.Muted ? 0f : _model.Volume;
        if (volume != _appliedVolume)
        {
            Raylib.SetMasterVolume(volume);
            _appliedVolume = volume;
        }
        while (_model.Read(ref _cursor, out var play))
        {
            if (_paused || !_voices.TryGetValue(play.Clip, out var voices)) continue;
            var sound = voices.Next();
            Raylib.SetSoundVolume(sound, play.Volume);
            Raylib.SetSoundPitch(sound, play.Pitch);
            Raylib.PlaySound(sound);
        }
        FeedLoop();
    }

    /// <summary>
    /// Holds every sound and the loop where they are. The same as setting the model's
    /// <see cref="AudioSystem.Paused"/>, which the session's own Paused flag does.
    /// </summary>
    public void Pause() => _model.Paused = true;

    /// <summary>Lets everything held by <see cref="Pause"/> sound on.</summary>
    public void Resume() => _model.Paused = false;

    private void ApplyPause(bool paused)
    {
        if (paused == _paused || _disposed) return;
        _paused = paused;
        foreach (var voices in _voices.Values)
            foreach (var sound in voices.Sounds)
            {
                if (paused) Raylib.PauseSound(sound);
                else Raylib.ResumeSound(sound);
            }
        if (_streamLoaded)
        {
            if (paused) Raylib.PauseAudioStream(_stream);
            else Raylib.ResumeAudioStream(_stream);
        }
    }

    private void FeedLoop()
    {
        var wanted = _model.Music;
        if (!ReferenceEquals(wanted, _loop))
        {
            StopLoop();
            if (wanted is not null) StartLoop(wanted);
        }
        if (_streamLoaded && !_paused) FeedLoopBuffers();
    }

    private void StartLoop(AudioClip clip)
    {
        Raylib.SetAudioStreamBufferSizeDefault(LoopChunk);
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        _streamLoaded = true;
        _loop = clip;
        _loopPosition = 0;
        Raylib.SetAudioStreamVolume(_stream, clip.Volume);
        _appliedVolume = -1f;
        FeedLoopBuffers();
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Refills the stream's spent buffers from the loop, going round its end without a gap.</summary>
    private void FeedLoopBuffers()
    {
        var clip = _loop!;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = clip.Samples[_loopPosition];
                if (++_loopPosition >= clip.Samples.Length) _loopPosition = 0;
            }
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, _chunk.Length);
        }
    }

    private void StopLoop()
    {
        if (_streamLoaded)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }
        _loop = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!Ready)
        {
            _disposed = true;
            return;
        }
        _model.PausedChanged -= ApplyPause;
        _disposed = true;
        StopLoop();
        foreach (var voices in _voices.Values)
        {
            for (int i = voices.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.Sounds[i]);
            Raylib.UnloadSound(voices.Sounds[0]);
        }
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The sounds of one clip, handed out in turn, a free one first.</summary>
    private sealed class ClipVoices(Sound[] sounds)
    {
        private int _next;

        public Sound[] Sounds { get; } = sounds;

        public Sound Next()
        {
            for (int i = 0; i < Sounds.Length; i++)
            {
                int k = (_next + i) % Sounds.Length;
                if (!Raylib.IsSoundPlaying(Sounds[k]))
                {
                    _next = (k + 1) % Sounds.Length;
                    return Sounds[k];
                }
            }
            var oldest = Sounds[_next];
            _next = (_next + 1) % Sounds.Length;
            return oldest;
        }
    }
}
