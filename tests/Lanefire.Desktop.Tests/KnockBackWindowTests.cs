using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// A knock-back and a gate pass in a run played in the window with a real drag, checked on its
/// replay in this process (so in the session collection, never beside another level).
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class KnockBackWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-knock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void DraggedIntoACrateTheRunnerIsKnockedBackOnceWithOneShakeAndAGatePassFloatsItsEffect()
    {
        string replay = Path.Combine(_dir, "knocked.rpl");
        WindowPlay.Play(_dir, ["--seed", "5", "--frames", "240", "--fps", "60", "--record", replay], (x, window, _) =>
        {
            // a real drag to the right, into the crates of the first obstacle set
            x.MouseMove(window, 200, 760);
            x.MouseDown();
            for (int i = 0; i < 16; i++)
            {
                x.MouseMoveRelative(12, 0);
                Thread.Sleep(30);
            }
            x.MouseUp();
        });

        // the window's run, step for step: what it showed at the pass and how the camera moved
        using var playback = Playback.Open(new Options { Headless = true, ReplayPath = replay }, out string? refusal)!;
        Assert.Null(refusal);
        using var session = new GameSession(playback.Options, _ => { }, playback);
        var world = session.World;
        var runner = world.Find("Runner")!.GetComponent<PlayerMovement>()!;
        var cam = world.Find("PlayerCam")!.GetComponent<FollowCamera>()!;
        var floaters = world.Find("Floaters")!.GetComponent<Floaters>()!;
        var manager = world.Find("GameManager")!.GetComponent<GameManager>()!;
        int shakes = 0, gates = 0, popped = 0;
        float lastShake = 0f, minX = float.MaxValue, maxX = float.MinValue;
        while (!session.ReplayEnded)
        {
            session.Step();
            minX = Math.Min(minX, runner.Transform.Position.X);
            maxX = Math.Max(maxX, runner.Transform.Position.X);
            if (cam.ShakeLeft > lastShake) shakes++;
            lastShake = cam.ShakeLeft;
            if (manager.Stats.gatesPassed != gates)
            {
                gates = manager.Stats.gatesPassed;
                if (floaters.Showing.Any(t => t.StartsWith("Rate ") || t.StartsWith("Range "))) popped++;
            }
        }
        Assert.True(runner.KnockBacks >= 1, $"the drag never met a crate: the runner kept to x {minX:F2}..{maxX:F2} over {world.Clock.FrameCount} steps");
        Assert.Equal(runner.KnockBacks, shakes);
        Assert.True(gates >= 1 && popped == gates, $"{gates} gates passed, {popped} floated their effect");
    }
}
