namespace Lanefire.Desktop.Hosting;

/// <summary>
/// --headless: the level without a window, stepped with a fixed frame time as fast as the machine
/// allows, for --frames frames or until the run ends.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 30f;

    /// <summary>Without --frames, a run that does not end stops after this many frames (an hour of game time).</summary>
    public const long DefaultFrameLimit = 30L * 60 * 60;

    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        using var signals = new QuitSignals();
        var session = new GameSession(options, errors.WriteLine);
        Play(session, options.Frames ?? DefaultFrameLimit, () => signals.Requested);
        if (options.Stats) output.WriteLine(session.Report());
        return signals.ExitCode;
    }

    /// <summary>Steps until the frame limit or the end of the run, whichever comes first, or until asked to stop.</summary>
    public static void Play(GameSession session, long frameLimit, Func<bool>? stop = null)
    {
        for (long frame = 0; frame < frameLimit; frame++)
        {
            if (stop?.Invoke() == true) break;
            session.Step(FrameTime);
            if (session.RunEnded) break;
        }
    }
}
