/*
 * Runs the real program in an X session and checks what it leaves in the profile file. The tests
 * write or name a profile, send clicks, keys and drags to the window, close it, and read the file
 * back. Each waits for the program to exit before relying on what it saved at the end.
 */
using System.Diagnostics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The start screen in the real window, with real clicks and a real drag: a purchase is kept, a drag starts the run.</summary>
[Collection(WindowLaneB.Name)]
public sealed class StartScreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void A_click_buys_an_upgrade_a_drag_starts_the_run_and_the_profile_keeps_both()
    {
        string profile = Path.Combine(_dir, "profile.json");
        // A bank of 400 pays for the first level of power but, after that, for no other upgrade,
        // which the greyed buttons below depend on.
        File.WriteAllText(profile, (Profile.Fresh with { Level = 2, BestLevel = 2, Bank = 400 }).ToJson());
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--seed", "3", "--profile", profile, "--stats");
        string window = x.DrawnAndFocusedWindow();
        var first = x.Screenshot(window, Path.Combine(_dir, "start.png"));

        // The layout is worked out in this process for 540 by 960, so the click lands only if the
        // window has that size.
        var power = new StartScreen().LayoutFor(540, 960).Buttons[Array.IndexOf(UpgradeLevels.All, Upgrade.Power)].Centre;
        x.Click(window, (int)power.X, (int)power.Y);
        var clock = Stopwatch.StartNew();
        // Reads the file afresh on each call, so the loop below sees the save as soon as it is
        // there. After ten seconds it gives up and the check after it fails.
        Profile Kept() => Profile.Parse(File.ReadAllText(profile));
        while (Kept().Upgrades.Power == 0 && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(50); // saved off the drawing thread
        Assert.Equal(1, Kept().Upgrades.Power);
        Assert.Equal(400 - UpgradeLevels.Price(Upgrade.Power, 0), Kept().Bank);
        // the level behind is built again with the upgrade, and what is left pays for none of them:
        // the buttons' cream faces turn grey
        double before = Pictures.Brightness(first, 0, 840, 540, 930);
        // Compares the same strip at the bottom before and after. The drop of 60 is asked for
        // because the rebuilt level behind could change the brightness a little on its own.
        var bought = x.WaitForPicture(window, p => Pictures.Brightness(p, 0, 840, 540, 930) < before - 60, saveAs: Path.Combine(_dir, "bought.png"));
        double after = Pictures.Brightness(bought, 0, 840, 540, 930);
        Assert.True(after < before - 60, $"the buttons were not greyed: brightness {before:F0} then {after:F0}");

        x.Drag(window, (270, 420), (340, 420));
        // Gives the run time to pass the ten frames checked below; behind the start screen the
        // count would not grow like that.
        Thread.Sleep(800);
        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
        var stats = JsonDocument.Parse(game.Out.Trim().Split('\n')[^1]).RootElement;
        Assert.True(stats.GetProperty("frames").GetInt64() > 10, game.Out);
        Assert.Equal(2, stats.GetProperty("level").GetInt32());
        Assert.Equal(1, stats.GetProperty("upgrades").GetProperty("power").GetInt32());
        // Closing the window in the middle of a run leaves the level where it was.
        Assert.Equal(2, Kept().Level);
    }

    [XSessionFact]
    public void Volume_and_fullscreen_are_kept_for_the_next_start()
    {
        string profile = Path.Combine(_dir, "settings.json");
        using var x = XSession.Start(1280, 1024);
        using (var game = x.StartGame(_dir, "--play", "--seed", "3", "--profile", profile))
        {
            string window = x.DrawnAndFocusedWindow();
            x.Key("minus");
            x.Key("F11");
            XSession.WaitUntil(() => x.Geometry(window) == (0, 0, 1280, 1024));
            x.CloseWindow(window);
            Assert.Equal(0, game.WaitForExit(20));
        }
        var kept = Profile.Parse(File.ReadAllText(profile)).Settings;
        // One press of minus takes the volume from 1 to 0.9. The size kept is that of the window
        // before fullscreen, not the screen's 1280 by 1024.
        Assert.Equal((0.9f, true, 540, 960), (kept.Volume, kept.Fullscreen, kept.Width, kept.Height));

        // The first game has exited and been disposed, so this one can know the settings only from
        // the profile.
        using (var again = x.StartGame(_dir, "--play", "--seed", "3", "--profile", profile, "--stats"))
        {
            string window = x.DrawnAndFocusedWindow();
            XSession.WaitUntil(() => x.Geometry(window) == (0, 0, 1280, 1024)); // fullscreen from the start
            x.Key("equal"); // and the volume goes on from where it was
            x.CloseWindow(window);
            Assert.Equal(0, again.WaitForExit(20));
        }
        Assert.Equal(1f, Profile.Parse(File.ReadAllText(profile)).Settings.Volume);
    }
}
