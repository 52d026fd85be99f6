/*
 * Checks how the screenshot folder is chosen and how a saved path is shown to the player, without
 * touching the real environment or disk. Resolve gets its variables, its settings file, the home
 * folder, the system's pictures folder and the working folder as arguments, so cases for three
 * systems run on any one machine. Shown is tested apart with full paths. The last test looks at
 * the real environment, which must already hold the override.
 */
using Lanefire.Desktop.Hosting;
using static Lanefire.Desktop.Hosting.PicturesFolder;

namespace Lanefire.Desktop.Tests;

/// <summary>Where the screenshot key saves, on each system, from what the environment and the user's folder settings say.</summary>
public sealed class PicturesFolderTests
{
    /// <summary>
    /// The expected folders and the path inside Read spell this value out, so changing it means
    /// changing them too.
    /// </summary>
    private const string Home = "/home/ada";

    public static TheoryData<string, Platform, string?, string?, string> Cases => new()
    {
        // what, system, environment (NAME=value;…), user-dirs.dirs, expected folder
        { "plain linux", Platform.Linux, null, null, "/home/ada/Pictures/Lanefire" },
        { "XDG_PICTURES_DIR set", Platform.Linux, "XDG_PICTURES_DIR=/data/pics", null, "/data/pics/Lanefire" },
        { "a localised desktop's user-dirs.dirs", Platform.Linux, null, "XDG_DESKTOP_DIR=\"$HOME/Bureau\"\nXDG_PICTURES_DIR=\"$HOME/Images\"\n", "/home/ada/Images/Lanefire" },
        { "the variable beats the file", Platform.Linux, "XDG_PICTURES_DIR=/data/pics", "XDG_PICTURES_DIR=\"$HOME/Images\"\n", "/data/pics/Lanefire" },
        { "a switched-off pictures folder", Platform.Linux, null, "XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/ada/Pictures/Lanefire" },
        { "a relative XDG value is no place", Platform.Linux, "XDG_PICTURES_DIR=pics", null, "/home/ada/Pictures/Lanefire" },
        { "the game's own override", Platform.Linux, "LANEFIRE_PICTURES_DIR=/tmp/shots;XDG_PICTURES_DIR=/data/pics", null, "/tmp/shots" },
        { "a relative override", Platform.MacOS, "LANEFIRE_PICTURES_DIR=shots", null, "/work/game/shots" },
        { "macOS", Platform.MacOS, "XDG_PICTURES_DIR=/data/pics", null, "/home/ada/Pictures/Lanefire" },
        { "Windows' known folder", Platform.Windows, null, null, "/win/Pictures/Lanefire" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenshotsGoToTheUsersPicturesFolder(string what, Platform platform, string? environment, string? userDirs, string expected)
    {
        // Splits "A=1;B=2" into the entries A and B. The limit of two parts keeps a further equals
        // sign inside the value, and null gives no variables.
        var env = (environment ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // Answers for this one path and gives null for others, so a lookup in a different place
        // would miss the settings and fail the case with a localised folder.
        string? Read(string path) => path == "/home/ada/.config/user-dirs.dirs" ? userDirs : null;

        string folder = Resolve(platform, n => env.GetValueOrDefault(n), Read, Home, platform == Platform.Windows ? "/win/Pictures" : "", "/work/game");

        Assert.True(expected == folder, $"{what}: {folder}");
    }

    [Fact]
    public void TheNoteShowsTheHomeFolderAsATilde()
    {
        Assert.Equal("~/Pictures/Lanefire/540X960 12.png", Shown("/home/ada/Pictures/Lanefire/540X960 12.png", Home, "/work/game", windows: false));
        Assert.Equal("shots/540X960 12.png", Shown("/work/game/shots/540X960 12.png", Home, "/work/game", windows: false));
        Assert.Equal("/data/pics/Lanefire/a.png", Shown("/data/pics/Lanefire/a.png", Home, "/work/game", windows: false));
        // The same path as in the first check, but with windows set it stays whole, without the
        // tilde.
        Assert.Equal("/home/ada/Pictures/Lanefire/a.png", Shown("/home/ada/Pictures/Lanefire/a.png", Home, "/work/game", windows: true));
    }

    /// <summary>
    /// Passes only if the variable was set before the tests started. The value is a relative path,
    /// so it is taken from the working folder.
    /// </summary>
    [Fact]
    public void TheTestsSaveIntoTheirOwnFolders() =>
        Assert.Equal("screenshots", Environment.GetEnvironmentVariable(OverrideVariable));
}
