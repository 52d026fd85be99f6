using System.Numerics;

namespace Lanefire.Engine;

// Scene objects and templates: making them, copying them and finding them.
public sealed partial class World
{
    /// <summary>Objects at the top of the scene, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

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
        CheckCopyable(original);
        if (parent != null && parent.GameObject.IsDestroyed) throw new InvalidOperationException("Cannot copy under a destroyed parent.");
        return Enter(CloneTree(original), original.Transform.LossyScale, parent, position, rotation, keepLocal);
    }

    private void CheckCopyable(GameObject original)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it has been destroyed.");
        if (original.World != this) throw new InvalidOperationException($"'{original.Name}' belongs to another world.");
    }

    private GameObject CloneTree(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = Copier.CloneTree(this, original, map);
        Copier.CopyFields(map);
        return clone;
    }

    /// <summary>Puts a fresh clone into the scene: under its parent or at the top, then registered.</summary>
    private GameObject Enter(GameObject clone, Vector3 lossyScale, Transform? parent, Vector3 position, Quaternion rotation, bool keepLocal)
    {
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
                clone.Transform.LocalScale = lossyScale;
            }
        }
        if (parent != null && !keepLocal) clone.Transform.SetPositionAndRotation(position, rotation);

        RegisterTree(clone);
        clone.RefreshActiveInHierarchy();
        return clone;
    }

    // ----- copies made ahead -----

    /// <summary>
    /// Copies <paramref name="original"/> now and keeps the copy out of the scene until it is
    /// placed: it gets no calls, no object or collider numbers and no registration before then.
    /// Placing it is then what copying the original at that moment would have been, without the
    /// copying (the allocation and reflection stay here, at load).
    /// </summary>
    public ReadyCopy CopyAhead(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        CheckCopyable(original);
        // the numbers the clone took are given back: it is numbered when placed
        long firstId = nextObjectId;
        var clone = CloneTree(original);
        nextObjectId = firstId;
        MadeAhead(clone);
        return new ReadyCopy(original, clone, original.Transform.LossyScale);
    }

    private void MadeAhead(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            try
            {
                components[i].OnMadeAhead();
            }
            catch (Exception e)
            {
                Faults.Report(components[i], nameof(Component.OnMadeAhead), e);
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) MadeAhead(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Places a copy made ahead under a parent, keeping the original's local pose: <see cref="Instantiate(GameObject, Transform)"/> without the copying.</summary>
    public GameObject Place(ReadyCopy ready, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.GameObject.IsDestroyed) throw new InvalidOperationException("Cannot copy under a destroyed parent.");
        // refused before the copy is taken and numbered, so a refused placement leaves it waiting
        if (parent.GameObject.IsTemplate) throw new InvalidOperationException("Copies are made in the scene, not under templates.");
        return Enter(TakeReady(ready), ready.LossyScale, parent, default, default, keepLocal: true);
    }

    /// <summary>Places a copy made ahead with no parent at a world pose: <see cref="Instantiate(GameObject, Vector3, Quaternion)"/> without the copying.</summary>
    public GameObject Place(ReadyCopy ready, Vector3 position, Quaternion rotation) =>
        Enter(TakeReady(ready), ready.LossyScale, null, position, rotation, keepLocal: false);

    private GameObject TakeReady(ReadyCopy ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        if (ready.World != this) throw new InvalidOperationException($"The copy of '{ready.Original.Name}' was made for another world.");
        CheckCopyable(ready.Original);
        var clone = ready.Take();
        // numbered now, in the order a copy made now would be, so what keys on object numbers sees no difference
        NumberTree(clone);
        return clone;
    }

    private void NumberTree(GameObject go)
    {
        go.Id = nextObjectId++;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) NumberTree(children[i].GameObject);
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
