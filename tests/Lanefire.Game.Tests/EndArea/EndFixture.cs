using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

/// <summary>Values a test can change before the runner and a nearby end area are built.</summary>
internal sealed class EndSetup
{
    /// <summary>Base z of the platform spawner's latest piece; the end area stands <see cref="OffsetZ"/> beyond it.</summary>
    public float NextZ = 20f;
    public float OffsetZ;

    /// <summary>Changes to the end area's authored values (the level's otherwise).</summary>
    public Action<EndArea>? Area { get; set; }

    /// <summary>Content made while the scene is built, before the end area.</summary>
    public Action<World, RunnerFixture>? Before { get; set; }

    /// <summary>Runner set-up (speed, bullet power, frame time, …).</summary>
    public Action<RunnerSetup>? Runner { get; set; }
}

/// <summary>
/// The small runner scene with the level's end area a short way ahead. The platform spawner is
/// an idle stand-in on an inactive object: tests move its <c>nextPos</c> by hand.
/// </summary>
internal sealed class EndFixture
{
    public readonly RunnerFixture Run;
    public SpawnController Spawner = null!;
    public Material Stone = null!;

    private EndFixture(EndSetup setup)
    {
        Run = RunnerFixture.Create(s =>
        {
            setup.Runner?.Invoke(s);
            s.Extra = (world, run) => Build(world, run, setup);
        });
    }

    public static EndFixture Create(Action<EndSetup>? configure = null)
    {
        var setup = new EndSetup();
        configure?.Invoke(setup);
        return new EndFixture(setup);
    }

    public EndArea Area => EndArea.instance;
    public HeadlessHost Host => Run.Host;
    public World World => Run.World;
    public PlayerMovement Runner => Run.Runner;
    public GameManager Manager => Run.Manager;
    public UIManager Panels => Run.Panels;

    public Rock RockAt(int layer, int column) => Area.Rocks[layer * 3 + column];

    /// <summary>Build the whole wall (one layer a frame).</summary>
    public void BuildWall() => Host.Step(Area.chestboxCols);

    private void Build(World world, RunnerFixture run, EndSetup setup)
    {
        setup.Before?.Invoke(world, run);
        var holder = world.CreateObject("Platforms");
        holder.SetActive(false);
        Spawner = holder.AddComponent<SpawnController>();
        Spawner.nextPos = new Vector3(0f, 0f, setup.NextZ);

        Stone = Materials.Lit("Stone", Color.White);
        var level = new Level(world) { VertexLit = Stone };
        var area = EndAreaContent.Build(level, Spawner, setup.OffsetZ);
        setup.Area?.Invoke(area);
    }

    /// <summary>A lone rock of the level's design, away from the runner's line of fire.</summary>
    public Rock LoneRock(Vector3 position, float strength)
    {
        var rock = World.Instantiate(Area.rockObj, position, Quaternion.Identity).GetComponent<Rock>()!;
        rock.SetMaxHealth(strength);
        return rock;
    }

    /// <summary>Fire one bullet straight at a rock's face and let it arrive.</summary>
    public void Shoot(Rock rock)
    {
        var face = rock.Transform.Position + new Vector3(0f, 1.1f, -EndAreaContent.RockSize.Z * 0.5f - 1.5f);
        Runner.ReleaseBullet(face, Runner.genericGuns[0].bulletAttribute);
        Host.Step(4);
    }
}
