using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop.Tests;

/// <summary>The screenshot key in a real window, with no folder named for it: the picture lands where a player's would.</summary>
[Collection(WindowLaneA.Name)]
public sealed class PicturesFolderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void C_saves_into_Lanefire_in_the_home_folders_pictures_never_where_the_game_was_started()
    {
        // a player's home of the test's own: none of the tests' folder, XDG or user-dirs settings
        string home = Path.Combine(_dir, "home");
        string started = Path.Combine(_dir, "started-here");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(started);
        var env = new Dictionary<string, string>
        {
            [PicturesFolder.OverrideVariable] = "",
            ["HOME"] = home,
            ["XDG_PICTURES_DIR"] = "",
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
        };
        using var x = XSession.Start();
        using var game = x.StartGame(started, ["--at-table"], env);
        string window = x.DrawnAndFocusedWindow();

        x.Key("c");

        string pictures = Path.Combine(home, "Pictures", "Lanefire");
        Assert.True(XSession.WaitUntil(() => Directory.Exists(pictures) && Directory.GetFiles(pictures, "*.png").Length == 1, timeoutSeconds: 15),
            $"no picture in {pictures}; the game said: {game.Err}");
        var saved = Png.Decode(File.ReadAllBytes(Directory.GetFiles(pictures, "*.png").Single()));
        Assert.True(saved.Width > 100 && saved.Height > 100, $"a {saved.Width}x{saved.Height} picture");
        Assert.Empty(Directory.GetFileSystemEntries(started));
        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
    }
}
