using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components. Objects made with
/// <see cref="World.CreateTemplate"/> (and their children) are templates: they live outside the
/// scene, get no calls and are only copied.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    internal GameObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool InRootList;
    internal long Id;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            layer = value;
            if (Transform.Projectile is { Batch: { } batch } p) batch.SetLayer(p.Slot, value);
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>This object and all its parents are active (and it is a live scene object).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && !IsTemplate && (parent == null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (Transform.Projectile is { Batch: { } batch } p) batch.SetActive(p.Slot, now);
        World.OnActiveChanged(this, now);
        // by index rather than over a copy of the list (every hit switches a bullet off); a child
        // that a call above took away is stepped over, one it added is already up to date
        var t = Transform;
        for (int i = 0; i < t.ChildCount;)
        {
            var child = t.GetChild(i);
            child.GameObject.RefreshActiveInHierarchy();
            i = t.IndexAfter(i, child);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.Attach(this);
        components.Add(c);
        if (c is Rigidbody) PhysicsWorld.BodiesChanged(Transform);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        if (c is Rigidbody) PhysicsWorld.BodiesChanged(Transform);
    }

    /// <summary>Adds a copied component without telling the world yet (the copy is still being built).</summary>
    internal void AttachForCopy(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void CopyHeaderFrom(GameObject original)
    {
        Tag = original.Tag;
        layer = original.layer;
        activeSelf = original.activeSelf;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first. Inactive children are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // by index: the children list seen through its interface would box an enumerator per call
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void DetachFromRootList()
    {
        if (InRootList) World.RemoveRoot(this);
    }

    internal void AttachToRootList()
    {
        if (!InRootList && !IsDestroyed) World.AddRoot(this);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    // Shorthands used a lot by level code.
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
