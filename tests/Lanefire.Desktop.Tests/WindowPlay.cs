namespace Lanefire.Desktop.Tests;

internal static class WindowPlay
{
    /// <summary>Starts the game in the window, plays <paramref name="input"/> once its first picture shows, and waits for it to end.</summary>
    public static (int ExitCode, string Out, string Err) Play(string dir, string[] args, Action<XSession, string, GameProcess> input)
    {
        using var x = XSession.Start();
        using var game = x.StartGame(dir, args);
        string window = x.FindWindow();
        x.WaitUntilDrawn(window, settleMs: 0);
        input(x, window, game);
        int exit = game.WaitForExit(120);
        Assert.True(exit == 0, $"exit {exit}: {game.Err}");
        return (exit, game.Out, game.Err);
    }
}
