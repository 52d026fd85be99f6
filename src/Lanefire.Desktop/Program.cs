using System.Runtime.InteropServices;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop;

/// <summary>The one program: plays the level in a window, or without one for --headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // started from the Windows desktop there is no terminal: errors are kept for a message box
        var unseenErrors = WindowsConsole.AttachToParent();
        int code = Run(args);
        if (code != 0) unseenErrors?.Show();
        return code;
    }

    private static int Run(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(HelpText.Text);
            return 0;
        }
        if (options.ScreenshotPath is { } shot && FileKinds.Of(shot) is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown) and var kind)
        {
            Console.Error.WriteLine($"--screenshot '{shot}' cannot be written (it is {FileKinds.Describe(kind)}, not a regular file)");
            return 2;
        }
        if (!options.Headless && (!GameWindow.HasDisplay() || !GameWindow.CanReachDisplay()))
        {
            Console.Error.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        // Ctrl-C or a polite kill ends the run as closing the window does: the recording gets its
        // end, --stats its line. Handled from before the recording's file exists, so no signal
        // finds a file made but not yet written.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // the profile first: the level and upgrades it holds go into a recording's header
        using var profile = PlayerProfile.Open(options, Console.Error.WriteLine);
        if (options.SaveDrill is long saves) return profile.Drill(saves);
        options = profile.Resolve(options);
        using var playback = Playback.Open(options, out string? refusal);
        if (playback is null)
        {
            Console.Error.WriteLine(refusal);
            return 2;
        }
        return options.Headless
            ? HeadlessRunner.Run(options, Console.Out, Console.Error, playback, stop.Token, profile)
            : WindowHost.Run(options, Console.Out, Console.Error, playback, stop.Token, profile);

        void Stop(PosixSignalContext signal)
        {
            if (stop.IsCancellationRequested) return; // asked twice: end at once, the usual way
            signal.Cancel = true;
            stop.Cancel();
        }
    }
}
