using System.Diagnostics;
using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Bench;

/// <summary>
/// Steering key to the first drawn frame in which the runner has moved sideways, counted in drawn
/// frames, with the window's own pacing (whole steps of 1/30 s, drawn at 60 frames a second)
/// played out on a clock: the key arrives at many different points between two frames. Drawn as
/// the window draws the player's objects (ahead of the steps) and, beside it, as everything else
/// is drawn (blended between the last two steps); with how evenly each moves the runner while
/// the key is held (the spread of its sideways move from frame to frame). No window needed.
/// </summary>
public static class SteerBench
{
    public readonly record struct Result(double MedianFrames, double MaxFrames, double Unevenness);

    /// <summary>Sideways movement of less than this (world units, about half a pixel) is not seen.</summary>
    private const float Seen = 0.01f;

    public static (Result Ahead, Result Blended) Run(int seed, int samples = 40)
    {
        return (Measure(seed, samples, ahead: true), Measure(seed, samples, ahead: false));
    }

    private static Result Measure(int seed, int samples, bool ahead)
    {
        var frames = new List<double>();
        var spreads = new List<double>();
        var random = new Random(seed);
        for (int i = 0; i < samples; i++)
        {
            var (n, spread) = OnePress(seed, random.NextDouble(), ahead);
            frames.Add(n);
            if (spread is double s) spreads.Add(s);
        }
        frames.Sort();
        return new Result(frames[frames.Count / 2], frames[^1], spreads.Count == 0 ? double.NaN : spreads.Average());
    }

    /// <summary>Drawn frames until the runner is seen moved, the one that read the key being the first; the spread of the moves after.</summary>
    private static (int Frames, double? Spread) OnePress(int seed, double phase, bool ahead)
    {
        const double frameSeconds = 1.0 / 60;
        using var session = new GameSession(new Options { Seed = seed, Mute = true }, _ => { });
        var poses = new PoseHistory();
        var pacer = new StepPacer(session.StepTime);
        var world = session.World;
        for (int i = 0; i < 45; i++) session.Step(); // running, the steering hint gone
        var runner = GameSurface.PlayerObjects(world).Player ?? throw new InvalidOperationException("no runner");
        // the key lands somewhere within a frame: the pacer holds that much already
        pacer.Take(phase * session.StepTime);
        // one frame before the key, to know where the runner is drawn
        session.Advance(pacer.Take(frameSeconds), poses.Capture);
        poses.Begin(world, pacer.Alpha);
        float last = poses.Pose(runner).Translation.X;
        int? seenIn = null;
        var moves = new List<double>();
        for (int frame = 1; frame <= 60; frame++)
        {
            world.Input.FeedKey(Key.Right, true);
            int due = pacer.Take(frameSeconds);
            poses.Player = ahead ? runner : null;
            session.Advance(due, poses.Capture);
            poses.Begin(world, pacer.Alpha);
            float x = poses.Pose(runner).Translation.X;
            if (seenIn is null && MathF.Abs(x - last) > Seen) seenIn = frame;
            if (frame > 30) moves.Add(x - last);
            last = x;
        }
        double? spread = moves.Count > 1 ? StdDev(moves) / Math.Max(1e-6, Math.Abs(moves.Average())) : null;
        return (seenIn ?? 61, spread);
    }

    private static double StdDev(List<double> values)
    {
        double mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }
}
