using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// What the level builder has made so far; each content step reads what earlier steps made
/// and adds its own. Later steps (track, crafting, end area) hook in here.
/// </summary>
public sealed class Level
{
    /// <param name="assets">Pictures kept from earlier builds of the level; none paints them afresh.</param>
    /// <param name="setup">Which level is played and with which upgrades; level 1 without any when null.</param>
    public Level(World world, LevelAssets? assets = null, RunSetup? setup = null)
    {
        World = world;
        Assets = assets ?? new LevelAssets();
        Setup = setup ?? RunSetup.First;
        Tuning = Setup.Tuning;
    }

    public World World { get; }

    /// <summary>The level number and upgrade levels this build plays.</summary>
    public RunSetup Setup { get; }

    /// <summary>This build's balance numbers: the level's, with the upgrades applied.</summary>
    public Tuning Tuning { get; }

    /// <summary>Where the run's end is banked; none in a level built on its own.</summary>
    public Career? Career { get; init; }

    /// <summary>Painted pictures shared by every build of the level in this world.</summary>
    public LevelAssets Assets { get; }

    public GameManager GameManager { get; internal set; } = null!;
    public PlayerMovement Runner { get; internal set; } = null!;

    /// <summary>The runner's camera object (<see cref="GameManager.playerCam"/>).</summary>
    public GameObject PlayerCamera { get; internal set; } = null!;

    public Canvas Canvas { get; internal set; } = null!;
    public UIManager Interface { get; internal set; } = null!;
    public ParticleSpawner Effects { get; internal set; } = null!;
    public Transform BulletContainer { get; internal set; } = null!;

    /// <summary>Parent of static scenery.</summary>
    public Transform Scenery { get; internal set; } = null!;

    /// <summary>The spawner that lays the track's floor pieces; the end area follows its latest piece.</summary>
    public SpawnController PlatformSpawner { get; internal set; } = null!;

    /// <summary>Every track spawner of the level (floor, side lane, decor, gates, obstacle sets).</summary>
    public List<SpawnController> Spawners { get; } = new();

    /// <summary>The spawner of gate sets, and those of the mixed obstacle sets before and after the crafting zone.</summary>
    public SpawnController GateSpawner { get; internal set; } = null!;

    public SpawnController ObstacleSpawnerBefore { get; internal set; } = null!;
    public SpawnController ObstacleSpawnerAfter { get; internal set; } = null!;

    internal GameObject? GateTemplate { get; set; }
    internal GameObject? ToughGateTemplate { get; set; }
    internal GameObject? GrowGateTemplate { get; set; }
    internal GameObject? EmptySlotTemplate { get; set; }

    /// <summary>The crafting stop.</summary>
    public CraftingZone? CraftingZone { get; internal set; }
    /// <summary>The end area with its rock wall.</summary>
    public EndArea? EndArea { get; internal set; }

    /// <summary>Card visual templates, indexed by <see cref="CardType"/> (<see cref="CardContent"/>).</summary>
    public CardObject[] CardVisuals { get; internal set; } = Array.Empty<CardObject>();

    /// <summary>The track card template, made on first use (<see cref="CardContent.Card"/>).</summary>
    public GameObject? TrackCard { get; internal set; }

    /// <summary>Lit white material for meshes tinted by vertex colour.</summary>
    public Material VertexLit { get; internal set; } = null!;

    // Obstacle templates, each built on first use (ObstacleContent).
    public GameObject? BrickWallTemplate { get; internal set; }
    public GameObject? CrateTemplate { get; internal set; }
    public GameObject? ChainSawTemplate { get; internal set; }
    public GameObject? SpikesTemplate { get; internal set; }
    public GameObject? StickEnemyTemplate { get; internal set; }
}
