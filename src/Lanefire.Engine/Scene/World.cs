using System.Numerics;

namespace Lanefire.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine: one scene of objects, the frame loop and the services that components use
/// (clock, random generator, input, physics, routines, scene loading).
/// </summary>
public sealed class World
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

    /// <summary>Build index of the scene loaded last, or −1.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>Number of completed scene loads, the first included.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Objects at the top of the scene, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Called during the draw point of every frame (after the routine phase).</summary>
    public Action<World>? Draw { get; set; }

    // ----- objects -----

    /// <summary>Make an empty scene object (a template when the parent is one).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool template = parent?.GameObject.IsTemplate ?? false;
        var go = new GameObject(this, name, template) { Id = nextObjectId++ };
        if (parent != null)
        {
            if (parent.GameObject.IsDestroyed) throw new InvalidOperationException($"Parent '{parent.GameObject.Name}' has been destroyed.");
            go.Transform.AttachChildForCopy(parent);
        }
        else if (template) templateRoots.Add(go);
        else AddRoot(go);
        go.RefreshActiveInHierarchy();
        return go;
    }

    /// <summary>Make a template: an object design outside the scene that gets no calls and is only copied.</summary>
    public GameObject CreateTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var go = new GameObject(this, name, isTemplate: true) { Id = nextObjectId++ };
        templateRoots.Add(go);
        return go;
    }

    internal GameObject NewObjectForCopy(GameObject original)
    {
        var go = new GameObject(this, original.Name, isTemplate: false) { Id = nextObjectId++ };
        go.CopyHeaderFrom(original);
        return go;
    }

    internal void AddRoot(GameObject go)
    {
        if (go.IsTemplate) return;
        go.InRootList = true;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.InRootList = false;
        roots.Remove(go);
    }

    /// <summary>Copy with no parent, at the original's world pose.</summary>
    public GameObject Instantiate(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Copy(original, null, original.Transform.Position, original.Transform.Rotation, keepLocal: false);
    }

    /// <summary>Copy under a parent, keeping the original's local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(parent);
        return Copy(original, parent, default, default, keepLocal: true);
    }

    /// <summary>Copy with no parent at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Copy(original, null, position, rotation, keepLocal: false);
    }

    public T Instantiate<T>(T original) where T : Component =>
        Counterpart(original, Instantiate(NotNull(original).GameObject));

    public T Instantiate<T>(T original, Transform parent) where T : Component =>
        Counterpart(original, Instantiate(NotNull(original).GameObject, parent));

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component =>
        Counterpart(original, Instantiate(NotNull(original).GameObject, position, rotation));

    private static T NotNull<T>(T? value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string? name = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, name);
        return value;
    }

    private T Counterpart<T>(T original, GameObject copy) where T : Component
    {
        int index = 0;
        foreach (var c in original.GameObject.Components)
        {
            if (ReferenceEquals(c, original)) break;
            if (c.GetType() == original.GetType()) index++;
        }
        foreach (var c in copy.Components)
            if (c is T t && c.GetType() == original.GetType() && index-- == 0) return t;
        throw new InvalidOperationException("Copied component not found.");
    }

    private GameObject Copy(GameObject original, Transform? parent, Vector3 position, Quaternion rotation, bool keepLocal)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it has been destroyed.");
        if (original.World != this) throw new InvalidOperationException($"'{original.Name}' belongs to another world.");
        if (parent != null && parent.GameObject.IsDestroyed) throw new InvalidOperationException("Cannot copy under a destroyed parent.");

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = Copier.CloneTree(this, original, map);
        Copier.CopyFields(map);

        if (parent != null && !parent.GameObject.IsTemplate)
        {
            clone.Transform.AttachChildForCopy(parent);
        }
        else if (parent != null)
        {
            throw new InvalidOperationException("Copies are made in the scene, not under templates.");
        }
        else
        {
            AddRoot(clone);
            if (!keepLocal)
            {
                clone.Transform.LocalPosition = position;
                clone.Transform.LocalRotation = rotation;
                // A copy made without parent keeps the original's world scale.
                clone.Transform.LocalScale = original.Transform.LossyScale;
            }
        }
        if (parent != null && !keepLocal) clone.Transform.SetPositionAndRotation(position, rotation);

        RegisterTree(clone);
        clone.RefreshActiveInHierarchy();
        return clone;
    }

    private void RegisterTree(GameObject go)
    {
        foreach (var c in go.Components) c.Register(this);
        foreach (var child in go.Transform.Children) RegisterTree(child.GameObject);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsTemplate) return;
        c.Register(this);
        if (go.ActiveInHierarchy && !loading)
        {
            CreateComponent(c);
            c.Activated();
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        var list = go.Components;
        if (nowActive)
        {
            if (loading) return;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Destroyed) continue;
                if (!c.Created) CreateComponent(c);
                else QueueFirstFrame(c);
                c.Activated();
                if (!go.ActiveInHierarchy) return; // a creation call switched the object off again
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++) list[i].StopAllRoutines();
        }
        Physics.OnActiveChanged(go, nowActive);
    }

    private void CreateComponent(Component c)
    {
        c.Created = true;
        c.CreationOrder = nextCreationOrder++;
        if (IsUpdatable(c.GetType())) updatables.Add(c);
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            Faults.Report(c, nameof(Component.OnCreate), e);
        }
        QueueFirstFrame(c);
    }

    private void QueueFirstFrame(Component c)
    {
        if (c.FirstFrameDone || c.FirstFrameQueued || c.Destroyed) return;
        c.FirstFrameQueued = true;
        firstFrameQueue.Add(c);
    }

    private static bool IsUpdatable(Type type)
    {
        lock (UpdatableTypes)
        {
            if (UpdatableTypes.TryGetValue(type, out bool u)) return u;
            var m = type.GetMethod(nameof(Component.OnFrame),
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            u = m != null && m.DeclaringType != typeof(Component);
            UpdatableTypes[type] = u;
            return u;
        }
    }

    /// <summary>
    /// Destroy an object and its children at the end of this frame, or after a delay in seconds of
    /// game time. Destroying twice is a no-op.
    /// </summary>
    public void Destroy(GameObject target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (float.IsNaN(delay) || delay < 0f) throw new ArgumentOutOfRangeException(nameof(delay), delay, "Delay must be zero or more seconds.");
        if (target.IsDestroyed) return;
        destroyQueue.Add((target, Clock.GameTime + delay));
    }

    private void OnDestroyedCall(Component c)
    {
        try
        {
            c.OnDestroyed();
        }
        catch (Exception e)
        {
            Faults.Report(c, nameof(Component.OnDestroyed), e);
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        bool wasActive = go.ActiveInHierarchy;
        go.IsDestroyed = true;
        if (wasActive) go.RefreshActiveInHierarchy();
        foreach (var c in go.Components)
        {
            c.StopAllRoutines();
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Created && IsUpdatable(c.GetType())) removedUpdatables++;
            c.Unregister(this);
            if (c.Created) OnDestroyedCall(c);
        }
        Physics.OnActiveChanged(go, false);
        go.Transform.DetachForDestroy();
        if (go.InRootList) RemoveRoot(go);
        templateRoots.Remove(go);
    }

    // ----- scenes -----

    public void RegisterScene(int buildIndex, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        scenes[buildIndex] = build;
    }

    /// <summary>
    /// Ask for a scene; it replaces the current one at the end of this frame. With
    /// <paramref name="seed"/> the random generator starts the new scene from that seed (the same
    /// seed, the same draws); without, from a seed drawn as the scene loads (see <see cref="LevelSeed"/>).
    /// </summary>
    public void LoadScene(int buildIndex, int? seed = null)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");
        pendingScene = buildIndex;
        pendingSeed = seed;
    }

    /// <summary>
    /// The seed the random generator was started from when the current scene loaded: loading
    /// again with it repeats every draw. The first load keeps the generator's own seed; later
    /// loads without a given seed draw a new one from the generator, so a seeded world stays
    /// reproducible from load to load.
    /// </summary>
    public int LevelSeed { get; private set; }

    /// <summary>Unload everything and build the scene now (hosts use this for the first load).</summary>
    public void LoadSceneNow(int buildIndex, int? seed = null)
    {
        if (!scenes.TryGetValue(buildIndex, out var build)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");
        pendingScene = -1;
        pendingSeed = null;
        int levelSeed = seed ?? (SceneLoads == 0 ? Random.Seed : Random.Range(0, int.MaxValue));
        Random.Reseed(levelSeed);
        LevelSeed = levelSeed;
        Unload();
        Clock.RestartLevel();
        CurrentScene = buildIndex;
        loading = true;
        try
        {
            build(this);
        }
        finally
        {
            loading = false;
        }
        // Creation calls in hierarchy order, for every active object.
        foreach (var root in roots.ToArray()) CreateInHierarchyOrder(root);
        SceneLoads++;
    }

    private void CreateInHierarchyOrder(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!c.Created && !c.Destroyed && go.ActiveInHierarchy)
            {
                CreateComponent(c);
                c.Activated();
            }
        }
        foreach (var child in go.Transform.Children.ToArray()) CreateInHierarchyOrder(child.GameObject);
    }

    private void Unload()
    {
        Faults.Clear();
        foreach (var root in roots.ToArray()) DestroyNow(root);
        foreach (var t in templateRoots.ToArray()) DestroyNow(t);
        roots.Clear();
        templateRoots.Clear();
        updatables.Clear();
        removedUpdatables = 0;
        firstFrameQueue.Clear();
        destroyQueue.Clear();
        Routines.Clear();
        Physics.Clear();
        Rendering.Clear();
    }

    // ----- the frame -----

    /// <summary>Step one frame with the given frame time in seconds.</summary>
    public void Step(float frameTime)
    {
        // 1. time and input
        Clock.Advance(frameTime);
        Input.BeginFrame(Clock.FrameTime);
        Routines.BeginFrame();

        // 2. first-frame set-ups (including those of objects created by earlier set-ups)
        RunFirstFrameSetups();

        // 3. physics: contacts that began since the last frame
        Physics.Step(Clock.FrameTime);

        // 4. the interface takes the pointer (button clicks), then per-frame steps in creation order
        Rendering.ProcessPointer(Input);
        var list = updatables;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.FirstFrameDone || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                Faults.Report(c, nameof(Component.OnFrame), e);
            }
        }

        // 5. routines waiting for the next frame or for seconds
        Routines.RunFramePhase();

        // 6. draw
        Draw?.Invoke(this);

        // 7. routines waiting for the end of the frame
        Routines.RunEndOfFramePhase();

        // 8. destroys and scene loads
        RunDestroys();
        if (pendingScene >= 0) LoadSceneNow(pendingScene, pendingSeed);
        Input.EndFrame();
        Faults.EndFrame();
    }

    private void RunFirstFrameSetups()
    {
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.FirstFrameQueued = false;
            if (c.Destroyed || c.FirstFrameDone) continue;
            if (!c.GameObject.ActiveInHierarchy) continue; // queued again when activated
            c.FirstFrameDone = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                Faults.Report(c, nameof(Component.OnFirstFrame), e);
            }
        }
        firstFrameQueue.Clear();
    }

    // kept between frames: something is waiting to be destroyed most frames
    private readonly List<GameObject> dueDestroys = new();

    private void RunDestroys()
    {
        if (destroyQueue.Count > 0)
        {
            float now = Clock.GameTime;
            int w = 0;
            var due = dueDestroys;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var entry = destroyQueue[i];
                if (entry.Due <= now) due.Add(entry.Target);
                else destroyQueue[w++] = entry;
            }
            destroyQueue.RemoveRange(w, destroyQueue.Count - w);
            foreach (var go in due) DestroyNow(go);
            due.Clear();
        }
        if (removedUpdatables > 64 && removedUpdatables > updatables.Count / 4)
        {
            updatables.RemoveAll(c => c.Destroyed);
            removedUpdatables = 0;
        }
    }

    /// <summary>Every live scene object, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var ch = go.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    /// <summary>The first live scene object with the given name, or null.</summary>
    public GameObject? Find(string name) => AllObjects().FirstOrDefault(g => g.Name == name);
}

/// <summary>The size of the drawing surface in pixels, set by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
