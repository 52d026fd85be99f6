using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The last stretch of the level: keeps itself a fixed distance beyond the latest platform piece
/// while the run is on, builds the wall of numbered rocks one layer a frame, marks the runner's
/// arrival, and ends the run in success when the runner breaks through the wall.
/// </summary>
public sealed class EndArea : Component
{
    public static EndArea instance = null!;

    /// <summary>The spawner that lays the platform pieces; the end area follows its latest piece.</summary>
    public SpawnController platformSpawner = null!;

    /// <summary>Distance along z from the base of the spawner's latest piece to the end area.</summary>
    public float platformOffsetZ;

    public ParticleSystem confettiFX = null!;

    /// <summary>How far before the end area the runner counts as arrived.</summary>
    public float playerOffset;

    /// <summary>Rock design; its root carries a <see cref="Rock"/>.</summary>
    public GameObject rockObj = null!;

    /// <summary>Number of rock layers in depth.</summary>
    public int chestboxCols;

    /// <summary>Parent of every rock; rock positions are in its local space.</summary>
    public Transform rockContainer = null!;

    /// <summary>Wall spacing: x between the rocks of one layer, z between layers (y unused).</summary>
    public Vector3 rockDis;

    /// <summary>Local position of the middle rock of the first layer.</summary>
    public Vector3 chestInitPos;

    public int initChestStrength;
    public int strengthInc;

    /// <summary>What each rock's cash note pays per point of the rock's strength.</summary>
    public double cashScale = 1.0;

    public GameObject endCam = null!;

    /// <summary>The trigger beyond the last layer; the runner passing it has broken through.</summary>
    public WallExit? wallExit;

    /// <summary>Distance along z from the last layer to <see cref="wallExit"/>.</summary>
    public float exitGap = 3f;

    /// <summary>Seconds from the break-through to the success panel.</summary>
    public float successDelay = 1.5f;

    private const int Rows = 3;

    private Transform player = null!;
    private float endPlayerPos;
    private float endCheckPos;
    private bool endStarted;
    private PlayerMovement playerMove = null!;
    private readonly List<Rock> rocks = new();
    private int layersBuilt;

    /// <summary>True once the runner has passed the arrival line.</summary>
    public bool EndStarted => endStarted;

    /// <summary>World z of the end area.</summary>
    public float EndCheckPos => endCheckPos;

    /// <summary>World z beyond which the runner has arrived.</summary>
    public float EndPlayerPos => endPlayerPos;

    /// <summary>Layers made so far.</summary>
    public int LayersBuilt => layersBuilt;

    /// <summary>Every rock made so far, layer by layer, three to a layer.</summary>
    public IReadOnlyList<Rock> Rocks => rocks;

    /// <summary>Rocks broken so far.</summary>
    public int RocksBroken
    {
        get
        {
            int n = 0;
            for (int i = 0; i < rocks.Count; i++)
                if (!rocks[i].GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// How deep the runner's path is open: the layers broken, from the front, in the column the
    /// runner's figure is in. Rocks the outer guns break beside it open no path, so the panel,
    /// the stats line and the balance figures all read the depth the runner could have run.
    /// </summary>
    public int LayersBroken => PathLayersBroken(RunnerColumn);

    /// <summary>The column (0 left, 1 middle, 2 right) the runner's figure is in; the middle one before the runner is known.</summary>
    public int RunnerColumn => playerMove != null && playerMove.Exists() ? ColumnOf(playerMove.FigureX) : 1;

    /// <summary>Layers broken in one column, counted from the front up to the first rock standing.</summary>
    public int PathLayersBroken(int column)
    {
        int layers = 0;
        for (int i = 0; i < layersBuilt; i++)
        {
            if (rocks[i * Rows + column].GameObject.ActiveSelf) break;
            layers++;
        }
        return layers;
    }

    /// <summary>The column (0 left, 1 middle, 2 right) whose rocks stand across world x <paramref name="worldX"/>.</summary>
    public int ColumnOf(float worldX)
    {
        float local = worldX - ColumnX(1);
        return Math.Clamp((int)MathF.Round(local / rockDis.X) + 1, 0, Rows - 1);
    }

    /// <summary>World x of a column's centre.</summary>
    public float ColumnX(int column) =>
        rockContainer.TransformPoint(new Vector3(chestInitPos.X + rockDis.X * (column - 1), 0f, 0f)).X;

    protected override void OnCreate()
    {
        instance = this;
        PlaceExit();
        StartRoutine(SpawnRocks());
    }

    protected override void OnFirstFrame()
    {
        playerMove = PlayerMovement.instance;
        player = playerMove.Transform;
    }

    protected override void OnFrame()
    {
        if (GameManager.instance.gameState == GameState.Playing)
        {
            float a = platformSpawner.nextPos.Z + platformOffsetZ;
            endCheckPos = a;
            endPlayerPos = a - playerOffset;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, endCheckPos);
        }

        if (player.Position.Z > endPlayerPos && !endStarted)
            endStarted = true;

        // the runner may change columns: the count follows it until the run ends
        if (GameManager.instance.gameState == GameState.Playing && layersBuilt > 0)
            GameManager.instance.Stats.wallLayersBroken = LayersBroken;
    }

    /// <summary>Builds the wall, one layer of three rocks per frame, layer 0 first.</summary>
    private IEnumerator SpawnRocks()
    {
        for (int i = 0; i < chestboxCols; i++)
        {
            yield return Wait.EndOfFrame;
            for (int j = 0; j < Rows; j++)
            {
                int r = j - 1;
                var rock = Instantiate(rockObj, rockContainer).GetComponent<Rock>()!;
                rock.Transform.LocalPosition = new Vector3(
                    chestInitPos.X + rockDis.X * r,
                    chestInitPos.Y,
                    chestInitPos.Z + rockDis.Z * i);
                rock.SetMaxHealth(initChestStrength + i * strengthInc);
                rock.cashNote.cashVal *= cashScale;
                rock.wall = this;
                rocks.Add(rock);
            }
            layersBuilt = i + 1;
        }
    }

    /// <summary>A rock of this wall broke: the run's count of layers opened may have grown.</summary>
    internal void RockBroken()
    {
        GameManager.instance.Stats.wallLayersBroken = LayersBroken;
    }

    /// <summary>Switches to the end-of-level view: the end camera and a confetti burst.</summary>
    internal void GameCompleted()
    {
        GameManager.instance.playerCam.SetActive(false);
        endCam.SetActive(true);
        confettiFX.Play();
    }

    /// <summary>
    /// The runner is through the wall: the run ends in success. Only a run still being played can
    /// end, so a rock's touch in the same frame and this never open both panels.
    /// </summary>
    internal void BreakThrough()
    {
        if (GameManager.instance.gameState != GameState.Playing) return;
        World.Audio.Play(Sfx.Fanfare);
        GameCompleted();
        GameManager.instance.GameCompleted(true, successDelay);
    }

    /// <summary>The exit stands <see cref="exitGap"/> beyond the last layer, whatever the wall's depth.</summary>
    private void PlaceExit()
    {
        if (wallExit == null) return;
        int last = Math.Max(chestboxCols - 1, 0);
        wallExit.Transform.SetParent(rockContainer, keepWorldPose: false);
        wallExit.Transform.LocalPosition = new Vector3(
            chestInitPos.X,
            chestInitPos.Y,
            chestInitPos.Z + rockDis.Z * last + exitGap);
    }
}
