using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>A new window size while paused at the crafting table: the picture refits at once, the run stays the same run.</summary>
[Collection(SessionCollection.Name)]
public class RefitWhilePausedTests
{
    private static TableCamera Table(DeskRig rig) =>
        rig.World.Rendering.Cameras.Select(c => c.GetComponent<TableCamera>()).First(t => t is not null)!;

    private static (Vector3, Quaternion) Pose(TableCamera table) => (table.Transform.Position, table.Transform.Rotation);

    private static void Resize(DeskRig rig, int width, int height)
    {
        rig.Held.Width = width;
        rig.Held.Height = height;
    }

    [Fact]
    public void ANewSizeWhilePausedAtTheTableRefitsTheCameraAndTheCaptionsWithoutAStep()
    {
        var rig = new DeskRig(seed: 4);
        rig.TickUntil(() => DeskRig.Runner.IsCrafting);
        rig.Ticks(45); // the table is laid out, its captions shown
        var table = Table(rig);
        Assert.Same(table.GetComponent<Camera>(), rig.World.Rendering.MainCamera);
        var caption = table.captions[0];
        Assert.True(caption.IsActiveAndEnabled);
        rig.Tick(HostKeys.Escape);
        long frames = rig.World.Clock.FrameCount;
        var pose = Pose(table);
        var captionAt = caption.GetComponent<UiRect>()!.AnchoredPosition;

        Resize(rig, 1600, 900); // fullscreen on a wide monitor
        rig.Tick();

        Assert.True(rig.Desk.Paused);
        Assert.Equal(frames, rig.World.Clock.FrameCount);
        Assert.Equal((1600, 900), (rig.World.Screen.Width, rig.World.Screen.Height));
        var refitted = Pose(table);
        Assert.NotEqual(pose, refitted);
        var captionNow = caption.GetComponent<UiRect>()!.AnchoredPosition;
        Assert.NotEqual(captionAt, captionNow);

        // what the steps make of that size once the game goes on is what the pause showed
        rig.Tick(HostKeys.Escape);
        rig.Ticks(3);
        Assert.True(DeskRig.Runner.IsCrafting);
        Assert.Equal(refitted, Pose(table));
        Assert.Equal(captionNow, caption.GetComponent<UiRect>()!.AnchoredPosition);
    }

    /// <summary>
    /// A seeded scripted run to its end, paused at the table with the window resized there
    /// (to <paramref name="width"/> × <paramref name="height"/>, or there and back), or resized at
    /// the same step without a pause; recorded when <paramref name="record"/> is given.
    /// </summary>
    private static string Run(string how, int width, int height, string? record = null)
    {
        Playback? playback = record is null ? null : Playback.Open(new Options { Seed = 4, Autoplay = true, RecordPath = record }, out _);
        var rig = playback is null ? new DeskRig(seed: 4, autoplay: true) : new DeskRig(playback.Options, playback);
        rig.TickUntil(() => DeskRig.Runner.IsCrafting);
        rig.Ticks(10);
        switch (how)
        {
            case "paused, resized":
            case "paused, resized and back":
                rig.Tick(HostKeys.Escape);
                rig.Ticks(5);
                Resize(rig, width, height);
                rig.Ticks(20);
                if (how == "paused, resized and back") Resize(rig, 540, 960);
                rig.Ticks(20);
                rig.Tick(HostKeys.Escape);
                break;
            case "resized":
                rig.Ticks(5);
                Resize(rig, width, height);
                rig.Tick();
                break;
        }
        rig.TickUntil(() => rig.Session.RunEnded);
        string stats = StatsLine.Outcome(rig.Session.Report());
        rig.Session.Dispose();
        playback?.Dispose();
        return stats;
    }

    [Fact]
    public void APausedAndResizedRunEndsAsTheSameRunWithoutThePauseAndItsReplayToo()
    {
        string straight = Run("straight", 540, 960);
        Assert.Contains("\"gunsCrafted\":", straight);
        Assert.Equal(straight, Run("paused, resized and back", 1600, 900));

        string path = Path.Combine(Path.GetTempPath(), $"lanefire-refit-{Guid.NewGuid():N}.replay");
        try
        {
            string resized = Run("resized", 1600, 900);
            Assert.Equal(resized, Run("paused, resized", 1600, 900, record: path));
            using var replay = Playback.Open(new Options { ReplayPath = path }, out string? bad);
            Assert.Null(bad);
            var rig = new DeskRig(replay!.Options, replay);
            rig.TickUntil(() => rig.Session.ReplayEnded);
            Assert.Equal(resized, StatsLine.Outcome(rig.Session.Report()));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
