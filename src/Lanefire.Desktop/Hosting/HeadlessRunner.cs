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
        var session = new GameSession(options, errors.WriteLine);
        Play(session, options.Frames ?? DefaultFrameLimit);
        if (options.Stats) output.WriteLine(session.Report());
        return 0;
    }

    /// <summary>Steps until the frame limit or the end of the run, whichever comes first.</summary>
    public static void Play(GameSession session, long frameLimit)
    {
        for (long frame = 0; frame < frameLimit; frame++)
        {
            session.Step(FrameTime);
            if (session.RunEnded) break;
        }
    }
}
