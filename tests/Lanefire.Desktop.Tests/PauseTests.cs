/*
 * Runs the desktop host tick by tick through a rig and checks what pausing does to the game, its
 * clock, its sounds, recordings and input. A test puts lasting input in Held, gives input for a
 * single tick through a key or a change, and then reads the pause state, the world's clock or the
 * scene load count. Two comparisons play the same seed with and without a pause and expect equal
 * results. The game's manager and runner are reached through static members, so they must be read
 * again after a restart.
 */
using System.Numerics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// GameManager.instance and DeskRig.Runner are static, so these tests share a collection: xUnit
/// does not run tests of one collection in parallel, and two rigs at once would mix up their games.
/// </summary>
[Collection(SessionCollection.Name)]
public class PauseTests
{
    public static TheoryData<string, string> PauseAndResume => new()
    {
        { "Escape", "Escape" }, { "P", "P" }, { "Escape", "Enter" }, { "Start", "Start" }, { "P", "A" }, { "Escape", "click RESUME" },
    };

    /// <summary>
    /// Turns a case's word into the input of a tick, so that pausing and resuming can be paired
    /// freely in the table. An unknown word throws, and a mistyped case fails instead of passing
    /// without input.
    /// </summary>
    private static DeskAction Press(DeskRig rig, string what) => what switch
    {
        "Escape" => rig.Tick(HostKeys.Escape),
        "P" => rig.Tick(HostKeys.P),
        "Enter" => rig.Tick(HostKeys.Enter),
        "Start" => PadTap(rig, pad => pad with { Start = true }),
        "A" => PadTap(rig, pad => pad with { A = true }),
        "click RESUME" => rig.Click(rig.ButtonCentre(0)),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Presses pad buttons for one tick and then puts a pad with none of them set back into Held,
    /// so that the next tap is a new press.
    /// </summary>
    private static DeskAction PadTap(DeskRig rig, Func<GamepadState, GamepadState> press)
    {
        var action = rig.Tick(change: f => f with { Pad = press(new GamepadState(true)) });
        rig.Held.Pad = new GamepadState(true);
        return action;
    }

    [Theory]
    [MemberData(nameof(PauseAndResume))]
    public void WhilePausedNoStepRunsAndResumingGoesOnFromThere(string pause, string resume)
    {
        var rig = new DeskRig();
        rig.Held.Pad = new GamepadState(true);
        rig.Ticks(60);
        var clock = rig.World.Clock;
        // Where the runner stands as the pause begins: it must be exactly here after the pause and
        // further on after the resume.
        float z = DeskRig.Runner.Transform.Position.Z;
        (long Frames, float Level, float Game) before = (clock.FrameCount, clock.LevelTime, clock.GameTime);

        Press(rig, pause);
        Assert.True(rig.Desk.Paused);
        Assert.True(rig.World.Audio.Paused, "the sounds hold still too");
        rig.Ticks(90); // three seconds of drawn frames
        // Compared exactly, without a tolerance: a paused tick must add nothing at all to the
        // three clocks.
        Assert.Equal(before, (clock.FrameCount, clock.LevelTime, clock.GameTime));
        Assert.Equal(z, DeskRig.Runner.Transform.Position.Z);

        Press(rig, resume);
        Assert.False(rig.Desk.Paused);
        Assert.False(rig.World.Audio.Paused);
        rig.Ticks(30);
        // One step from the resuming tick and 30 from the ticks after it make 31; the pausing tick
        // and the 90 paused ones add none.
        Assert.Equal(before.Frames + 31, clock.FrameCount); // the resuming tick steps too
        Assert.True(DeskRig.Runner.Transform.Position.Z > z);
        // One event for the pause and one for the resume, in that order: the ticks in between must
        // not report the pause again.
        Assert.Equal([true, false], rig.PauseEvents);
        Assert.Empty(rig.Notices);
    }

    [Fact]
    public void ASeededRunPausedInTheMiddleEndsWithTheSameStatsAsOneNeverPaused()
    {
        // The run to compare with: same seed and scripted player, never paused.
        var straight = new DeskRig(seed: 7, autoplay: true);
        straight.TickUntil(() => straight.Session.RunEnded);
        string expected = StatsLine.Outcome(straight.Session.Report());

        var paused = new DeskRig(seed: 7, autoplay: true);
        // Stops at an exact step rather than a time, so the pause falls at the same point of the
        // run whenever the test is played.
        paused.TickUntil(() => paused.World.Clock.FrameCount == 300);
        paused.Tick(HostKeys.Escape);
        paused.Ticks(200);
        paused.Tick(HostKeys.P);
        paused.TickUntil(() => DeskRig.Runner.IsCrafting);
        // a scripted run has nobody to resume it: losing the focus at the table does not pause it
        paused.Tick(change: f => f with { Focused = false });
        paused.Ticks(5);
        Assert.False(paused.Desk.Paused);
        // The focus is given back before Escape, so that the pause that follows can only come from
        // the key.
        paused.Held.Focused = true;
        paused.Tick(HostKeys.Escape); // Esc still does
        paused.Ticks(100);
        Assert.True(paused.Desk.Paused);
        paused.Tick(HostKeys.Enter);
        paused.TickUntil(() => paused.Session.RunEnded);

        // The number of ticks differs by hundreds between the two rigs, but the steps the game ran
        // must not, and so the outcome is the same.
        Assert.Equal(expected, StatsLine.Outcome(paused.Session.Report()));
        using var report = JsonDocument.Parse(paused.Session.Report());
        // Guards the comparison above: two runs that stopped early or never reached the table
        // could also be equal, without showing anything about pausing there.
        Assert.Contains(report.RootElement.GetProperty("outcome").GetString(), (string[])["failed", "completed"]);
        Assert.True(report.RootElement.GetProperty("gunsCrafted").GetInt32() > 0, "the run went through the crafting table");
    }

    /// <summary>Level time from reaching the table to the idle timer's finish, with an optional pause a second in.</summary>
    private static float IdleAtTheTable(bool pause)
    {
        var rig = new DeskRig(seed: 4);
        rig.TickUntil(() => DeskRig.Runner.IsCrafting);
        // Level time is the measure because it stands still in a pause; counting ticks would
        // include the paused ones.
        float arrived = rig.World.Clock.LevelTime;
        rig.Ticks(30);
        if (pause)
        {
            rig.Tick(HostKeys.Escape);
            // At 30 ticks a second this is one and a half times the timer: a timer of 10 seconds
            // would give 450 ticks. If the pause let it run, the table would be finished before
            // the next check.
            rig.Ticks((int)(CraftingContent.AutoFinishSeconds * 30 * 1.5f)); // longer than the idle timer
            Assert.True(DeskRig.Runner.IsCrafting);
            rig.Tick(HostKeys.Escape);
        }
        rig.TickUntil(() => !DeskRig.Runner.IsCrafting);
        return rig.World.Clock.LevelTime - arrived;
    }

    [Fact]
    public void TheIdleTableTimerStandsStillWhilePaused()
    {
        float unpaused = IdleAtTheTable(pause: false);
        // The upper bound leaves three seconds for what passes between reaching the table and
        // leaving it besides the timer itself.
        Assert.InRange(unpaused, CraftingContent.AutoFinishSeconds, CraftingContent.AutoFinishSeconds + 3f);
        // The two floats must be equal without a tolerance: with the same seed both runs take the
        // same steps at the table, so their level times add up alike.
        Assert.Equal(unpaused, IdleAtTheTable(pause: true));
    }

    [Fact]
    public void RestartGivesAFreshLevelAndGoesOn()
    {
        var rig = new DeskRig(seed: 7, autoplay: true);
        rig.Ticks(400);
        // Kept to show that the restart replaces the manager; its Stats belong to the old level,
        // so the checks after the restart go through GameManager.instance again.
        var oldManager = GameManager.instance;
        int loads = rig.World.SceneLoads;
        // 400 ticks at 30 a second are about 13 seconds. This and the gate count make sure there
        // is progress for the restart to wipe out.
        Assert.True(rig.World.Clock.LevelTime > 10f);
        Assert.True(oldManager.Stats.gatesPassed > 0);

        rig.Tick(HostKeys.Escape);
        var action = rig.Click(rig.ButtonCentre(1));

        Assert.Equal(DeskAction.None, action);
        Assert.False(rig.Desk.Paused);
        // One more load, not two: the click that picks RESTART must not be taken a second time.
        Assert.Equal(loads + 1, rig.World.SceneLoads);
        Assert.NotSame(oldManager, GameManager.instance);
        Assert.Equal(DeskRig.Step, rig.World.Clock.LevelTime, 4); // the restarting tick stepped the new level once
        Assert.Equal(0, GameManager.instance.Stats.gatesPassed);
        Assert.Equal(0, GameManager.instance.CashValue);
        rig.Ticks(300);
        Assert.True(GameManager.instance.Stats.gatesPassed > 0, "the scripted player plays the new level");
    }

    [Fact]
    public void ARecordingEndsAtARestartAndAReplayOffersNone()
    {
        // The Guid gives each run a file of its own in the temporary folder, and the finally block
        // deletes it even when a check fails.
        string path = Path.Combine(Path.GetTempPath(), $"lanefire-restart-{Guid.NewGuid():N}.replay");
        try
        {
            var options = new Options { Seed = 7, Autoplay = true, RecordPath = path };
            // The inner scope closes the recording before the same path is opened for the replay
            // further down.
            using (var playback = Playback.Open(options, out string? refusal))
            {
                Assert.Null(refusal);
                var recorded = new DeskRig(playback!.Options, playback);
                // These 300 steps are what the file must hold. The number comes back in the
                // notice, in the unrecorded run and in the replay's frame count, so the four have
                // to change together.
                recorded.Ticks(300);
                recorded.Tick(HostKeys.Escape);
                recorded.Click(recorded.ButtonCentre(1));
                Assert.Single(recorded.Notices, n => n.Contains("recording ends at the restart, 300 steps in"));
                recorded.Ticks(100); // the new level, not recorded
                recorded.Session.Dispose();
            }
            // A third run, neither recorded nor replayed, stops at the same step and gives the
            // outcome the replay must reach.
            var straight = new DeskRig(seed: 7, autoplay: true);
            straight.Ticks(300);
            string expected = StatsLine.Outcome(straight.Session.Report());

            using var replay = Playback.Open(new Options { ReplayPath = path }, out string? bad);
            Assert.Null(bad);
            var rig = new DeskRig(replay!.Options, replay);
            rig.TickUntil(() => rig.Session.ReplayEnded);
            // The 100 ticks played after the restart are missing here: had they been recorded, the
            // replay would go on past 300.
            Assert.Equal(300, rig.World.Clock.FrameCount);
            Assert.Equal(expected, StatsLine.Outcome(rig.Session.Report()));

            // paused in a replay, RESTART is there but cannot be picked, nor chosen with the keys
            rig.Tick(HostKeys.P);
            Assert.False(rig.Desk.Controls.Pause.IsEnabled(1));
            // From RESUME at 0, Down passes over the disabled RESTART at 1 and lands on QUIT at 2;
            // Up passes over it on the way back.
            rig.Tick(HostKeys.Down);
            Assert.Equal(2, rig.Desk.Controls.Pause.Selected);
            rig.Tick(HostKeys.Up);
            Assert.Equal(0, rig.Desk.Controls.Pause.Selected);
            int loads = rig.World.SceneLoads;
            // A click on the disabled button is swallowed: no action, no scene load, and the pause
            // stays.
            Assert.Equal(DeskAction.None, rig.Click(rig.ButtonCentre(1)));
            Assert.True(rig.Desk.Paused);
            Assert.Equal(loads, rig.World.SceneLoads);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> Quits => new() { "Q", "click QUIT", "close button" };

    [Theory]
    [MemberData(nameof(Quits))]
    public void QuitEndsTheProgram(string how)
    {
        var rig = new DeskRig();
        rig.Ticks(10);
        // Q and the QUIT button belong to the pause, so the game is paused first; the close button
        // has to work while the game is running.
        if (how != "close button") rig.Tick(HostKeys.P);
        var action = how switch
        {
            "Q" => rig.Tick(HostKeys.Q),
            "click QUIT" => rig.Click(rig.ButtonCentre(2)),
            _ => rig.Tick(change: f => f with { CloseRequested = true }),
        };
        Assert.Equal(DeskAction.Quit, action);
    }

    [Fact]
    public void TheArrowsAndTheDpadChooseWhatEnterAndAPress()
    {
        var rig = new DeskRig();
        rig.Held.Pad = new GamepadState(true);
        rig.Ticks(10);
        rig.Tick(HostKeys.Escape);
        Assert.Equal(0, rig.Desk.Controls.Pause.Selected); // RESUME first
        rig.Tick(HostKeys.Down);
        rig.Tick(HostKeys.Down);
        // The selection stops at the last button and does not wrap: three presses from 0 give 1, 2
        // and 2 again, so the Up below leads to 1.
        rig.Tick(HostKeys.Down); // stops at QUIT
        Assert.Equal(2, rig.Desk.Controls.Pause.Selected);
        rig.Tick(HostKeys.Up);
        Assert.Equal(1, rig.Desk.Controls.Pause.Selected);
        int loads = rig.World.SceneLoads;
        rig.Tick(change: f => f with { Pad = f.Pad with { A = true } }); // A presses RESTART
        Assert.Equal(loads + 1, rig.World.SceneLoads);
        Assert.False(rig.Desk.Paused);

        rig.Ticks(5);
        rig.Tick(change: f => f with { Pad = f.Pad with { Start = true } });
        Assert.Equal(0, rig.Desk.Controls.Pause.Selected); // a new pause starts at RESUME again
        rig.Tick(change: f => f with { Pad = f.Pad with { DpadDown = true } });
        // A tick without the D-pad lies between the two presses, so the second counts as new.
        // Together they go from 0 to 1 to 2, where Enter quits.
        rig.Tick();
        rig.Tick(change: f => f with { Pad = f.Pad with { DpadDown = true } });
        Assert.Equal(DeskAction.Quit, rig.Tick(HostKeys.Enter));
    }

    [Fact]
    public void QOutsideThePauseAndClicksBesideItsButtonsDoNothing()
    {
        var rig = new DeskRig();
        rig.Ticks(10);
        Assert.Equal(DeskAction.None, rig.Tick(HostKeys.Q));
        rig.Tick(HostKeys.Escape);
        var b = rig.Desk.Controls.Pause.LayoutFor(540, 960).Buttons[2];
        // Five pixels left of QUIT's edge at the height of its middle, so X alone keeps the click
        // off the button.
        Assert.Equal(DeskAction.None, rig.Click(new Vector2(b.X - 5, b.Centre.Y)));
        // pressed on RESTART, let go on QUIT: neither
        rig.Tick(change: f => f with { Mouse = rig.ButtonCentre(1), MousePressed = true, MouseHeld = true });
        Assert.Equal(DeskAction.None, rig.Tick(change: f => f with { Mouse = rig.ButtonCentre(2), MouseReleased = true }));
        Assert.True(rig.Desk.Paused);
    }

    [Fact]
    public void LosingFocusOrMinimisingPausesARunningGameAndGettingItBackDoesNotResume()
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        // Loses the window's attention in the way the caller passes in, expects a pause after a
        // single tick, then gives it back and expects the pause to last for ticksBack ticks.
        void LoseThenGetBack(Action<bool> lose, int ticksBack)
        {
            lose(true);
            rig.Tick();
            Assert.True(rig.Desk.Paused);
            lose(false);
            rig.Ticks(ticksBack);
            Assert.True(rig.Desk.Paused);
        }

        LoseThenGetBack(lost => rig.Held.Focused = !lost, 30);
        // Resumes by hand in between; otherwise the minimising below would find the game paused
        // already and prove nothing.
        rig.Tick(HostKeys.Escape);
        Assert.False(rig.Desk.Paused);
        LoseThenGetBack(lost => rig.Held.Minimized = lost, 5);
    }

    [Fact]
    public void AWindowThatOpensWithoutTheFocusPlaysOnUntilItHadItAndLostIt()
    {
        var rig = new DeskRig();
        // Unfocused from the first tick, so there is no change from focused to unfocused to react
        // to, and all 30 ticks step the game.
        rig.Held.Focused = false;
        rig.Ticks(30);
        Assert.False(rig.Desk.Paused);
        Assert.Equal(30, rig.World.Clock.FrameCount);
        rig.Held.Focused = true;
        // Now the window has had the focus, and losing it again pauses within one tick.
        rig.Ticks(5);
        rig.Held.Focused = false;
        rig.Tick();
        Assert.True(rig.Desk.Paused);
    }

    [Fact]
    public void LosingFocusDoesNotPauseTheResultPanels()
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        // Ends the run directly instead of playing it out, and the ticks that follow give the
        // result panels time to come up.
        GameManager.instance.GameCompleted(false, 0f);
        rig.Ticks(10);
        long frames = rig.World.Clock.FrameCount;
        rig.Held.Focused = false;
        rig.Ticks(30);
        Assert.False(rig.Desk.Paused);
        // The unfocused ticks all stepped the game, which shows more than the flag: no short pause
        // came and went between the checks.
        Assert.Equal(frames + 30, rig.World.Clock.FrameCount);
        // pausing by hand still works there
        rig.Tick(HostKeys.Escape);
        Assert.True(rig.Desk.Paused);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("click")]
    [InlineData("press on the menu, let go after")]
    public void WhatResumesAndWhatIsPressedOnTheMenuDoesNotReachTheGame(string how)
    {
        var rig = new DeskRig();
        rig.Ticks(10);
        // GameKeyPresses and GameKeys hold one bit for each key, at the position of its Key value.
        // The host key and the game's bits are set together because one real key press reaches
        // both.
        rig.Tick(HostKeys.Escape, f => f with { GameKeyPresses = 1u << (int)Key.Escape, GameKeys = 1u << (int)Key.Escape });
        var resume = rig.ButtonCentre(0);
        switch (how)
        {
            case "Esc":
                rig.Tick(HostKeys.Escape, f => f with { GameKeyPresses = 1u << (int)Key.Escape });
                break;
            case "click":
                rig.Click(resume);
                break;
            default:
                // The press alone must leave the pause on: the button acts when the mouse is let
                // go on it, so the release in the next tick is what resumes.
                rig.Tick(change: f => f with { Mouse = resume, MousePressed = true, MouseHeld = true });
                Assert.True(rig.Desk.Paused);
                rig.Tick(change: f => f with { Mouse = resume, MouseReleased = true });
                break;
        }
        Assert.False(rig.Desk.Paused);
        // the step that ran with the resume, and the next, saw neither the key nor a press
        for (int i = 0; i < 2; i++)
        {
            // The first pass looks at the step run by the resuming tick, the second at the one
            // after it, where a press or release passed on late would show up.
            Assert.False(rig.World.Input.GetKeyDown(Key.Escape));
            Assert.False(rig.World.Input.PointerDown);
            Assert.False(rig.World.Input.PointerUp);
            Assert.Equal(0, rig.World.Input.TouchCount);
            rig.Tick();
        }
    }

    [Fact]
    public void InputHeldWhenTheGameGoesOnIsLeftToThePauseUntilLetGo()
    {
        var rig = new DeskRig();
        rig.Ticks(10);
        rig.Tick(HostKeys.Escape);
        // Enter resumes while D and the mouse button happen to be held
        rig.Held.Hold(Key.D);
        rig.Held.MouseHeld = true;
        rig.Tick(HostKeys.Enter);
        // D is held, yet the game does not see it: it was down when the pause ended, so it stays
        // withheld. The mouse button gives no touch for the same reason.
        Assert.False(rig.World.Input.GetKey(Key.D));
        Assert.Equal(0, rig.World.Input.TouchCount);
        rig.Held.Hold(Key.D, false);
        rig.Held.MouseHeld = false;
        // This tick sees both let go and ends the withholding. Without it the key would appear to
        // be held throughout, and the last check would fail.
        rig.Tick();
        rig.Held.Hold(Key.D);
        rig.Tick();
        Assert.True(rig.World.Input.GetKey(Key.D));
    }
    [Fact]
    public void TheOnScreenPauseKeyPausesAndIsGoneOnceTheRunHasEnded()
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        var face = rig.World.Find("PauseKey")!.Transform.Children[0].GameObject;
        var (min, size) = face.GetComponent<UiRect>()!.ScreenRect;
        // The middle of the key, with Y turned from bottom-up to the mouse's top-down: in a 960
        // high window, min.Y 900 and a height of 40 give 960 - 920 = 40.
        var at = new Vector2(min.X + size.X * 0.5f, rig.Held.Height - (min.Y + size.Y * 0.5f));
        rig.Tick(change: f => f with { Mouse = at, MousePressed = true, MouseHeld = true });
        rig.Tick(change: f => f with { Mouse = at, MouseReleased = true });
        rig.Tick();
        Assert.True(rig.Desk.Paused);
        // Read once the pause is on, so ten more ticks must leave it unchanged; the flag alone
        // would not show that the steps had stopped.
        long frames = rig.World.Clock.FrameCount;
        rig.Ticks(10);
        Assert.Equal(frames, rig.World.Clock.FrameCount);
        rig.Tick(HostKeys.Escape);
        Assert.False(rig.Desk.Paused);
        // a click elsewhere pauses nothing
        rig.Click(new Vector2(270, 700));
        rig.Ticks(3);
        Assert.False(rig.Desk.Paused);

        GameManager.instance.GameCompleted(false, 0f);
        rig.Ticks(5);
        // Asks for the state in the hierarchy, so the key counts as gone whether it or a parent
        // was switched off.
        Assert.False(face.ActiveInHierarchy);
    }
}
