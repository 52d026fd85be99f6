namespace Lanefire.Desktop.Graphics;

/// <summary>The window layer's log: one line per event, to standard error unless redirected.</summary>
public static class PlatformLog
{
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Line(string message) => Sink(message);
}
