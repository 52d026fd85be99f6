using System.Collections;
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A behaviour or piece of data attached to a scene object. The world calls the lifecycle
/// methods: <see cref="OnCreate"/> once when the component comes to life in the scene,
/// <see cref="OnFirstFrame"/> before its first frame, <see cref="OnFrame"/> every frame while
/// active and enabled, and <see cref="OnTriggerEnter"/> when one of the object's colliders
/// begins to touch another.
/// </summary>
public abstract class Component
{
    [Authored] private bool enabled = true;

    private GameObject? gameObject;
    private Transform? transform; // the object's, kept here: movers reach it every step
    private List<Routine>? routines;

    internal bool Created;
    internal bool FirstFrameDone;
    internal bool FirstFrameQueued;
    internal bool Destroyed;
    internal long CreationOrder;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => transform ?? throw new InvalidOperationException("Component is not attached.");
    public World World => GameObject.World;
    public string Tag => GameObject.Tag;

    /// <summary>Disabling stops the per-frame step only; routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && gameObject is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>True until the component or its object has been destroyed.</summary>
    internal bool Alive => !Destroyed && gameObject is { IsDestroyed: false };

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = owner.Transform;
    }

    internal bool HasObject => gameObject is not null;

    /// <summary>Engine components join their subsystem here (colliders, renderers, cameras, …).</summary>
    internal virtual void Register(World world) { }

    internal virtual void Unregister(World world) { }

    /// <summary>The object became active in the hierarchy (after the creation call, if that came first).</summary>
    internal virtual void Activated() { }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnEnabledChanged() { }

    /// <summary>Called when the component is removed for good.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Called once on each component of a copy made ahead (<see cref="World.CopyAhead"/>) while
    /// it waits outside the scene: make here what the first use would otherwise make in a frame.
    /// The object is in no scene yet: no other calls have come, and none of its parts is registered.
    /// </summary>
    protected internal virtual void OnMadeAhead() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Start a frame routine hosted by this component. Its first step runs inside this call.
    /// A host whose object is inactive cannot run routines: the routine is returned stopped,
    /// exactly as if the host had been deactivated right after starting it.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = steps is RoutineSteps again ? Again(again) : new Routine(steps, this);
        if (!IsHostAlive)
        {
            routine.Stop();
            return routine;
        }
        (routines ??= new List<Routine>()).Add(routine);
        World.Routines.Start(routine);
        return routine;
    }

    // The routine object a restartable routine ran on last, stopped and rewound; a new one the
    // first time, or when it ran on another host.
    private Routine Again(RoutineSteps steps)
    {
        var last = steps.LastRun;
        last?.Stop();
        if (last == null || last.Host != this) return steps.LastRun = new Routine(steps, this);
        last.Rewind();
        return last;
    }

    internal bool IsHostAlive => gameObject is { ActiveInHierarchy: true, IsDestroyed: false } && !Destroyed;

    // room in the list of routines for one more, made before any is started
    internal void ReserveRoutine()
    {
        routines ??= new List<Routine>();
        reservedRoutines++;
        if (routines.Capacity < reservedRoutines) routines.Capacity = reservedRoutines;
    }

    private int reservedRoutines;

    internal void Adopt(Routine routine) => (routines ??= new List<Routine>()).Add(routine);

    internal void Forget(Routine routine) => routines?.Remove(routine);

    /// <summary>Stop every routine this component hosts.</summary>
    public void StopAllRoutines()
    {
        if (routines == null) return;
        // from the last: each stop takes its routine off the list
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    internal int RoutineCount => routines?.Count ?? 0;

    public override string ToString() => $"{GetType().Name} on '{gameObject?.Name}'";

    // Convenience for game code: the world's copy and destroy operations.
    public GameObject Instantiate(GameObject original) => World.Instantiate(original);
    public GameObject Instantiate(GameObject original, Transform parent) => World.Instantiate(original, parent);
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => World.Instantiate(original, position, rotation);
    public T Instantiate<T>(T original) where T : Component => World.Instantiate(original);
    public T Instantiate<T>(T original, Transform parent) where T : Component => World.Instantiate(original, parent);
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component => World.Instantiate(original, position, rotation);
    public void Destroy(GameObject target, float delay = 0f) => World.Destroy(target, delay);
}
