using System.Diagnostics;

namespace Lanefire.Desktop.Tests;

public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-nodisplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // named, but nothing answers there
    public void WithoutADisplayTheProgramSaysHowToRunItAndExits2(string? display)
    {
        var result = DesktopProgram.Run(["--screenshot", "out.png"], _dir, withoutDisplay: true, display: display);

        Assert.Equal(2, result.ExitCode);
        string line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        Assert.False(File.Exists(Path.Combine(_dir, "out.png")));
    }
}

/// <summary>
/// The program in a real window on a virtual screen. The check scene's markers: a red box at
/// engine x = +3 and a blue one at x = −3 in front of a camera looking along +z, a green sphere
/// straight ahead, the light falling from above on the right, and a gold fill bar in a panel at
/// the bottom left of the screen.
/// </summary>
[Collection(WindowLaneB.Name)]
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;
    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 60 && p.B > 2 * p.R && p.B > 2 * p.G;
    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 60 && p.G > 1.5 * p.R && p.G > 1.5 * p.B;

    private static List<(int X, int Y, int Value)> Pixels(Picture picture, Func<(byte R, byte G, byte B, byte A), bool> select, Func<(byte R, byte G, byte B, byte A), int> value)
    {
        var found = new List<(int, int, int)>();
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (select(picture[x, y])) found.Add((x, y, value(picture[x, y])));
        return found;
    }

    [XSessionFact]
    public void ScreenshotShowsTheSceneTheRightWayRound()
    {
        string path = Path.Combine(_dir, "nested", "folder", "out.png");
        var result = XSession.Run(["--scene", "check", "--screenshot", path, "--screenshot-frame", "5"], _dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        var picture = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        int colours = Pictures.DistinctColours(picture);
        Assert.True(colours > 200, $"only {colours} distinct colours: the picture is blank or flat");

        int half = picture.Width / 2;
        var red = Pixels(picture, IsRed, p => p.R);
        var blue = Pixels(picture, IsBlue, p => p.B);
        Assert.True(red.Count > 1000, $"red marker: {red.Count} pixels");
        Assert.True(blue.Count > 1000, $"blue marker: {blue.Count} pixels");
        Assert.True(red.Count(p => p.X >= half) > 0.9 * red.Count, "the +x marker is not on the right");
        Assert.True(blue.Count(p => p.X < half) > 0.9 * blue.Count, "the -x marker is not on the left");

        // Seen from outside, the top of the red box (lit from above) is its brightest part; seen
        // inside out, the far faces would show instead, lit only by the ambient light from above.
        int top = red.Min(p => p.Y), bottom = red.Max(p => p.Y);
        int quarter = top + (bottom - top) / 4;
        double upper = red.Where(p => p.Y <= quarter).Average(p => p.Value);
        double lower = red.Where(p => p.Y > quarter).Average(p => p.Value);
        Assert.True(upper > lower + 20, $"red box: upper quarter {upper:F0}, rest {lower:F0}");

        // The sphere's right half faces the light.
        var green = Pixels(picture, IsGreen, p => p.R + p.G + p.B);
        Assert.True(green.Count > 1000, $"green sphere: {green.Count} pixels");
        double centre = green.Average(p => p.X);
        double right = green.Where(p => p.X > centre).Average(p => p.Value);
        double left = green.Where(p => p.X <= centre).Average(p => p.Value);
        Assert.True(right > left + 20, $"sphere: right half {right:F0}, left half {left:F0}");

        // The interface: the fill bar sits in the bottom-left quarter and covers about 60 % of its 190 px.
        var gold = Pixels(picture, p => p.R > 200 && p.G > 150 && p.G < 225 && p.B < 90, p => p.R)
            .Where(p => p.X < half && p.Y > picture.Height * 3 / 4).ToList();
        Assert.True(gold.Count > 500, $"fill bar: {gold.Count} pixels");
        int barWidth = gold.Max(p => p.X) - gold.Min(p => p.X) + 1;
        Assert.InRange(barWidth, 95, 135);
    }

    [XSessionFact]
    public void AWindowRunReportsItsDrawTimesAndTheTimeToItsFirstFrame()
    {
        var result = XSession.Run(["--frames", "20", "--seed", "2", "--stats"], _dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        using var json = System.Text.Json.JsonDocument.Parse(result.Out.Trim().Split('\n')[^1]);
        var root = json.RootElement;
        Assert.Equal(20, root.GetProperty("frames").GetInt64());
        double median = root.GetProperty("drawMsMedian").GetDouble(), p95 = root.GetProperty("drawMsP95").GetDouble();
        Assert.True(median > 0 && p95 >= median, $"draw median {median}, p95 {p95}");
        // from the process start: more than the draw of one frame, less than the whole run took
        double first = root.GetProperty("firstFrameMs").GetDouble();
        Assert.True(first > median && first < 120_000, $"first frame at {first} ms");

        // the start-up phases: the main thread's, in order, add up to the first frame; the
        // font's rasterising, the icons and the level's build ran beside them
        var phases = root.GetProperty("startupMs").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
        string[] main = ["runtime", "window", "shader", "font", "levelWait", "firstFrame"];
        Assert.Equal(main, phases.Keys.Where(main.Contains));
        Assert.All(phases.Values, ms => Assert.True(ms >= 0, $"{ms} ms"));
        double sum = main.Sum(name => phases[name]);
        Assert.True(Math.Abs(sum - first) < 5, $"main-thread phases add up to {sum} ms, first frame at {first} ms");
        foreach (string beside in (string[])["fontRaster", "icons", "levelBuild"])
            Assert.True(phases.GetValueOrDefault(beside) > 0, $"{beside}: {phases.GetValueOrDefault(beside)} ms");
    }

    [XSessionFact]
    public void TheLevelPlaysInAWindowOfTheAskedSize()
    {
        string path = Path.Combine(_dir, "level.png");
        var result = XSession.Run(["--size", "360x640", "--seed", "3", "--screenshot", path, "--screenshot-frame", "12"], _dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        var picture = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((360, 640), (picture.Width, picture.Height));

        int colours = Pictures.DistinctColours(picture);
        Assert.True(colours > 200, $"only {colours} distinct colours: the picture is blank or flat");
        // The track runs down the middle, brighter than the scenery on either side.
        static double Brightness(Picture p, int x0, int x1, int y0, int y1)
        {
            double sum = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = p[x, y];
                    sum += c.R + c.G + c.B;
                }
            return sum / ((x1 - x0) * (y1 - y0));
        }
        int w = picture.Width, h = picture.Height;
        double middle = Brightness(picture, w * 2 / 5, w * 3 / 5, h * 3 / 4, h * 9 / 10);
        Assert.True(middle > 600, $"track brightness {middle:F0}");
    }

    [XSessionFact]
    public void AfterShrinkingToTheSmallestAndMinimisingThePictureRecovers()
    {
        string path = Path.Combine(_dir, "drill.png");
        var result = XSession.Run(["--drill", "--seed", "3", "--screenshot", path, "--screenshot-frame", "120"], _dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        var picture = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        int colours = Pictures.DistinctColours(picture);
        Assert.True(colours > 200, $"only {colours} distinct colours after the drill");
    }

    [XSessionFact]
    public void ClosingTheWindowAtTheCraftingTableEndsCleanly()
    {
        var result = XSession.Run(["--drill", "--autoplay", "--seed", "2", "--stats"], _dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        var report = System.Text.Json.JsonDocument.Parse(result.Out.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("running", report.GetProperty("outcome").GetString());
        Assert.True(report.GetProperty("cardsCollected").GetInt32() >= 0);
        Assert.True(report.GetProperty("levelTime").GetDouble() > 25, "closed at the table, some way down the track");
        Assert.DoesNotContain("error", result.Err, StringComparison.OrdinalIgnoreCase);
    }

    [XSessionFact]
    public void ScreenshotThatCannotBeWrittenIsReportedInOneLine()
    {
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var result = XSession.Run(["--screenshot", Path.Combine(blocker, "out.png"), "--screenshot-frame", "2"], _dir);

        Assert.Equal(1, result.ExitCode);
        Assert.Single(result.Err.Split('\n'), l => l.Contains("not saved"));
    }
}
