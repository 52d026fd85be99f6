using System.Globalization;
using Lanefire.Game;
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop;

/// <summary>The scene the program plays: the game's level, or the renderer's check scene.</summary>
public enum SceneChoice { Level, Check }

/// <summary>What the program was asked to do.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? ScreenshotPath { get; init; }
    public long ScreenshotFrame { get; init; } = 1;
    public bool Autoplay { get; init; }
    public bool Stats { get; init; }

    /// <summary>Starts with all sound off (M turns it on).</summary>
    public bool Mute { get; init; }

    /// <summary>The master volume to start with, in [0, 1]: the profile's.</summary>
    public float Volume { get; init; } = 1f;
    public bool Help { get; init; }
    public bool Version { get; init; }
    public SceneChoice Scene { get; init; }

    /// <summary>Starts borderless at the monitor's size; F11 or Alt+Enter gives the window back.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Drawn frames per second in the window (--fps); null for the monitor's rate.</summary>
    public int? Fps { get; init; }

    /// <summary>Where --record writes the run's replay.</summary>
    public string? RecordPath { get; init; }

    /// <summary>--force: --record may replace an existing file.</summary>
    public bool Force { get; init; }

    /// <summary>The replay --replay plays back.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>
    /// The window drill: the window is made 100 × 100 and given its size back, minimised and
    /// restored, and closed once the runner stands at the crafting table; frames step by a fixed
    /// 1/30 s as fast as they draw. For checking that the picture recovers.
    /// </summary>
    public bool Drill { get; init; }

    /// <summary>
    /// One fixed 1/30 s step per drawn frame, as fast as the window draws (or at --fps): a run
    /// watched, recorded or replayed in the window without waiting on the clock.
    /// </summary>
    public bool Lockstep { get; init; }

    /// <summary>The run starts a few steps before the crafting table with a hand of cards at the collector.</summary>
    public bool AtTable { get; init; }

    /// <summary>--size was given: it wins over the size the profile kept.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>--level N: the level to start at, instead of the one the profile reached.</summary>
    public int? Level { get; init; }

    /// <summary>--profile PATH: the profile file to load and save, in every mode.</summary>
    public string? ProfilePath { get; init; }

    /// <summary>--fresh: plays with a new profile that is not saved.</summary>
    public bool Fresh { get; init; }

    /// <summary>--play: no start screen; the run starts at once.</summary>
    public bool Play { get; init; }

    /// <summary>--save-drill N: saves the profile N times as fast as it can and exits (the torn-file check kills it on the way).</summary>
    public long? SaveDrill { get; init; }

    /// <summary>The level number and upgrades the first run is built with: the profile's (or a replay's), filled in before the run.</summary>
    public RunSetup Setup { get; init; } = RunSetup.First;

    /// <summary>
    /// The start screen (level, upgrades, "Drag to start") opens before each run: only for a
    /// player's own play in the window, not for the scripted player, a replay or a recording,
    /// nor for the modes that count frames (--frames, --screenshot, --drill, --lockstep), --at-table or --play.
    /// </summary>
    public bool ShowsStartScreen => !Headless && !Autoplay && ReplayPath is null && RecordPath is null && Frames is null
                                    && ScreenshotPath is null && !Drill && !Lockstep && !AtTable && !Play && Scene == SceneChoice.Level;
}

/// <summary>Parses the command line. A bad flag or value yields one line naming it.</summary>
public static class CommandLine
{
    /// <summary>The short form named in error lines; --help prints <see cref="HelpText.Text"/>.</summary>
    public const string Usage =
        "usage: Lanefire [--fullscreen] [--size WxH] [--fps N] [--mute] [--seed S] [--level N] [--profile PATH | --fresh] [--play] [--headless] [--frames N] [--autoplay] [--stats] [--record FILE [--force] | --replay FILE] [--screenshot PATH [--screenshot-frame N]] [--scene level|check] [--drill] [--lockstep] [--at-table] [--save-drill N] [--version] [--help]";

    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        bool frameGiven = false, sizeGiven = false, sceneGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--drill": o = o with { Drill = true }; break;
                case "--lockstep": o = o with { Lockstep = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--at-table": o = o with { AtTable = true }; break;
                case "--fresh": o = o with { Fresh = true }; break;
                case "--play": o = o with { Play = true }; break;
                case "--level":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
                        return (null, $"--level needs a level number of at least 1, got '{v ?? ""}'");
                    o = o with { Level = n };
                    break;
                }
                case "--profile":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--profile needs a file path");
                    o = o with { ProfilePath = v };
                    break;
                }
                case "--save-drill":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                        return (null, $"--save-drill needs a number of saves of at least 1, got '{v ?? ""}'");
                    o = o with { SaveDrill = n };
                    break;
                }
                case "--force": o = o with { Force = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--frames":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                        return (null, $"--frames needs a whole number of frames of at least 1, got '{v ?? ""}'");
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        return (null, $"--seed needs a whole number, got '{v ?? ""}'");
                    o = o with { Seed = s };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < ScreenLimit.MinAskedSide || h < ScreenLimit.MinAskedSide || w > ScreenLimit.MaxSide || h > ScreenLimit.MaxSide)
                        return (null, $"--size needs WIDTHxHEIGHT between {ScreenLimit.MinAskedSide} and {ScreenLimit.MaxSide} pixels, got '{v ?? ""}'");
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    sizeGiven = true;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--screenshot needs a file path");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v is "level") o = o with { Scene = SceneChoice.Level };
                    else if (v is "check") o = o with { Scene = SceneChoice.Check };
                    else return (null, $"--scene needs 'level' or 'check', got '{v ?? ""}'");
                    sceneGiven = true;
                    break;
                }
                case "--record" or "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, $"{a} needs a file path");
                    o = a == "--record" ? o with { RecordPath = v } : o with { ReplayPath = v };
                    break;
                }
                case "--fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1000)
                        return (null, $"--fps needs a whole number of frames per second from 1 to 1000, got '{v ?? ""}'");
                    o = o with { Fps = n };
                    break;
                }
                case "--screenshot-frame":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                        return (null, $"--screenshot-frame needs a frame number of at least 1, got '{v ?? ""}'");
                    o = o with { ScreenshotFrame = n };
                    frameGiven = true;
                    break;
                }
                default:
                    return (null, $"unknown option '{a}' ({Usage}; --help tells what each does)");
            }
        }
        if (frameGiven && o.ScreenshotPath == null) return (null, "--screenshot-frame needs --screenshot PATH");
        if (o.ScreenshotPath != null && o.Headless) return (null, "--screenshot needs the window; drop --headless");
        if (o.Drill && o.Headless) return (null, "--drill needs the window; drop --headless");
        if (o.Lockstep && o.Headless) return (null, "--lockstep needs the window; drop --headless");
        if (o.Fullscreen && o.Headless) return (null, "--fullscreen needs the window; drop --headless");
        if (o.Force && o.RecordPath == null) return (null, "--force goes with --record FILE");
        if (o.ReplayPath != null)
        {
            // A replay carries its own seed, screen size, scene and input.
            string? clash = o.RecordPath != null ? "--record" : o.Autoplay ? "--autoplay" : o.Seed != null ? "--seed"
                : sizeGiven ? "--size" : sceneGiven ? "--scene" : null;
            if (clash != null) return (null, $"--replay plays the recorded run as it was; drop {clash}");
        }
        if (o.AtTable && o.Scene == SceneChoice.Check) return (null, "--at-table needs the level; drop --scene check");
        if (o.Fresh && o.ProfilePath != null) return (null, "--fresh plays without a saved profile; drop --profile");
        if (o.SaveDrill != null && o.ProfilePath == null) return (null, "--save-drill needs --profile PATH");
        if (o.ReplayPath != null && o.Level != null) return (null, "--replay plays the recorded run as it was; drop --level");
        if (o.ScreenshotPath != null && o.Frames is long f && f < o.ScreenshotFrame)
            return (null, $"--screenshot-frame {o.ScreenshotFrame} comes after the last frame (--frames {f})");
        return (o, null);
    }
}
