using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Soak;

public enum Player { Autoplay, Random }

/// <summary>How a run ended. Only <see cref="Fault"/> is a failure; the cap outcomes are reported.</summary>
public enum Outcome { FailPanel, SuccessPanel, CapInCrafting, CapPlaying, CapEnded, Fault }

/// <param name="Replay">For a fault, where its replay was saved (null when none was asked for or it could not be written).</param>
public sealed record RunResult(Player Player, int Seed, Outcome Outcome, long Frames, float RunnerZ, string? Fault, string? Replay = null);

/// <summary>
/// One whole run of the level on the engine's headless frame loop. Between frames it checks what
/// must always hold: the runner on the track, and no recycled track object left active behind
/// the runner past its recycle distance. Any exception or error line ends the run as a fault.
/// </summary>
public static class SoakRun
{
    public const float FrameTime = 1f / 30f;

    /// <summary>How far past its recycle distance an object may lag, besides one frame of running.</summary>
    private const float RecycleSlack = 1f;

    private const int CheckEvery = 15;

    /// <summary>Frames allowed between the end of the run and its panel: the delay plus the fade, at any frame time.</summary>
    private const int PanelFrames = 30 * 10;

    /// <param name="replays">Folder for the replays of faulty runs; null saves none.</param>
    public static RunResult Play(Player player, int seed, long frameCap, Action<string>? trace = null, float frameTime = FrameTime, string? replays = null)
    {
        var result = Run(player, seed, frameCap, trace, frameTime, out var steps, out var header);
        if (result.Outcome != Outcome.Fault || replays is null) return result;
        string path = Path.Combine(replays, $"{player.ToString().ToLowerInvariant()}-seed{seed}.rpl");
        try
        {
            using var writer = ReplayFile.Writer.Create(path, header, overwrite: true); // a seed that faults again replaces its older replay
            foreach (var step in steps) writer.Add(step.Input, step.Width, step.Height);
            return result with { Replay = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result with { Fault = $"{result.Fault} (its replay could not be saved: {e.Message})" };
        }
    }

    private static RunResult Run(Player player, int seed, long frameCap, Action<string>? trace, float frameTime,
        out List<ReplayStep> steps, out ReplayHeader header)
    {
        var world = new World(seed: seed);
        // what every step saw, as the game's --replay plays it back
        var recorded = steps = new List<ReplayStep>();
        header = new ReplayHeader(ReplayFile.CurrentGameVersion(), seed, frameTime, world.Screen.Width, world.Screen.Height, SceneChoice.Level);
        string? error = null;
        world.LogSink = (level, line) => { if (level == LogLevel.Error) error ??= line; };
        long frames = 0; // frames stepped so far
        try
        {
            LevelBuilder.Register(world);
            var host = new HeadlessHost(world, frameTime);
            host.Load(LevelBuilder.SceneIndex);
            Action<InputState, long> feed = player == Player.Autoplay ? new AutoPlayer(world).Feed : new RandomPlayer(world, seed * 7919 + 13).Feed;
            host.Script = (input, frame) =>
            {
                feed(input, frame);
                recorded.Add(new ReplayStep(input.PendingFeed, world.Screen.Width, world.Screen.Height));
            };
            int loads = world.SceneLoads;
            var runner = PlayerMovement.instance;
            long endedAt = -1;

            while (frames < frameCap)
            {
                host.Step();
                frames++;
                if (trace != null && frames % 150 == 0) trace(Describe(world, runner, frames));
                if (error != null) return Failed($"error logged: {error}");
                // the panel's next button reloads the level; a reload before the panel opens is a fault
                if (world.SceneLoads != loads) return Failed("the level reloaded before a result panel opened");

                var state = GameSurface.State(world);
                if (state == GameState.Playing)
                {
                    if (frames % CheckEvery == 0 && Check(world, runner) is { } broken) return Failed(broken);
                    continue;
                }
                if (endedAt < 0)
                {
                    endedAt = frames;
                    if (Check(world, runner) is { } broken) return Failed(broken);
                }
                bool success = state == GameState.Completed;
                if (GameSurface.ResultPanel(world) == (success ? GameState.Completed : GameState.Failed))
                    return Result(success ? Outcome.SuccessPanel : Outcome.FailPanel, null);
                if (frames - endedAt > PanelFrames) return Failed($"run ended ({state}) but no result panel opened in {PanelFrames} frames");
            }

            if (Check(world, runner) is { } last) return Failed(last);
            var outcome = !GameSurface.RunGoingOn(world) ? Outcome.CapEnded
                : runner.IsCrafting ? Outcome.CapInCrafting : Outcome.CapPlaying;
            return Result(outcome, null);

            RunResult Result(Outcome o, string? fault) => new(player, seed, o, frames, runner.Transform.Position.Z, fault);
            RunResult Failed(string why) => Result(Outcome.Fault, $"frame {frames}: {why}");
        }
        catch (Exception e)
        {
            return new RunResult(player, seed, Outcome.Fault, frames, float.NaN, $"frame {frames + 1}: {e}");
        }
    }

    /// <summary>One line about the run's state, for --trace.</summary>
    public static string Describe(World world, PlayerMovement runner, long frames)
    {
        var at = runner.Transform.Position;
        var zone = world.AllObjects().Select(g => g.GetComponent<CraftingZone>()).FirstOrDefault(z => z != null);
        return $"frame {frames}: runner ({at.X:F2}, {at.Y:F2}, {at.Z:F1}) state {GameSurface.State(world)} crafting {runner.IsCrafting} "
             + $"fallingBack {runner.IsFallingBack} guns {runner.LineupGuns.Count} zone activated {zone?.IsActivated} crafting {zone?.IsCrafting} finishing {zone?.IsFinishing}";
    }

    /// <summary>Null when all holds, else what broke.</summary>
    public static string? Check(World world, PlayerMovement runner)
    {
        var at = runner.Transform.Position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) return $"runner at {at}";
        if (MathF.Abs(at.X) > runner.boundaryX + 1e-3f) return $"runner x {at.X:F3} beyond the track's half width {runner.boundaryX}";
        if (at.Y < -0.5f || at.Y > 5f) return $"runner y {at.Y:F3} off the track";

        foreach (var go in world.AllObjects())
        {
            if (!go.ActiveInHierarchy || go.GetComponent<AutoDestruct>() is not { Enabled: true } recycled) continue;
            float distance = recycled.destructionDis == 0f ? 20f : recycled.destructionDis;
            float behind = at.Z - go.Transform.Position.Z;
            // out of the bullets' reach a placed object must be as good as new, its collider on
            if (-behind > runner.bulletData.range + 5f && go.GetComponent<Collider>() is { Enabled: false }
                && go.GetComponent<CardController>() is not { Released: true })
                return $"'{go.Name}' placed {-behind:F1} ahead of the runner with its collider off (used up, yet placed again)";
            if (behind > distance + RecycleSlack + runner.verSpeed * world.Clock.FrameTime)
                return $"'{go.Name}' still active {behind:F1} behind the runner (recycle distance {distance}"
                     + (recycled.poolList is { } pool ? $", {(pool.Contains(go.Transform) ? "listed" : "not listed")} in its pool)" : ", no pool)")
                     + (go.GetComponent<CardController>() is { } card ? $", card released {card.Released}" : "");
        }
        return null;
    }
}
