/*
 * Checks who answers the sound keys: the host while the run is paused or the scripted player
 * plays, the game while a person plays. A DeskRig is ticked by hand, with Tap adding a key press
 * to one tick's frame and HostKeys.Escape pausing or resuming. The two notes tell the answers
 * apart: the host's is SoundKeys.NoteText, the game's is read through GameNoteAlpha. The last test
 * records a run with keys pressed on both sides of a pause and replays it.
 */
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>M, − and = at the pause: answered by the host, once, and never part of the run.</summary>
[Collection(SessionCollection.Name)]
public class SoundKeysAtThePauseTests
{
    /// <summary>
    /// A key's place in the frame's bit masks, the same layout as the KeyPresses of a recorded
    /// step.
    /// </summary>
    private static uint Bit(Key key) => 1u << (int)key;

    /// <summary>A tap of <paramref name="key"/> in one tick: pressed and held in that frame, gone in the next.</summary>
    private static Func<HostFrame, HostFrame> Tap(Key key) => f => f with { GameKeyPresses = f.GameKeyPresses | Bit(key), GameKeys = f.GameKeys | Bit(key) };

    /// <summary>
    /// The opacity of the game's own note, which stays 0 until the game itself has answered a sound
    /// key.
    /// </summary>
    private static float GameNoteAlpha(DeskRig rig) => rig.Desk.GameSoundNote!.Group.Alpha;

    public static TheoryData<string> WhenMIsPressed => new()
    {
        "while paused", "in the frame that pauses", "in the frame that resumes", "while paused, held past the resume", "with Enter on RESTART",
    };

    /// <summary>
    /// Each case presses M once around a pause and ends with the game running. The shared checks
    /// then need an odd number of toggles: had both host and game answered, the sound would be on
    /// again.
    /// </summary>
    [Theory]
    [MemberData(nameof(WhenMIsPressed))]
    public void MAtThePauseMutesOnceAndTheGameNeverSeesIt(string when)
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        switch (when)
        {
            case "while paused":
                rig.Tick(HostKeys.Escape);
                rig.Ticks(3);
                // The frame count is taken after pausing, so an unchanged count shows that the
                // mute did not wait for a step of the game.
                long frames = rig.World.Clock.FrameCount;
                rig.Tick(change: Tap(Key.M));
                Assert.True(rig.World.Audio.Muted, "at once, with no step run");
                Assert.Equal(frames, rig.World.Clock.FrameCount);
                rig.Ticks(3);
                rig.Tick(HostKeys.Escape);
                break;
            case "in the frame that pauses":
                rig.Tick(HostKeys.Escape, Tap(Key.M));
                rig.Ticks(3);
                rig.Tick(HostKeys.Escape);
                break;
            case "in the frame that resumes":
                rig.Tick(HostKeys.Escape);
                rig.Ticks(3);
                rig.Tick(HostKeys.Escape, Tap(Key.M));
                break;
            case "while paused, held past the resume":
                rig.Tick(HostKeys.Escape);
                // The hold lasts across ticks while the press is put in a single frame. After the
                // resume the game runs five ticks with M still down, and must not take that for a
                // new press.
                rig.Held.Hold(Key.M);
                rig.Tick(change: f => f with { GameKeyPresses = Bit(Key.M) });
                rig.Ticks(3);
                rig.Tick(HostKeys.Escape);
                rig.Ticks(5);
                rig.Held.Hold(Key.M, false);
                break;
            case "with Enter on RESTART":
                rig.Tick(HostKeys.Escape);
                // Down moves the choice to RESTART and Enter takes it, so the mute has to survive
                // a fresh load of the scene.
                rig.Tick(HostKeys.Down);
                int loads = rig.World.SceneLoads;
                rig.Tick(HostKeys.Enter, Tap(Key.M));
                Assert.Equal(loads + 1, rig.World.SceneLoads);
                break;
        }
        Assert.False(rig.Desk.Paused);
        rig.Ticks(10);

        Assert.True(rig.World.Audio.Muted, "muted once, not muted and unmuted again");
        Assert.Equal(1f, rig.World.Audio.Volume);
        Assert.Equal("Sound off", rig.Desk.SoundKeys.NoteText);
        Assert.Equal(0f, GameNoteAlpha(rig)); // the game's own note never came up: it never saw the press
    }

    [Fact]
    public void WhileTheGameRunsTheGameAnswersMAndTheHostStaysOut()
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        rig.Tick(change: Tap(Key.M));
        rig.Ticks(3);
        Assert.True(rig.World.Audio.Muted);
        Assert.True(GameNoteAlpha(rig) > 0f);
        // No text at all means the host has not answered a sound key since the rig was made.
        Assert.Null(rig.Desk.SoundKeys.NoteText);
    }

    [Fact]
    public void TheVolumeKeysAtThePauseStepTheVolumeAndLeaveTheGamesNoteForAWhile()
    {
        var rig = new DeskRig();
        rig.Ticks(30);
        rig.Tick(HostKeys.Escape);
        long frames = rig.World.Clock.FrameCount;
        var keys = rig.Desk.SoundKeys;
        Assert.Equal(0f, keys.NoteAlpha(rig.Desk.Now)); // nothing before the first press

        (Key Key, string Note, bool Muted, float Volume)[] presses =
        [
            (Key.Minus, "Volume 90%", false, 0.9f), (Key.Minus, "Volume 80%", false, 0.8f), (Key.M, "Sound off", true, 0.8f),
            (Key.Equal, "Volume 90%", false, 0.9f), // a volume key brings the sound back
            (Key.Equal, "Volume 100%", false, 1f), (Key.Equal, "Volume 100%", false, 1f),
        ];
        // Order matters, as each row starts from the state the last one left: M mutes but keeps
        // 0.8, so the next = gives 0.9 with sound, and the final = stays at the top of 1. Volumes
        // are compared to four places because steps of 0.1 are not exact in floating point.
        foreach (var (key, note, muted, volume) in presses)
        {
            rig.Tick(change: Tap(key));
            Assert.Equal((note, muted), (keys.NoteText, rig.World.Audio.Muted));
            Assert.Equal(volume, rig.World.Audio.Volume, 4);
        }
        Assert.Equal(frames, rig.World.Clock.FrameCount);

        // NoteAlpha takes the time as an argument, so the fade is probed at later moments without
        // ticking: full now, about half way down in the middle of FadeTime, and gone just after
        // it.
        double now = rig.Desk.Now;
        Assert.Equal(1f, keys.NoteAlpha(now));
        Assert.InRange(keys.NoteAlpha(now + SoundControls.NoteTime + 0.5 * SoundControls.FadeTime), 0.3f, 0.7f);
        Assert.Equal(0f, keys.NoteAlpha(now + SoundControls.NoteTime + SoundControls.FadeTime + 0.01));
    }

    [Fact]
    public void WhileTheScriptedPlayerPlaysTheHostAnswersTheSoundKeys()
    {
        var rig = new DeskRig(autoplay: true);
        rig.Ticks(30);
        rig.Tick(change: Tap(Key.M));
        Assert.True(rig.World.Audio.Muted);
        // More ticks show that the game does not answer the same press later and turn the sound
        // back on.
        rig.Ticks(5);
        Assert.True(rig.World.Audio.Muted);
        Assert.Equal("Sound off", rig.Desk.SoundKeys.NoteText);
    }

    [Fact]
    public void SoundKeysAtThePauseAreNotInTheRecordingAndItsReplayIsTheSameRun()
    {
        string path = Path.Combine(Path.GetTempPath(), $"lanefire-soundkeys-{Guid.NewGuid():N}.replay");
        try
        {
            string recordedStats;
            using (var playback = Playback.Open(new Options { Seed = 7, RecordPath = path }, out string? refusal))
            {
                Assert.Null(refusal);
                var recorded = new DeskRig(playback!.Options, playback);
                recorded.Ticks(60);
                // During the pause the volume goes from 1 to 0.9 and back to 1 with the sound on,
                // which is also the state of a run without these presses. The later M therefore
                // mutes in both the recording and the replay.
                recorded.Tick(HostKeys.Escape);
                recorded.Tick(change: Tap(Key.M));
                recorded.Tick(change: Tap(Key.Minus));
                recorded.Tick(HostKeys.Escape, Tap(Key.Equal));
                recorded.Ticks(30);
                recorded.Tick(change: Tap(Key.M)); // while it runs: the game's press, recorded
                recorded.Ticks(60);
                Assert.True(recorded.World.Audio.Muted);
                Assert.Equal(1f, recorded.World.Audio.Volume, 4);
                recordedStats = StatsLine.Outcome(recorded.Session.Report());
                // The session ends first and the playback with its using block, so the recording
                // is closed before it is opened for replay.
                recorded.Session.Dispose();
            }

            using var replay = Playback.Open(new Options { ReplayPath = path }, out string? bad);
            Assert.Null(bad);
            uint soundKeys = Bit(Key.M) | Bit(Key.Minus) | Bit(Key.Equal);
            // Of the four sound key presses, only the one made while the game ran may be in the
            // file.
            Assert.Single(replay!.Steps!, s => (s.Input.KeyPresses & soundKeys) != 0);
            var rig = new DeskRig(replay.Options, replay);
            rig.TickUntil(() => rig.Session.ReplayEnded);
            Assert.Equal(recordedStats, StatsLine.Outcome(rig.Session.Report()));
            Assert.True(rig.World.Audio.Muted);
        }
        finally
        {
            // Runs even when a check fails; deleting a file that was never made does not throw.
            File.Delete(path);
        }
    }
}
