/*
 * Runs the game once on a virtual screen and follows it from its first picture to its exit. Window
 * size, movement, title and icon are checked while it runs; then the close request must end it
 * with exit code 0 and a JSON report as its last line of output.
 */
namespace Lanefire.Desktop.Tests;

/// <summary>The X session kit against the real game window: it finds it, sees it move, drives and closes it.</summary>
[Collection(WindowLaneA.Name)]
public sealed class XSessionTests : IDisposable
{
    /// <summary>
    /// Holds the screenshots and, as the working directory given to StartGame, the game's data
    /// folder too.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-xsession-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void TheKitFindsTheWindowSeesItRunAndItsCloseButtonEndsTheGameWithItsStats()
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--play", "--seed", "3", "--stats");
        string window = x.FindWindow();
        var (_, _, width, height) = x.Geometry(window);
        Assert.Equal((540, 960), (width, height));
        x.WaitUntilDrawn(window);
        x.Focus(window);

        var first = x.Screenshot(window, Path.Combine(_dir, "first.png"));
        // Returns the last picture even on timeout, so the share is measured again below to decide
        // the test.
        var second = x.WaitForPicture(window, p => Pictures.ChangedShare(first, p) > 0.02, saveAs: Path.Combine(_dir, "second.png"));
        Assert.Equal((540, 960), (first.Width, first.Height));
        double changed = Pictures.ChangedShare(first, second);
        Assert.True(changed > 0.02, $"the running game's picture changed in only {changed:P1} of its pixels");

        // its title and its icon, as the game paints it: 64 × 64, see-through corners, opaque middle
        Assert.Equal("Lanefire", x.Xdotool("getwindowname", window).Trim());
        var icon = x.CardinalProperty(window, "_NET_WM_ICON");
        Assert.NotNull(icon);
        Assert.Equal((64L, 64L), (icon![0], icon[1]));
        Assert.Equal(2 + 64 * 64, icon.Length);
        // Skips the width and height items, then goes row by row: (32, 32) is item 2 + 32 * 64 +
        // 32 = 2082. The cast keeps the low 32 bits, with alpha in the top byte.
        uint Argb(int px, int py) => (uint)icon[2 + py * 64 + px];
        Assert.Equal(0u, Argb(0, 0) >> 24);
        Assert.Equal(255u, Argb(32, 32) >> 24);
        uint sky = Argb(32, 4);
        Assert.True((sky & 0xFF) > ((sky >> 16) & 0xFF), $"the top is sky blue: {sky:X8}");

        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
        string last = game.Out.Trim().Split('\n')[^1];
        using var report = System.Text.Json.JsonDocument.Parse(last);
        Assert.True(report.RootElement.GetProperty("frames").GetInt64() > 10, last);
    }
}
