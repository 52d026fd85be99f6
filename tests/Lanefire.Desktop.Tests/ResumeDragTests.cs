using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Steering right after a resume, played in the window and checked on the replay in this process:
/// loading a level here, it runs in the session collection, never beside another level.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class ResumeDragTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-resume-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void ADragATenthOfASecondAfterResumingSteers()
    {
        string replay = Path.Combine(_dir, "resumed.rpl");
        WindowPlay.Play(_dir, ["--seed", "5", "--frames", "240", "--fps", "60", "--record", replay], (x, window, _) =>
        {
            x.MouseMove(window, 200, 760);
            x.Key("Escape");
            Thread.Sleep(400);
            x.KeyDown("Escape"); // resumes on the press
            x.KeyUp("Escape");
            Thread.Sleep(100); // the tenth of a second after resuming is what is tried here
            x.MouseDown();
            for (int i = 0; i < 12; i++)
            {
                x.MouseMoveRelative(12, 0);
                Thread.Sleep(30);
            }
            x.MouseUp();
        });
        var steps = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion()).Steps;
        var dragged = steps.Where(s => s.Input.PointerHeld).Select(s => s.Input.Pointer.X).ToList();
        Assert.True(dragged.Count > 5 && dragged[^1] - dragged[0] > 80, $"drag of {dragged.Count} steps from x {dragged.FirstOrDefault()} to {dragged.LastOrDefault()}");
        Assert.Equal(1, steps.Count(s => s.Input.PointerPressed));

        // played back, the runner moved right with it
        using var playback = Playback.Open(new Options { Headless = true, ReplayPath = replay }, out string? refusal)!;
        Assert.Null(refusal);
        using var session = new GameSession(playback.Options, _ => { }, playback);
        // this session's own runner: other lanes may have levels of their own loaded in this process
        var runner = session.World.Find("Runner")!.Transform;
        float before = float.NaN;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Input.PointerPressed) before = runner.Position.X;
            session.Step();
        }
        float after = runner.Position.X;
        Assert.True(after - before > 0.5f, $"the runner went from x {before:F2} to {after:F2}");
    }
}
