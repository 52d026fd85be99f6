namespace Lanefire.Engine;

/// <summary>
/// The engine: one scene of objects, the frame loop and the services that components use
/// (clock, random generator, input, physics, routines, scene loading). Its objects, their
/// lifecycle, the scenes and the frame step each have their own file beside this one.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> templateRoots = new();
    private readonly List<Component> updatables = new();
    private readonly List<Component> firstFrameQueue = new();
    private readonly List<(GameObject Target, float Due)> destroyQueue = new();
    private readonly Dictionary<int, Action<World>> scenes = new();
    private static readonly Dictionary<Type, bool> UpdatableTypes = new();
    private long nextCreationOrder;
    private long nextObjectId;
    private bool loading;
    private int pendingScene = -1;
    private int? pendingSeed;
    private int removedUpdatables;

    public World(int? seed = null)
    {
        Random = seed is int s ? new GameRandom(s) : new GameRandom();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(Clock);
        Faults = new FaultLog(this);
    }

    public Clock Clock { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public RoutineScheduler Routines { get; }
    public RenderRegistry Rendering { get; } = new();

    /// <summary>Sound clips and the plays asked for; kept across scene loads, like the clock.</summary>
    public AudioSystem Audio { get; }
    public Screen Screen { get; } = new();

    /// <summary>What components' calls threw: each is caught at its call and logged as one error line.</summary>
    public FaultLog Faults { get; }

    /// <summary>Error lines logged so far (faults and <see cref="LogError"/> calls alike).</summary>
    public long ErrorsLogged { get; private set; }

    /// <summary>Where log lines go; the default writes to standard error.</summary>
    public Action<LogLevel, string> LogSink { get; set; } = (level, line) =>
        Console.Error.WriteLine(level == LogLevel.Error ? "error: " + line : line);

    public void Log(string line) => LogSink(LogLevel.Info, line);
    public void LogError(string line)
    {
        ErrorsLogged++;
        LogSink(LogLevel.Error, line);
    }

    /// <summary>Called during the draw point of every frame (after the routine phase).</summary>
    public Action<World>? Draw { get; set; }
}
