using Lanefire.Desktop.Graphics;

namespace Lanefire.Desktop.Tests;

public sealed class FontSearchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lanefire-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string[], string?> Cases => new()
    {
        // files under the roots → the one chosen (null: none, use the built-in font)
        { ["a/truetype/liberation/LiberationSans-Regular.ttf", "b/deep/er/DejaVuSans.ttf"], "b/deep/er/DejaVuSans.ttf" },
        { ["a/DejaVuSans.ttf", "b/DejaVuSans-Bold.ttf"], "b/DejaVuSans-Bold.ttf" },
        { ["a/NotoSans-Regular.ttf", "a/NotoSans-Bold.ttf", "b/Other.ttf"], "a/NotoSans-Bold.ttf" },
        { ["b/LiberationSans-Bold.TTF"], "b/LiberationSans-Bold.TTF" },
        { ["a/Other.ttf", "b/DejaVuSans-Bold.otf"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PicksTheMostPreferredFaceUnderAnyRoot(string[] files, string? expected)
    {
        foreach (string file in files)
        {
            string path = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0]);
        }
        string[] roots = [Path.Combine(_root, "a"), Path.Combine(_root, "b"), Path.Combine(_root, "missing")];

        string? found = UiFont.FindFontFile(roots);

        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), found);
    }
}

public class DisplayTests
{
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":99", "wayland-1", true)]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("  ", null, false)]
    public void DisplayIsFoundFromTheEnvironment(string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => "unexpected" };
        Assert.Equal(expected, GameWindow.HasDisplay(Env));
    }
}

public sealed class ScreenshotPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lanefire-shots-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A folder that cannot be made is reported in one line, not thrown; no window is needed to get there.</summary>
    [Fact]
    public void UnwritableFolderLogsOneLineAndReturnsFalse()
    {
        string blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "not a folder");
        var lines = new List<string>();
        var previous = PlatformLog.Sink;
        PlatformLog.Sink = lines.Add;
        try
        {
            Assert.False(Screenshots.Save(Path.Combine(blocker, "sub", "shot.png")));
        }
        finally
        {
            PlatformLog.Sink = previous;
        }
        var line = Assert.Single(lines);
        Assert.Contains("shot.png", line);
    }
}
