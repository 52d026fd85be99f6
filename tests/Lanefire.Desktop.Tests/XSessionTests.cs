namespace Lanefire.Desktop.Tests;

/// <summary>The X session kit against the real game window: it finds it, sees it move, drives and closes it.</summary>
[Collection(WindowCollection.Name)]
public sealed class XSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-xsession-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void TheKitFindsTheWindowSeesItRunAndItsCloseButtonEndsTheGameWithItsStats()
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--seed", "3", "--stats");
        string window = x.FindWindow();
        var (_, _, width, height) = x.Geometry(window);
        Assert.Equal((540, 960), (width, height));
        x.WaitUntilDrawn(window);
        x.Focus(window);

        var first = x.Screenshot(window, Path.Combine(_dir, "first.png"));
        Thread.Sleep(700);
        var second = x.Screenshot(window, Path.Combine(_dir, "second.png"));
        Assert.Equal((540, 960), (first.Width, first.Height));
        double changed = Pictures.ChangedShare(first, second);
        Assert.True(changed > 0.02, $"the running game's picture changed in only {changed:P1} of its pixels");

        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
        string last = game.Out.Trim().Split('\n')[^1];
        using var report = System.Text.Json.JsonDocument.Parse(last);
        Assert.True(report.RootElement.GetProperty("frames").GetInt64() > 10, last);
    }
}
