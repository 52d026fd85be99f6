namespace Lanefire.Engine;

// When components get their calls: registration, creation, first-frame set-up, activation and destroy.
public sealed partial class World
{
    private void RegisterTree(GameObject go)
    {
        // by index: the lists seen through their interfaces would box an enumerator per object
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) components[i].Register(this);
        for (int i = 0; i < go.Transform.ChildCount; i++) RegisterTree(go.Transform.GetChild(i).GameObject);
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
        // Children first, in order, without a copy of the list: each one destroyed leaves it
        // (one already destroyed stays, and is stepped over).
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount;)
        {
            var child = t.GetChild(i);
            DestroyNow(child.GameObject);
            i = t.IndexAfter(i, child);
        }
        bool wasActive = go.ActiveInHierarchy;
        go.IsDestroyed = true;
        if (wasActive) go.RefreshActiveInHierarchy();
        var components = go.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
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
}
