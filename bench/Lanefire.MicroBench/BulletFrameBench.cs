using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.MicroBench;

/// <summary>
/// One simulated frame (World.Step at 1/30 s) of the level with 1,000 bullets in flight. Each
/// iteration starts from a freshly built level played 8 seconds into its first encounters, with
/// the bullets released over the 60 units ahead of the runner and no range limit, and measures
/// the next 30 frames one by one: the same frames every iteration.
/// </summary>
[MemoryDiagnoser]
public class BulletFrameBench
{
    private const float FrameTime = 1f / 30f;
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Bullets { get; set; }

    [IterationSetup]
    public void Setup()
    {
        var world = new World(seed: 7);
        LevelBuilder.Register(world);
        _host = new HeadlessHost(world, FrameTime);
        _host.Load(LevelBuilder.SceneIndex);
        _host.Step(30 * 8);
        var runner = PlayerMovement.instance;
        runner.bulletData.range = 10000f; // nothing ends by range while it is measured
        var look = runner.availableGuns[0].bulletAttribute;
        var origin = runner.Transform.Position;
        var rng = new Random(5);
        for (int i = 0; i < Bullets; i++)
            runner.ReleaseBullet(origin + new Vector3((float)rng.NextDouble() * 8f - 4f, 1f, (float)rng.NextDouble() * 60f), look);
    }

    [Benchmark]
    [InvocationCount(30)]
    public void OneFrame() => _host.Step();
}
