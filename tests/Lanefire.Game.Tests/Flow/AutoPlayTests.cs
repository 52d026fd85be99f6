using System.Numerics;
using Lanefire.Engine;
using Xunit.Abstractions;

namespace Lanefire.Game.Tests.Flow;

/// <summary>Whole runs of the real level, played by the scripted player or by nobody.</summary>
[Collection(SceneCollection.Name)]
public class AutoPlayTests
{
    private readonly ITestOutputHelper output;

    public AutoPlayTests(ITestOutputHelper output) => this.output = output;

    private sealed record Run(World World, HeadlessHost Host, List<string> Errors);

    private static Run Load(int seed)
    {
        var world = new World(seed: seed);
        var errors = new List<string>();
        world.LogSink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return new Run(world, host, errors);
    }

    private static bool Ended() => GameManager.instance.gameState != GameState.Playing;

    [Fact]
    public void Probe()
    {
        var run = Load(1);
        var auto = new AutoPlayer(run.World);
        run.Host.Script = auto.Feed;
        bool craftedSeen = false;
        float lastLog = 0;
        for (int i = 0; i < 30 * 200 && !Ended(); i++)
        {
            run.Host.Step();
            var r = PlayerMovement.instance;
            if (r.IsCrafting) craftedSeen = true;
            if (run.World.Clock.LevelTime - lastLog > 5f)
            {
                lastLog = run.World.Clock.LevelTime;
                output.WriteLine($"t={lastLog:F0} z={r.Transform.Position.Z:F0} x={r.Transform.Position.X:F1} guns={r.genericGuns.Count} lv={string.Join(",", r.genericGuns.Select(g => g.GunLevel))} cash={GameManager.instance.CashValue} rate={r.bulletData.curSpeed:F1} range={r.bulletData.range:F0} crafting={r.IsCrafting}");
            }
        }
        output.WriteLine($"end t={run.World.Clock.LevelTime:F1} state={GameManager.instance.gameState} crafted={craftedSeen} guns={PlayerMovement.instance.genericGuns.Count} cash={GameManager.instance.CashValue} errors={string.Join("|", run.Errors)}");
    }
}
