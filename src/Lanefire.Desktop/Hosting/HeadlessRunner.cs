namespace Lanefire.Desktop.Hosting;

/// <summary>
/// --headless: the window's loop without the window. The same steps of 1/30 s, fed the same way,
/// only run back to back as fast as the machine allows, for --frames steps or until the run ends.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Without --frames, a run that does not end stops after this many frames (an hour of game time).</summary>
    public const long DefaultFrameLimit = 30L * 60 * 60;

    /// <param name="stop">Ends the run early, as if its frame limit had come.</param>
    /// <param name="profile">Where the run's end is banked; a run kept nowhere when null.</param>
    public static int Run(Options options, TextWriter output, TextWriter errors, Playback? playback = null, CancellationToken stop = default,
        PlayerProfile? profile = null)
    {
        using var session = new GameSession(options, errors.WriteLine, playback, career: profile?.Career);
        Play(session, options.Frames ?? DefaultFrameLimit, stop);
        session.Dispose(); // fault counts before the report
        if (options.Stats) output.WriteLine(session.Report());
        return 0;
    }

    /// <summary>
    /// Steps until the frame limit or the end of the run, whichever comes first, or until asked
    /// to stop; a replay plays every recorded step, as its recording went on after the end of
    /// the run if it did.
    /// </summary>
    public static void Play(GameSession session, long frameLimit, CancellationToken stop = default)
    {
        while (session.World.Clock.FrameCount < frameLimit && (session.IsReplay ? !session.ReplayEnded : !session.RunEnded)
               && !stop.IsCancellationRequested)
        {
            // Paused, nothing would ever resume a run without a window: stop instead of spinning.
            if (session.Advance(1) == 0) break;
        }
    }
}
