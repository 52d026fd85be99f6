using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop;

/// <summary>The one program: plays the level in a window, or without one for --headless.</summary>
public static class Program
{
    public static int Main(string[] args)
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
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Headless) return HeadlessRunner.Run(options, Console.Out, Console.Error);
        if (!GameWindow.HasDisplay() || !GameWindow.CanReachDisplay())
        {
            Console.Error.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        return WindowHost.Run(options, Console.Out, Console.Error);
    }
}
