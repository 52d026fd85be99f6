using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// What the level builder has made so far; each content step reads what earlier steps made
/// and adds its own. Later steps (track, crafting, end area) hook in here.
/// </summary>
public sealed class Level
{
    public Level(World world) => World = world;

    public World World { get; }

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

    /// <summary>The temporary floor under the runner; the track spawner replaces it.</summary>
    public GameObject? Floor { get; internal set; }

    /// <summary>Card visual templates, indexed by <see cref="CardType"/> (<see cref="CardContent"/>).</summary>
    public CardObject[] CardVisuals { get; internal set; } = Array.Empty<CardObject>();

    /// <summary>The track card template, made on first use (<see cref="CardContent.Card"/>).</summary>
    public GameObject? TrackCard { get; internal set; }

    /// <summary>Lit white material for meshes tinted by vertex colour.</summary>
    public Material VertexLit { get; internal set; } = null!;
}
