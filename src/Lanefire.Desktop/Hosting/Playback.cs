using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// What a run plays back (--replay) and records (--record), opened before anything is played so
/// that a bad file is refused in one line with nothing played or written.
/// </summary>
public sealed class Playback : IDisposable
{
    private Playback(Options options, IReadOnlyList<ReplayStep>? steps, float stepTime, ReplayFile.Writer? recorder, string? cutNotice)
    {
        Options = options;
        CutNotice = cutNotice;
        Steps = steps;
        StepTime = stepTime;
        Recorder = recorder;
    }

    /// <summary>The options the run goes by: a replay's seed, screen size and scene replace the asked ones.</summary>
    public Options Options { get; }

    /// <summary>The recorded steps to play, or null.</summary>
    public IReadOnlyList<ReplayStep>? Steps { get; }

    public float StepTime { get; }

    public ReplayFile.Writer? Recorder { get; }

    /// <summary>For a replay whose recording was cut short: the line to say once its last step has played.</summary>
    public string? CutNotice { get; }

    /// <summary>Opens what the options ask for; on a refusal returns null and says why in <paramref name="refusal"/>.</summary>
    public static Playback? Open(Options options, out string? refusal)
    {
        refusal = null;
        IReadOnlyList<ReplayStep>? steps = null;
        float stepTime = GameSession.DefaultStepTime;
        string? cutNotice = null;
        if (options.ReplayPath is { } replay)
        {
            try
            {
                var (header, recorded, cut) = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion());
                steps = recorded;
                if (cut) cutNotice = $"replay '{replay}' was cut after step {recorded.Count}; played to there";
                stepTime = header.Step;
                options = options with { Seed = header.Seed, Width = header.Width, Height = header.Height, Scene = header.Scene, Setup = header.Run };
            }
            catch (ReplayException e)
            {
                refusal = $"replay '{replay}' {e.Message}";
                return null;
            }
        }
        ReplayFile.Writer? recorder = null;
        if (options.RecordPath is { } record)
        {
            try
            {
                recorder = ReplayFile.Writer.Create(record, new ReplayHeader(
                    ReplayFile.CurrentGameVersion(), options.Seed, stepTime, options.Width, options.Height, options.Scene, options.Setup), options.Force);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                refusal = $"--record '{record}' cannot be written ({e.Message.ReplaceLineEndings(" ")})";
                return null;
            }
        }
        return new Playback(options, steps, stepTime, recorder, cutNotice);
    }

    /// <summary>Closes the recording with its end record.</summary>
    public void Dispose() => Recorder?.Dispose();
}
