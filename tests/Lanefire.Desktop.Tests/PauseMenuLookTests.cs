/*
 * Drives a desktop rig through ways of pointing at the pause menu, then checks which button is
 * selected, how the three buttons look and what Enter does next. Cases describes a scenario in
 * words, and the theory matches that text twice: first for what must be in place before the pause
 * opens, then for what happens afterwards. Rewording a case therefore means changing the test body
 * too. The second test follows one press that is dragged off its button before being let go.
 */
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop.Tests;

/// <summary>The pause menu marks one button, the one Enter presses, wherever the mouse is.</summary>
[Collection(SessionCollection.Name)]
public class PauseMenuLookTests
{
    private const ButtonLook P = ButtonLook.Plain, C = ButtonLook.Chosen, D = ButtonLook.Disabled, X = ButtonLook.Pressed;

    public static TheoryData<string, int, ButtonLook[], PauseChoice> Cases => new()
    {
        // what was done since the pause opened → the chosen button, each button's look, what Enter then does
        { "the mouse rests on QUIT as the pause opens", 0, [C, P, P], PauseChoice.Resume },
        { "the mouse moves onto QUIT", 2, [P, P, C], PauseChoice.Quit },
        { "the mouse moves onto QUIT, then ↑", 1, [P, C, P], PauseChoice.Restart },
        { "the mouse moves onto QUIT and off it again", 2, [P, P, C], PauseChoice.Quit },
        { "the button goes down on RESTART without the mouse moving", 1, [P, X, P], PauseChoice.None },
        { "RESTART cannot be picked and the mouse moves onto it", 0, [C, D, P], PauseChoice.Resume },
        { "the window goes fullscreen under a pointer that stands still", 0, [C, P, P], PauseChoice.Resume },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyTheChosenButtonStandsOut(string done, int chosen, ButtonLook[] looks, PauseChoice enter)
    {
        var rig = new DeskRig();
        var menu = rig.Desk.Controls.Pause;
        rig.Ticks(5);
        // The mouse is placed before Escape opens the menu, so it is at rest there and RESUME
        // stays chosen. Placed after the opening it would count as a move and choose QUIT, as in
        // the second case.
        if (done.StartsWith("the mouse rests on QUIT", StringComparison.Ordinal)) rig.Held.Mouse = rig.ButtonCentre(2);
        if (done.StartsWith("the button goes down", StringComparison.Ordinal)) rig.Held.Mouse = rig.ButtonCentre(1);
        if (done.StartsWith("RESTART cannot", StringComparison.Ordinal)) menu.RestartEnabled = false;
        rig.Tick(HostKeys.Escape);
        rig.Tick();
        switch (done)
        {
            case "the mouse moves onto QUIT":
                rig.Held.Mouse = rig.ButtonCentre(2);
                rig.Tick();
                break;
            case "the mouse moves onto QUIT, then ↑":
                rig.Held.Mouse = rig.ButtonCentre(2);
                rig.Tick();
                rig.Tick(HostKeys.Up);
                break;
            case "the mouse moves onto QUIT and off it again":
                rig.Held.Mouse = rig.ButtonCentre(2);
                rig.Tick();
                rig.Held.Mouse = new(5f, 5f);
                rig.Tick();
                break;
            case "the button goes down on RESTART without the mouse moving":
                rig.Held.MouseHeld = true;
                // The press belongs to this one tick, while MouseHeld stays set, so the later
                // checks see a button still held down.
                rig.Tick(change: f => f with { MousePressed = true });
                break;
            case "the window goes fullscreen under a pointer that stands still":
                rig.Held.Mouse = new(5f, 5f);
                rig.Tick();
                (rig.Held.Width, rig.Held.Height) = (1600, 900);
                // Size and position change between the same two ticks, so the pointer's new
                // coordinates arrive together with the new size and must not count as a move onto
                // QUIT.
                rig.Held.Mouse = rig.ButtonCentre(2); // the same place on the screen, another in the window
                rig.Tick();
                rig.Tick();
                break;
            case "RESTART cannot be picked and the mouse moves onto it":
                rig.Held.Mouse = rig.ButtonCentre(1);
                rig.Tick();
                break;
        }

        Assert.Equal(chosen, menu.Selected);
        Assert.Equal(looks, Enumerable.Range(0, 3).Select(menu.Look).ToArray());
        // The menu's looks equal the expected ones by now, so this holds for both: one button
        // stands out, whether chosen or pressed.
        Assert.Single(looks, l => l is ButtonLook.Chosen or ButtonLook.Pressed);

        if (enter == PauseChoice.None) return; // the mouse button is held: Enter is not for now
        int loads = rig.World.SceneLoads;
        var action = rig.Tick(HostKeys.Enter);
        // A restart also ends the pause, so the scene load count has to be looked at before
        // Paused; the other way round a restart would be taken for a resume.
        var did = (action & DeskAction.Quit) != 0 ? PauseChoice.Quit
            : rig.World.SceneLoads != loads ? PauseChoice.Restart
            : !rig.Desk.Paused ? PauseChoice.Resume : PauseChoice.None;
        Assert.Equal(enter, did);
    }

    [Fact]
    public void LettingGoOffThePressedButtonLeavesTheChosenOneAndPicksNothing()
    {
        var rig = new DeskRig();
        var menu = rig.Desk.Controls.Pause;
        rig.Ticks(5);
        rig.Tick(HostKeys.Escape);
        rig.Held.Mouse = rig.ButtonCentre(1);
        rig.Tick();
        rig.Held.MouseHeld = true;
        rig.Tick(change: f => f with { MousePressed = true });
        Assert.Equal(ButtonLook.Pressed, menu.Look(1));
        rig.Held.Mouse = rig.ButtonCentre(2); // dragged onto QUIT: that one is chosen now, RESTART no longer pushed in
        rig.Tick();
        Assert.Equal([ButtonLook.Plain, ButtonLook.Plain, ButtonLook.Chosen], Enumerable.Range(0, 3).Select(menu.Look).ToArray());
        rig.Held.MouseHeld = false;
        // The press began on RESTART and ends on QUIT, so neither acts: no quit is returned and
        // the game stays paused.
        Assert.Equal(DeskAction.None, rig.Tick(change: f => f with { MouseReleased = true }));
        Assert.True(rig.Desk.Paused);
        Assert.Equal(2, menu.Selected);
    }
}
