namespace Lanefire.Engine;

// Scenes by build index: registering them, loading one (now or at the end of the frame) and unloading.
public sealed partial class World
{
    /// <summary>Build index of the scene loaded last, or −1.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>Number of completed scene loads, the first included.</summary>
    public int SceneLoads { get; private set; }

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
}
