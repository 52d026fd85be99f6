using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived and cached; any local change invalidates the cache of the whole subtree.
/// </summary>
public sealed class Transform : Component
{
    [Authored] private Vector3 localPosition;
    [Authored] private Quaternion localRotation = Quaternion.Identity;
    [Authored] private Vector3 localScale = Vector3.One;

    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool worldIdentity; // the world matrix, as last built, is the identity (a container at the origin)
    private Matrix4x4 worldInverse = Matrix4x4.Identity;
    private bool inverseDirty = true; // the inverse is made on first use after each rebuild
    private int version;

    // A projectile's batch may hold a newer local pose than the fields above: every read takes it
    // first (Sync), every write hands the result back (Pushed).
    internal Projectile? Projectile;

    /// <summary>Bumped whenever the world pose of this transform may have changed.</summary>
    internal int Version
    {
        get { Sync(); return version; }
    }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get { Sync(); return localPosition; }
        set { Sync(); localPosition = value; MarkDirty(); Pushed(); }
    }

    public Quaternion LocalRotation
    {
        get { Sync(); return localRotation; }
        set { Sync(); localRotation = Quaternion.Normalize(value); MarkDirty(); Pushed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Sync(); localScale = value; MarkDirty(); Pushed(); }
    }

    public Vector3 Position
    {
        // A moved object's position needs only its parent's matrix, not its own rebuilt: movers
        // read it every step and the world matrix is then built once, when something needs it.
        get
        {
            Sync();
            return !worldDirty ? worldMatrix.Translation
                : UnderIdentity ? localPosition : Vector3.Transform(localPosition, parent!.LocalToWorld);
        }
        set
        {
            Sync();
            localPosition = UnderIdentity ? value : parent!.InverseTransformPoint(value);
            MarkDirty();
            Pushed();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            Sync();
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
            Pushed();
        }
    }

    /// <summary>Approximate world scale (exact when no parent mixes rotation with non-uniform scale).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return worldMatrix; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                worldInverse = Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Both world values at once: one change, so the world matrix is built once after it.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Sync();
        localPosition = parent == null ? position : parent.InverseTransformPoint(position);
        var q = Quaternion.Normalize(rotation);
        localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        MarkDirty();
        Pushed();
    }

    /// <summary>
    /// <see cref="Translate"/> and <see cref="Rotate"/> as one change (a mover's step): the same
    /// values as the two calls, with the world matrix built once afterwards instead of in between.
    /// </summary>
    public void TranslateAndRotate(Vector3 worldDelta, Vector3 localAxis, float degrees) =>
        TranslateAndRotate(worldDelta, Engine.Rotation.AngleAxis(degrees, localAxis));

    /// <summary>The same with the turn given as a rotation in local space, for a mover that turns by the same amount every step.</summary>
    public void TranslateAndRotate(Vector3 worldDelta, Quaternion localTurn)
    {
        var position = Position + worldDelta;
        localPosition = UnderIdentity ? position : parent!.InverseTransformPoint(position);
        localRotation = Quaternion.Normalize(localRotation * localTurn);
        MarkDirty();
        Pushed();
    }

    /// <summary>Turn about a local axis by the given degrees.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = LocalRotation * Engine.Rotation.AngleAxis(degrees, localAxis);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Re-parent. With <paramref name="keepWorldPose"/> the object stays where it is on screen;
    /// without, its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        if (newParent != null && newParent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("Cannot parent across worlds.");

        Sync();
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var oldParent = parent;
        oldParent?.children.Remove(this);
        GameObject.DetachFromRootList();
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else GameObject.AttachToRootList();
        oldParent?.ChildrenChanged();
        parent?.ChildrenChanged();
        PhysicsWorld.BodiesChanged(this);

        if (keepWorldPose)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        if (Projectile is { Batch: { } moved } own) moved.SetParent(own.Slot, parent);
        Pushed();
        GameObject.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void AttachChildForCopy(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        newParent.ChildrenChanged();
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        var oldParent = parent;
        oldParent?.children.Remove(this);
        parent = null;
        oldParent?.ChildrenChanged();
    }

    /// <summary>
    /// Where a walk over the children goes on after visiting <paramref name="visited"/> at
    /// <paramref name="i"/>: past it while it is still there, at <paramref name="i"/> again when the
    /// visit took it away (a walk without a copy of the list, which may change under it).
    /// </summary>
    internal int IndexAfter(int i, Transform visited) => i < children.Count && ReferenceEquals(children[i], visited) ? i + 1 : i;

    internal void MarkDirty()
    {
        if (worldDirty) { version++; return; }
        worldDirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Takes the pose a projectile's batch moved this transform to.</summary>
    internal void TakeBatchedPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    // the fields as they stand, for the batch (which keeps them current itself)
    internal Vector3 RawLocalPosition => localPosition;
    internal Quaternion RawLocalRotation => localRotation;
    internal Vector3 RawLocalScale => localScale;

    /// <summary>The local fields are brought up to the projectile's newest step, if it moved since.</summary>
    internal void Sync()
    {
        if (Projectile is { Batch: { } batch } p) batch.Pull(p.Slot, this);
    }

    private void Pushed()
    {
        if (Projectile is { Batch: { } batch } p) batch.Push(p.Slot, this);
    }

    /// <summary>A child came or went: a projectile with children is moved through its transform, which marks them.</summary>
    private void ChildrenChanged()
    {
        if (Projectile is not { Batch: { } batch } p) return;
        Sync();
        batch.SetHasChildren(p.Slot, children.Count > 0);
    }

    /// <summary>No parent, or a parent whose world matrix is the identity: local values are world values.</summary>
    internal bool IsPlainContainer
    {
        get
        {
            Refresh();
            return worldIdentity;
        }
    }

    /// <summary>
    /// No parent, or one whose world matrix is the identity (a container at the origin, as the
    /// pools of bullets and effects are): local values are world values, with no product to make.
    /// </summary>
    private bool UnderIdentity
    {
        get
        {
            if (parent == null) return true;
            parent.Refresh();
            return parent.worldIdentity;
        }
    }

    private void Refresh()
    {
        Sync();
        if (!worldDirty) return;
        // scale × rotation × translation, written out: the same numbers without two matrix products
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
        local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
        local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else if (UnderIdentity)
        {
            // the very numbers of the products below with the identity
            worldMatrix = local;
            worldRotation = Quaternion.Normalize(localRotation);
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldIdentity = worldMatrix.IsIdentity;
        worldDirty = false;
        inverseDirty = true;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }
}
