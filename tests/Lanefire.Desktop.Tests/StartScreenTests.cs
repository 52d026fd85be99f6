/*
 * Drives the start screen in this process through a DeskRig, without a window. Rig opens it over a
 * loaded level with a chosen bank and level, and the tests tick frames with keys, a gamepad or
 * mouse input. Desk.AtStart tells whether the run still waits, while the world's frame count and
 * the runner's position show whether the game has moved. Purchases are checked both in the
 * session's career and in the level rebuilt behind the screen.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The start screen before each run: the level waits behind it, a drag or Enter starts, a click buys an upgrade.</summary>
[Collection(SessionCollection.Name)]
public sealed class StartScreenTests
{
    private static DeskRig Rig(double bank = 0, int level = 1) =>
        new(new Options { Seed = 5 }, null, startScreen: true, career: new Career(level: level, bank: bank));

    /// <summary>
    /// The centre of an upgrade's button at the rig's current size. It relies on the buttons being
    /// laid out in the order of UpgradeLevels.All.
    /// </summary>
    private static Vector2 Button(DeskRig rig, Upgrade upgrade) =>
        rig.Desk.Start!.LayoutFor(rig.Held.Width, rig.Held.Height).Buttons[Array.IndexOf(UpgradeLevels.All, upgrade)].Centre;

    [Fact]
    public void The_level_waits_behind_it_until_enter_starts_the_run()
    {
        var rig = Rig();
        rig.Ticks(20);
        Assert.True(rig.Desk.AtStart);
        Assert.Equal(1, rig.World.Clock.FrameCount); // the first step sets the level up; then nothing moves
        rig.Held.Hold(Key.D); // and the game is fed nothing meanwhile
        rig.Ticks(3);
        Assert.Equal(0f, DeskRig.Runner.Transform.Position.X);
        rig.Held.Hold(Key.D, false);
        rig.Tick(HostKeys.Enter);
        Assert.False(rig.Desk.AtStart);
        rig.Ticks(10);
        Assert.Equal(1 + 1 + 10, rig.World.Clock.FrameCount); // the tick that started steps too
    }

    [Fact]
    public void A_gamepads_A_starts_the_run_and_is_not_seen_by_the_game()
    {
        var rig = Rig();
        // The pad is connected with A up first, so that the later tick brings a real change from
        // up to down.
        rig.Held.Pad = new GamepadState(Connected: true);
        rig.Ticks(2);
        rig.Held.Pad = new GamepadState(Connected: true, A: true);
        rig.Tick();
        Assert.False(rig.Desk.AtStart);
        for (int i = 0; i < 3; i++)
        {
            rig.Tick();
            Assert.False(rig.World.Input.SubmitDown); // the press, still held, belongs to the start screen
        }
    }

    [Fact]
    public void A_drag_on_the_track_starts_and_goes_on_steering_while_a_press_on_a_button_does_not_start()
    {
        var rig = Rig();
        rig.Ticks(2);
        var on = Button(rig, Upgrade.Cash);
        rig.Tick(change: f => f with { Mouse = on, MousePressed = true, MouseHeld = true });
        // Moving 30 pixels with the button held does not start the run, because the press began on
        // an upgrade; on the track below, 12 pixels are enough.
        rig.Tick(change: f => f with { Mouse = on + new Vector2(30, 0), MouseHeld = true });
        Assert.True(rig.Desk.AtStart);
        rig.Tick(change: f => f with { Mouse = on + new Vector2(30, 0), MouseReleased = true });

        var track = new Vector2(270, 420);
        // The press alone must not start the run; it takes the movement in the next tick.
        rig.Tick(change: f => f with { Mouse = track, MousePressed = true, MouseHeld = true });
        Assert.True(rig.Desk.AtStart);
        rig.Tick(change: f => f with { Mouse = track + new Vector2(12, 0), MouseHeld = true });
        Assert.False(rig.Desk.AtStart);
        // The same press goes on from 20 to 92 pixels off its start. The runner can only move if
        // the drag that started the run is handed to the game without a new press.
        for (int i = 1; i <= 10; i++) rig.Tick(change: f => f with { Mouse = track + new Vector2(12 + 8 * i, 0), MouseHeld = true });
        Assert.True(DeskRig.Runner.Transform.Position.X > 0.3f, $"runner x {DeskRig.Runner.Transform.Position.X}");
    }

    [Fact]
    public void A_click_buys_an_upgrade_the_bank_can_pay_and_the_waiting_level_has_it_at_once()
    {
        var rig = Rig(bank: 600);
        rig.Ticks(2);
        string layout = string.Join(",", rig.World.Roots.Select(r => r.Name));
        int seed = rig.World.LevelSeed;
        // Read before the click, since the price depends on the level already owned.
        double price = rig.Session.Career.Price(Upgrade.StartGun);
        rig.Click(Button(rig, Upgrade.StartGun));
        Assert.Equal(600 - price, rig.Session.Career.Bank);
        Assert.Equal(1, rig.Session.Career.Upgrades.StartGun);
        rig.Ticks(3);
        Assert.True(rig.Desk.AtStart);
        Assert.Equal(seed, rig.World.LevelSeed); // the same layout, built again
        // The purchase has to reach the rebuilt level, both in the runner's first gun and in the
        // game's own upgrades, and not only the career.
        Assert.Equal(1, DeskRig.Runner.LineupGuns[0].GunLevel);
        Assert.Equal(1, GameManager.instance.upgrades.StartGun);
        Assert.Equal(1, rig.World.Audio.Clips.First(c => c.Name == Sfx.Cash).Played);

        // the rest cannot pay the starting gun again: nothing changes
        double left = rig.Session.Career.Bank;
        // Relies on the second level costing more than the first purchase leaves of the 600.
        rig.Click(Button(rig, Upgrade.StartGun));
        Assert.Equal(left, rig.Session.Career.Bank);
        Assert.Equal(1, rig.Session.Career.Upgrades.StartGun);
    }

    [Fact]
    public void Each_new_load_waits_behind_it_again()
    {
        var rig = Rig();
        rig.Tick(HostKeys.Enter);
        rig.Ticks(10);
        // Ends the run as a failure directly instead of playing to one, then waits for the fail
        // panel, where Enter loads the level again.
        GameManager.instance.GameCompleted(false, 0.5f);
        rig.TickUntil(() => UIManager.instance.failGroup.GameObject.ActiveSelf);
        rig.Ticks(30);
        int loads = rig.World.SceneLoads;
        rig.Held.Hold(Key.Enter);
        rig.Tick(change: f => { f.GameKeyPresses |= 1u << (int)Key.Enter; return f; });
        rig.Held.Hold(Key.Enter, false);
        // The load may take a few ticks, so it is awaited by count, with a limit of 10.
        rig.TickUntil(() => rig.World.SceneLoads > loads, 10);
        rig.Ticks(2);
        Assert.True(rig.Desk.AtStart);
        // The fresh level already counts as playing behind the screen; it is the desk that holds
        // it back.
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        Assert.Equal(rig.Session.Career.Bank, GameManager.instance.career!.Bank);
    }
}
