/*
 * Parses the options, picks one of three benchmark scenes and turns its samples into a single JSON
 * line on standard output, with problems reported on standard error. Main rejects bad options and
 * a missing display before anything is measured, then hands over to Level, States or Synthetic.
 * Each of these opens the window, runs its benches inside a try and closes the window in the
 * finally. Samples are gathered as plain lists and reduced by Percentile, and the medians are what
 * most budgets are judged on. Exit code 2 means the benchmark could not run, as distinct from 1
 * for a missed budget.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// Window benchmarks at 540 × 960. By default the whole level, autoplayed: frame times of the
/// engine against bare Raylib replaying each recorded frame, reloads of the level, and the
/// game's start-up to its first frame in fresh processes. With --scene synthetic, a fixed scene
/// of lit meshes, particles and labels drawn both ways in rounds. Prints one JSON line with the
/// figures and their budgets; exit code 0 when every budget holds, 1 when one does not.
/// </summary>
public static class Program
{
    /// <summary>
    /// Highest accepted engine median as a multiple of the bare median, in both the level and the
    /// synthetic scene: if bare frames take 4 ms, the engine may take up to 5 ms.
    /// </summary>
    public const double Limit = 1.25;
    public const string WindowTitle = "Lanefire bench";
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Names ending in Ms are absolute milliseconds. The others are ratios against the bare
    /// program, except MemoryGrowthLimit, a fraction (0.05 is 5 %), and SteerFramesLimit, a count
    /// of frames. A figure exactly on its limit passes.
    /// </summary>
    public const double FrameBudgetMs = 16.7, StartBudgetMs = 1500, StartRatioLimit = 2.5, ReloadBudgetMs = 100, MemoryGrowthLimit = 0.05,
        SoundSynthesisBudgetMs = 30, InterpolationBudgetMs = 0.5,
        PausedCpuLimit = 1.5, StillCpuLimit = 2.0, RunningCpuLimit = 7.9, DragLatencyLimit = 1.5, SteerFramesLimit = 2;

    private const string UsageText = "usage: [--scene level|synthetic|states] [--frames N] [--seed S] [--reloads N] [--starts N] [--game PATH] [--rounds N] [--pictures FOLDER]";

    public static int Main(string[] args)
    {
        // Stays null when not given, so that each scene can apply its own default: 3000 simulation
        // steps for the level, 100 frames a round for the synthetic scene.
        int? frames = null;
        int rounds = 6, seed = 1, reloads = 100, starts = 5;
        string scene = "level";
        string? pictures = null, game = null;
        // Matches only when the flag is the sole argument, and comes before the option loop, which
        // does not know it. Together with other arguments it ends in the usage error below.
        if (args is [BareStart.Flag]) return BareStart.Run(Width, Height);
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None accepts digits alone, so "-5", "+5" and a number too large for an
            // int all leave ok false, and the option falls through to the default case. The parses
            // in the cases below therefore cannot throw.
            bool ok = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n);
            switch (args[i])
            {
                // Here and in the cases below, ++i consumes the value, so the loop's own increment
                // lands on the next option.
                case "--frames" when ok: frames = Positive(args[++i]); break;
                case "--rounds" when ok: rounds = Positive(args[++i]); break;
                case "--seed" when ok: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--reloads" when ok: reloads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--starts" when ok: starts = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // An unknown scene name does not match and is reported as a bad option, so the
                // final switch sees just these three names.
                case "--scene" when i + 1 < args.Length && args[i + 1] is "level" or "synthetic" or "states": scene = args[++i]; break;
                case "--pictures" when i + 1 < args.Length: pictures = args[++i]; break;
                // Made absolute against the current folder here, before the path is used to start
                // a process.
                case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}' ({UsageText})");
                    return 2;
            }
        }
        // Zero is refused for these two because they set how many samples there are. The reload
        // and start counts may be zero, which skips those parts and leaves their figures out of
        // the JSON line.
        if (frames is 0 || rounds is 0)
        {
            Console.Error.WriteLine($"--frames and --rounds need at least 1 ({UsageText})");
            return 2;
        }
        // Checked before the scenes run, so that without a display no game process is started.
        if (!GameWindow.HasDisplay() || !GameWindow.CanReachDisplay())
        {
            Console.Error.WriteLine(NoDisplay);
            return 2;
        }
        // The default game path is looked up only for the level scene. The discard arm is the
        // synthetic scene, the one name left.
        return scene switch
        {
            "level" => Level(frames ?? 3000, seed, reloads, starts, game ?? Startup.DefaultGame(), pictures),
            "states" => States(seed),
            _ => Synthetic(frames ?? 100, rounds, pictures),
        };
    }

    private const string NoDisplay = "No display: run under `xvfb-run -a -s \"-screen 0 1280x1024x24\"` or in a desktop session.";

    /// <summary>
    /// Zero passes through despite the name; Main rejects it afterwards with its own message.
    /// </summary>
    private static int Positive(string text) => Math.Max(0, int.Parse(text, CultureInfo.InvariantCulture));

    /// <summary>
    /// Runs the start-up samples, then the level, the reloads and the resting and running states
    /// one after another in the same window, and judges them all together at the end.
    /// </summary>
    private static int Level(int frames, int seed, int reloads, int starts, string game, string? pictures)
    {
        // Fresh processes first, while nothing else draws on the display: the bare floor and the
        // game by turns, so that both see the same machine.
        var bareStarts = new List<Startup.Sample>();
        var gameStarts = new List<Startup.Sample>();
        for (int i = 0; i < starts; i++)
        {
            var bare = Startup.Bare();
            var played = Startup.Game(game, seed);
            // One failed start abandons the whole run. No window is open yet, so there is nothing
            // to close.
            if (bare is null || played is null) return 2;
            bareStarts.Add(bare);
            gameStarts.Add(played);
        }
        if (!GameWindow.Open(Width, Height, WindowTitle, 0))
        {
            Console.Error.WriteLine(NoDisplay);
            return 2;
        }
        try
        {
            // Zero removes Raylib's frame cap. With a cap, EndDrawing would wait for the next slot
            // and the wait would be counted as frame time.
            Raylib.SetTargetFPS(0);
            var level = new LevelBench(seed, frames, pictures);
            level.Run();
            var reload = new ReloadBench(seed, reloads);
            // With no reloads asked for, the bench is created but not run, and its results are
            // read only under the same condition further down.
            if (reloads > 0) reload.Run();
            var states = new StateBench(seed);
            states.Run();

            double engineMedian = Percentile(level.EngineMs, 0.5), bareMedian = Percentile(level.BareMs, 0.5);
            // This is the ratio of the two medians, not the median of frame-by-frame ratios, so a
            // few slow frames on either side hardly move it.
            double ratio = engineMedian / bareMedian;
            var line = new JsonObject
            {
                ["scene"] = "level",
                ["width"] = Width,
                ["height"] = Height,
                ["seed"] = seed,
                ["frames"] = level.Frames,
                ["drawnFrames"] = level.DrawnFrames,
                ["outcome"] = level.Outcome,
                ["meshDrawsMedian"] = Percentile(level.MeshDraws.ConvertAll(n => (double)n), 0.5),
                ["meshDrawsMax"] = level.MeshDraws.Count == 0 ? 0 : level.MeshDraws.Max(),
                ["labelsMedian"] = Percentile(level.Labels.ConvertAll(n => (double)n), 0.5),
                ["billboardsMax"] = level.Billboards.Count == 0 ? 0 : level.Billboards.Max(),
                ["engineMedianMs"] = Round(engineMedian),
                ["engineP95Ms"] = Round(Percentile(level.EngineMs, 0.95)),
                ["bareMedianMs"] = Round(bareMedian),
                ["bareP95Ms"] = Round(Percentile(level.BareMs, 0.95)),
                ["ratio"] = Math.Round(ratio, 3),
                ["frameBudgetMs"] = FrameBudgetMs,
                ["ratioLimit"] = Limit,
                ["interpolationMedianMs"] = Round(Percentile(level.InterpolationMs, 0.5)),
                ["interpolationP95Ms"] = Round(Percentile(level.InterpolationMs, 0.95)),
                ["interpolationBudgetMs"] = InterpolationBudgetMs,
            };
            // Budgets are compared with unrounded values: a ratio of 1.2504 prints as 1.25 yet
            // fails. The 95th percentiles are reported but not judged.
            bool ok = engineMedian <= FrameBudgetMs && ratio <= Limit && Percentile(level.InterpolationMs, 0.5) <= InterpolationBudgetMs;
            if (starts > 0)
            {
                var startMs = gameStarts.ConvertAll(s => s.FirstFrameMs);
                // The floor is the median start of the bare program: the time a window and one
                // cleared frame take on this machine without the game.
                double start = Percentile(startMs, 0.5), floor = Percentile(bareStarts.ConvertAll(s => s.FirstFrameMs), 0.5);
                line["startBuild"] = game;
                line["starts"] = starts;
                line["bareStartMedianMs"] = Math.Round(floor, 1);
                line["startToFirstFrameMedianMs"] = Math.Round(start, 1);
                line["startToFirstFrameMaxMs"] = Math.Round(startMs.Max(), 1);
                line["startRatio"] = Math.Round(start / floor, 2);
                line["startRatioLimit"] = StartRatioLimit;
                line["startBudgetMs"] = StartBudgetMs;
                line["bareStartupMedianMs"] = PhaseMedians(bareStarts);
                line["startupMedianMs"] = PhaseMedians(gameStarts);
                var synthMs = gameStarts.ConvertAll(s => s.SoundSynthesisMs);
                double synth = Percentile(synthMs, 0.5);
                line["soundSynthesisMedianMs"] = Math.Round(synth, 2);
                line["soundSynthesisMaxMs"] = Math.Round(synthMs.Max(), 2);
                line["soundSynthesisBudgetMs"] = SoundSynthesisBudgetMs;
                // Both start limits must hold, so the stricter one decides. With a floor of 400 ms
                // the ratio allows 1000 ms; from a floor of 600 ms upwards the fixed 1500 ms
                // governs.
                ok &= start <= StartBudgetMs && start <= StartRatioLimit * floor && synth <= SoundSynthesisBudgetMs;
            }
            if (reloads > 0)
            {
                double reloadMedian = Percentile(reload.ReloadMs, 0.5);
                // Growth is relative to the memory held after the first reload: 40 MB rising to 41
                // MB gives 0.025. A shrinking heap gives a negative number, which passes.
                double growth = (reload.MemoryAfterLast - reload.MemoryAfterFirst) / (double)reload.MemoryAfterFirst;
                line["reloads"] = reloads;
                line["reloadToFirstFrameMedianMs"] = Round(reloadMedian);
                line["reloadToFirstFrameMaxMs"] = Round(reload.ReloadMs.Max());
                line["reloadFrameMedianMs"] = Round(Percentile(reload.LoadStepMs, 0.5));
                line["reloadBudgetMs"] = ReloadBudgetMs;
                line["managedBytesAfterFirst"] = reload.MemoryAfterFirst;
                line["managedBytesAfterLast"] = reload.MemoryAfterLast;
                line["managedGrowth"] = Math.Round(growth, 4);
                line["managedGrowthLimit"] = MemoryGrowthLimit;
                line["gpuMeshesAfterFirst"] = reload.HeldAfterFirst.Meshes;
                line["gpuMeshesAfterLast"] = reload.HeldAfterLast.Meshes;
                line["gpuTexturesAfterFirst"] = reload.HeldAfterFirst.Textures;
                line["gpuTexturesAfterLast"] = reload.HeldAfterLast.Textures;
                // Managed memory may grow by the limit's fraction, but the GPU mesh and texture
                // counts may not rise at all: one more held after the last reload than after the
                // first fails the run.
                ok &= reloadMedian <= ReloadBudgetMs && growth <= MemoryGrowthLimit
                      && reload.HeldAfterLast.Meshes <= reload.HeldAfterFirst.Meshes
                      && reload.HeldAfterLast.Textures <= reload.HeldAfterFirst.Textures;
            }
            // The &= operator does not short-circuit, so the states' figures are written even when
            // an earlier budget has already failed. This must come before withinBudgets is set.
            ok &= AddStates(line, states);
            line["withinBudgets"] = ok;
            Console.WriteLine(line.ToJsonString());
            return ok ? 0 : 1;
        }
        finally
        {
            // Runs after the returns above and also when a bench throws.
            GameWindow.Close();
        }
    }

    /// <summary>The states alone: the CPU of each beside the bare loop's, and the input latencies.</summary>
    private static int States(int seed)
    {
        if (!GameWindow.Open(Width, Height, WindowTitle, 0))
        {
            Console.Error.WriteLine(NoDisplay);
            return 2;
        }
        try
        {
            var states = new StateBench(seed);
            states.Run();
            var line = new JsonObject { ["scene"] = "states", ["width"] = Width, ["height"] = Height, ["seed"] = seed };
            // Uses the same figures and limits as the level scene, so both report the states under
            // the same keys.
            bool ok = AddStates(line, states);
            line["withinBudgets"] = ok;
            Console.WriteLine(line.ToJsonString());
            return ok ? 0 : 1;
        }
        finally
        {
            GameWindow.Close();
        }
    }

    /// <summary>Writes the states' figures into the line; true when their budgets hold.</summary>
    private static bool AddStates(JsonObject line, StateBench states)
    {
        // Raises a near-zero reading to 0.1 % so the ratios neither divide by zero nor explode:
        // 0.12 % against a measured 0.05 % counts as 1.2, not 2.4. The raw reading is what gets
        // printed.
        double bare = Math.Max(states.BareCpu, 0.1);
        line["displayRate"] = StateBench.Rate;
        line["bareIdleCpuPercent"] = Math.Round(states.BareCpu, 1);
        // A reported problem fails the run whatever the figures say; its text is added to the line
        // at the end.
        bool ok = states.Problem is null;
        foreach (var (state, cpu) in states.GameCpu)
        {
            // The state's name becomes the key's prefix, so "paused" yields pausedCpuPercent and
            // pausedCpuRatio.
            line[state + "CpuPercent"] = Math.Round(cpu, 1);
            line[state + "CpuRatio"] = Math.Round(cpu / bare, 2);
        }
        // A state that was not measured gives NaN. Each comparison with NaN is false, so the
        // missing state fails its budget instead of slipping through. The names asked for below
        // must match the keys of GameCpu exactly.
        double Ratio(string state) => states.GameCpu.TryGetValue(state, out double cpu) ? cpu / bare : double.NaN;
        line["pausedCpuRatioLimit"] = PausedCpuLimit;
        line["stillCpuRatioLimit"] = StillCpuLimit;
        line["runningCpuRatioLimit"] = RunningCpuLimit;
        ok &= Ratio("paused") <= PausedCpuLimit && Ratio("table") <= StillCpuLimit && Ratio("result") <= StillCpuLimit
              && Ratio("running") <= RunningCpuLimit;
        // Both sides need samples to be compared. Otherwise the latency keys are left out and the
        // else branch fails the run.
        if (states.BareLatencyMs.Count > 0 && states.DragLatencyMs.Count > 0)
        {
            double bareMs = Percentile(states.BareLatencyMs, 0.5), dragMs = Percentile(states.DragLatencyMs, 0.5);
            line["bareLatencyMs"] = Round(bareMs);
            line["bareLatencyP95Ms"] = Round(Percentile(states.BareLatencyMs, 0.95));
            line["dragLatencyMs"] = Round(dragMs);
            line["dragLatencyP95Ms"] = Round(Percentile(states.DragLatencyMs, 0.95));
            line["dragLatencyRatio"] = Math.Round(dragMs / bareMs, 2);
            line["dragLatencyRatioLimit"] = DragLatencyLimit;
            line["latencySamples"] = Math.Min(states.BareLatencyMs.Count, states.DragLatencyMs.Count);
            // Multiplying the limit out, rather than testing the quotient, keeps the check
            // meaningful even for a bare latency of zero.
            ok &= dragMs <= DragLatencyLimit * bareMs;
        }
        else ok = false;
        var (ahead, blended) = states.Steer;
        line["steerFramesMedian"] = ahead.MedianFrames;
        line["steerFramesMax"] = ahead.MaxFrames;
        line["steerFramesLimit"] = SteerFramesLimit;
        line["steerUnevenness"] = Math.Round(ahead.Unevenness, 3);
        line["steerFramesBlendedMedian"] = blended.MedianFrames;
        line["steerFramesBlendedMax"] = blended.MaxFrames;
        line["steerUnevennessBlended"] = Math.Round(blended.Unevenness, 3);
        // Judged on the worst case, not the median, and only for the first of the two steering
        // results; the blended one is printed for comparison.
        ok &= ahead.MaxFrames <= SteerFramesLimit;
        if (states.Problem is { } problem) line["statesProblem"] = problem;
        return ok;
    }

    /// <summary>
    /// Draws one unchanging scene with the engine and with bare Raylib in alternating rounds, and
    /// judges only the ratio of their medians, without the absolute frame budget.
    /// </summary>
    private static int Synthetic(int frames, int rounds, string? pictures)
    {
        if (!GameWindow.Open(Width, Height, WindowTitle, 0))
        {
            Console.Error.WriteLine(NoDisplay);
            return 2;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            // Declared inside the try, so both scenes are disposed, the bare one first, before the
            // finally closes the window they draw in. The bare scene is built from the engine's
            // and so must come second.
            using var engine = new EngineScene();
            using var bare = new BareScene(engine);
            var clear = new List<double>();
            var engineTimes = new List<double>();
            var bareTimes = new List<double>();
            // The cost of clearing and presenting alone, in the same colour as the scene camera's.
            // It is printed as a baseline and plays no part in the ratio.
            Action clearFrame = () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(170, 200, 225, 255));
                Raylib.EndDrawing();
            };
            // Warm up: shaders, uploads, font atlas, driver caches.
            Measure(engine.Frame, 30, null);
            Measure(bare.Frame, 30, null);
            // Taking turns in rounds spreads slow drift, such as a warming processor, over both
            // sides rather than loading it onto whichever ran last.
            for (int r = 0; r < rounds; r++)
            {
                Measure(clearFrame, frames / 4, clear);
                Measure(engine.Frame, frames, engineTimes);
                Measure(bare.Frame, frames, bareTimes);
            }

            if (pictures is not null)
            {
                // One picture of each, to see that both draw the same scene.
                engine.World.Rendering.RequestScreenCapture(Path.GetFullPath(Path.Combine(pictures, "engine.png")));
                // The capture is requested first and served by this extra frame, which falls
                // outside the timed rounds and so does not skew the figures.
                engine.Frame();
                bare.Frame(Path.GetFullPath(Path.Combine(pictures, "bare.png")));
            }

            double engineMedian = Percentile(engineTimes, 0.5), bareMedian = Percentile(bareTimes, 0.5);
            double ratio = engineMedian / bareMedian;
            var line = new Dictionary<string, object>
            {
                ["scene"] = "synthetic",
                ["width"] = Width,
                ["height"] = Height,
                ["meshes"] = bare.MeshCount,
                ["particles"] = bare.ParticleCount,
                ["labels"] = bare.LabelCount,
                ["framesEach"] = frames * rounds,
                ["engineMedianMs"] = Round(engineMedian),
                ["engineP95Ms"] = Round(Percentile(engineTimes, 0.95)),
                ["bareMedianMs"] = Round(bareMedian),
                ["bareP95Ms"] = Round(Percentile(bareTimes, 0.95)),
                ["clearMedianMs"] = Round(Percentile(clear, 0.5)),
                ["ratio"] = Math.Round(ratio, 3),
                ["limit"] = Limit,
                ["withinLimit"] = ratio <= Limit,
            };
            Console.WriteLine(JsonSerializer.Serialize(line));
            // Compares the unrounded ratio, as withinLimit does, so the exit code and the printed
            // verdict agree.
            return ratio <= Limit ? 0 : 1;
        }
        finally
        {
            GameWindow.Close();
        }
    }

    /// <summary>Whole frames, from the start of drawing to after the present.</summary>
    private static void Measure(Action frame, int count, List<double>? into)
    {
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            // With no list given, as in the warm-up, the frames still run but their times are
            // dropped.
            into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Takes the nearest rank and never interpolates: for five values the median is ceil(2.5) - 1 =
    /// index 2, the middle one; for four it is index 1, the lower of the middle two. The list must
    /// not be empty, since Math.Clamp throws when its upper bound is -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        // Sorts a copy, so the caller's list keeps its order of measurement.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Three decimals of a millisecond, for printing only; the budget checks use the full values.
    /// </summary>
    private static double Round(double ms) => Math.Round(ms, 3);

    /// <summary>The median of each start-up phase, in the order the programs report them.</summary>
    private static JsonObject PhaseMedians(List<Startup.Sample> samples)
    {
        var medians = new JsonObject();
        // A phase that only some samples report is still listed, with its median taken over those
        // samples alone. The filter also ensures that Percentile gets at least one value.
        foreach (string name in samples.SelectMany(s => s.PhasesMs.Keys).Distinct())
            medians[name] = Math.Round(Percentile(samples.Where(s => s.PhasesMs.ContainsKey(name)).Select(s => s.PhasesMs[name]).ToList(), 0.5), 1);
        return medians;
    }
}
