/*
 * Holds the whole --help text as one compile-time constant, with no logic and no link to the code
 * it describes. Nothing here is built from the option or key handling, so a changed key, default
 * or limit has to be carried into the wording by hand. The pause keys, for instance, are decided
 * in PauseMenu.Update, and the 30 steps a second come from GameSession.DefaultStepTime. The
 * compiler notices no mismatch between the two, so the text is only as true as its last edit.
 */
namespace Lanefire.Desktop;

/// <summary>What --help prints: every option and every key of the game.</summary>
public static class HelpText
{
    /// <summary>
    /// A raw string literal: the eight spaces before the closing quotes are cut from each line, so
    /// an option indented by ten in the source prints indented by two. A non-blank line that starts
    /// further left than those quotes does not compile. Quotes and backslashes print as typed,
    /// braces too since it is not interpolated, and no newline follows the last line. Some wording
    /// rests on behaviour elsewhere: "Enter at once resumes" holds because PauseMenu.Open sets
    /// Selected to 0 and Choices[0] is Resume. Without --frames, a headless run still stops, at 30
    /// * 60 * 60 = 108,000 steps.
    /// </summary>
    public const string Text =
        """
        Lanefire: a 3D arcade runner. Steer the runner down the track, shoot gates up, craft guns at the table, break the rock wall.

        usage: Lanefire [options]

        Playing:
          --fullscreen          start fullscreen at the monitor's size (F11 or Alt+Enter switches back)
          --size WxH            window size in pixels, 100 to 8192 each way (default 540x960); the window can be resized, up to 8192
          --seed S              seed the game's random generator, so that a run can be repeated
          --mute                start with the sound off (M switches it on)
          --fps N               draw N frames a second (default: the monitor's rate; the game itself always steps 30 times a second)
          --level N             start at level N instead of the level the profile reached
          --profile PATH        keep the profile (level, bank, upgrades, settings) in PATH, in every mode
          --fresh               play once with a new profile that is not saved
          --play                skip the start screen: the run starts at once

        Runs and checks:
          --headless            run the level without a window, stepping 1/30 s frames as fast as it can
          --frames N            stop after N frames
          --autoplay            let the scripted player steer, craft and shoot
          --stats               when the program ends (also on Ctrl+C or SIGTERM), print one JSON line with the run's figures
          --record FILE         write the run (its seed, screen size and every step's input) to FILE, a second at a time;
                                an existing FILE is refused unless --force is given too
          --force               with --record: replace FILE if it exists
          --replay FILE         play a recorded run again, headless or in the window, to the same end; a recording cut
                                short (the program killed) plays to its last whole second
          --screenshot PATH     save the picture of frame --screenshot-frame N (default 1) to PATH and exit
          --scene level|check   the level (default) or the renderer's check scene
          --drill               window drill: shrink, restore, minimise, then close at the crafting table
          --lockstep            one 1/30 s step per drawn frame, as fast as the window draws (or at --fps N)
          --at-table            start just before the crafting table with a few cards already collected, to try the table
          --save-drill N        save the --profile N times as fast as possible and exit (for the torn-file check)
          --version             print the version and exit
          --help, -h            print this and exit

        Keys:
          A/D, Left/Right       steer (or drag with the left mouse button; a gamepad's left stick or d-pad)
          mouse drag            steer; at the crafting table, drag cards onto free slots and guns
          Esc, P                pause and resume (a gamepad's Start too); the window losing focus pauses a
                                run being played (a scripted run or a replay goes on); minimised, any run waits
          Up/Down, Enter        at the pause: choose RESUME, RESTART or QUIT and press it (a gamepad's d-pad and A too);
                                Enter at once resumes; Q quits
          Enter, R              on the result panel: NEXT (the next level after a win, a new layout after a loss) and RETRY (the same layout again, after a loss)
          drag, Enter           on the start screen: start the run (a gamepad's A too); click an upgrade to buy it
          gamepad A             presses FINISH at the crafting table and NEXT on the result panel
          F11, Alt+Enter        fullscreen on and off
          F3                    debug overlay: frame rate, simulation and draw times, draws, pools, runner, run state
          C                     save a screenshot into the pictures folder: Pictures/Lanefire (on Linux
                                the XDG pictures folder), or LANEFIRE_PICTURES_DIR when set
          M                     sound on and off
          -, =                  volume down and up

        A bad option or value prints one line and exits with code 2.
        """;
}
