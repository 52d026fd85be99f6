using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// The projectiles of one world, stepped together from dense arrays in the order they joined.
/// Each slot holds its object's local position, and its local rotation with the number of
/// steps' turns not yet applied to it; after a step they are newer than the transform's own
/// (<see cref="Flag.Stale"/>) until the transform is read, which takes them (<see cref="Pull"/>:
/// the turns are applied one step at a time, the very numbers the steps would have made), and
/// every write to the transform is copied back (<see cref="Push"/>). The step reads nothing but
/// the arrays for a projectile under no parent or a container at the origin with no children of
/// its own; any other goes through its transform, the same numbers.
/// </summary>
internal sealed partial class ProjectileBatch
{
    [Flags]
    internal enum Flag : ushort
    {
        Ready = 1,          // past its first-frame set-up (a projectile made this frame waits for the next)
        Enabled = 2,
        Active = 4,         // its object is active in the hierarchy
        Stale = 8,          // the slot's pose is newer than the transform's fields
        HasChildren = 16,   // moved through its transform, which marks the children
        Dead = 32,          // left the scene; the slot goes at the next compaction
        HasPrevious = 64,   // the carried collider has a box from the last contact pass
        ColliderOn = 128,   // the carried collider is enabled
        FromPrevious = 256, // this pass sweeps the carried collider from its last box
        Steps = Ready | Enabled | Active,
    }

    // What the step and the contact pass read of every projectile, one slot after the other.
    internal struct Moving
    {
        public Vector3 Position;   // local
        public Vector3 Origin;     // world
        public int Pending;        // steps whose turn rotations[slot] does not have yet
        public int ColliderId;     // the carried collider's id; -1: none carried
        public float UnitExtent;   // its world half extent under no parent or one of unit scale
        public short Group;        // index into groups; -1: none
        public short Spin;         // index into spins
        public short Parent;       // index into parentTable
        public Flag Flags;
        public byte Layer;         // the object's
    }

    private struct SpinKind
    {
        public float Speed;
        public Vector3 Axis;
        public Quaternion Turn; // of the last step
        public float TurnTime;  // the frame time Turn was made for (NaN: none yet)
    }

    private readonly PhysicsWorld physics;
    internal Moving[] moving = new Moving[64];
    internal Projectile?[] members = new Projectile?[64];
    // the parents the projectiles have (one or two: the pool's container), found by index
    internal readonly List<Transform?> parentTable = new();
    private Quaternion[] rotations = new Quaternion[64];
    private Vector3[] scales = new Vector3[64];
    internal int count;
    private int dead;
    private readonly List<ProjectileGroup> groups = new();
    private Vector3[] groupMoves = new Vector3[4];
    private float[] groupRanges = new float[4], groupNear = new float[4];
    private readonly List<SpinKind> spins = new();

    internal ProjectileBatch(PhysicsWorld physics) => this.physics = physics;

    internal void Join(Projectile p)
    {
        if (p.Batch != null) return;
        if (count == moving.Length) Grow();
        int s = count++;
        var t = p.Transform;
        p.Batch = this;
        p.Slot = s;
        members[s] = p;
        rotations[s] = t.LocalRotation;
        scales[s] = t.LocalScale;
        ref var m = ref moving[s];
        m = default;
        m.Position = t.LocalPosition;
        m.Origin = p.Origin;
        m.Group = GroupIndex(p.Group);
        m.Spin = SpinIndex(p.SpinSpeed, p.SpinAxis);
        m.Parent = ParentIndex(t.Parent);
        m.ColliderId = -1;
        m.Layer = (byte)p.GameObject.Layer;
        m.Flags = (p.FirstFrameDone ? Flag.Ready : 0) | (p.Enabled ? Flag.Enabled : 0)
            | (p.GameObject.ActiveInHierarchy ? Flag.Active : 0) | (t.ChildCount > 0 ? Flag.HasChildren : 0);
        carried[s] = null;
        bodies[s] = null;
        t.Projectile = p;
        TryCarry(s);
    }

    internal void Leave(Projectile p)
    {
        if (p.Batch != this) return;
        int s = p.Slot;
        var t = p.Transform;
        Pull(s, t);
        t.Projectile = null;
        if (carried[s] != null) Uncarry(s, returnToList: true);
        members[s] = null;
        moving[s].Flags = Flag.Dead;
        p.Batch = null;
        p.Slot = -1;
        dead++;
    }

    internal void Clear()
    {
        for (int s = 0; s < count; s++)
        {
            if (members[s] is not { } p) continue;
            p.Transform.Projectile = null;
            p.Batch = null;
            p.Slot = -1;
            if (carried[s] is { } c) c.Carrier = null;
        }
        Array.Clear(members, 0, count);
        Array.Clear(carried, 0, count);
        Array.Clear(bodies, 0, count);
        count = dead = 0;
        CarriedCount = 0;
        groups.Clear();
        spins.Clear();
        parentTable.Clear();
    }

    // ----- what the projectile, its transform and object tell the slot -----

    internal void SetGroup(int s, ProjectileGroup? g) => moving[s].Group = GroupIndex(g);
    internal void SetOrigin(int s, Vector3 origin) => moving[s].Origin = origin;

    internal void SetSpin(int s, float speed, Vector3 axis)
    {
        short k = SpinIndex(speed, axis);
        if (k == moving[s].Spin) return;
        Fold(s); // the steps so far turned by the old spin
        moving[s].Spin = k;
    }

    internal void SetReady(int s) => moving[s].Flags |= Flag.Ready;
    internal void SetEnabled(int s, bool on) => Set(ref moving[s].Flags, Flag.Enabled, on);
    internal void SetActive(int s, bool on) => Set(ref moving[s].Flags, Flag.Active, on);
    internal void SetParent(int s, Transform? parent) => moving[s].Parent = ParentIndex(parent);
    internal void SetLayer(int s, int layer) => moving[s].Layer = (byte)layer;
    internal void SetHasChildren(int s, bool has) => Set(ref moving[s].Flags, Flag.HasChildren, has);

    private short ParentIndex(Transform? parent)
    {
        if (parentTable.Count >= 256 && !parentTable.Contains(parent))
        {
            // parents no projectile has any more go: the table is made again from the members'
            parentTable.Clear();
            for (int s = 0; s < count; s++)
                if (members[s] is { } p) moving[s].Parent = ParentIndexOf(p.Transform.Parent);
        }
        return ParentIndexOf(parent);
    }

    private short ParentIndexOf(Transform? parent)
    {
        int i = parentTable.IndexOf(parent);
        if (i >= 0) return (short)i;
        parentTable.Add(parent);
        return (short)(parentTable.Count - 1);
    }

    private static void Set(ref Flag flags, Flag f, bool on) => flags = on ? flags | f : flags & ~f;

    /// <summary>The transform takes the slot's newer pose, if it has one.</summary>
    internal void Pull(int s, Transform t)
    {
        ref var m = ref moving[s];
        if ((m.Flags & Flag.Stale) == 0) return;
        m.Flags &= ~Flag.Stale;
        Fold(s);
        t.TakeBatchedPose(m.Position, rotations[s]);
    }

    /// <summary>The transform was written: the slot takes its local values.</summary>
    internal void Push(int s, Transform t)
    {
        ref var m = ref moving[s];
        m.Position = t.RawLocalPosition;
        m.Pending = 0;
        m.Flags &= ~Flag.Stale;
        rotations[s] = t.RawLocalRotation;
        if (scales[s] != t.RawLocalScale)
        {
            scales[s] = t.RawLocalScale;
            RefreshExtent(s);
        }
    }

    /// <summary>Applies the turns of the steps since the last fold, one step at a time.</summary>
    private void Fold(int s)
    {
        ref var m = ref moving[s];
        if (m.Pending == 0) return;
        var turn = spins[m.Spin].Turn;
        var r = rotations[s];
        for (int i = 0; i < m.Pending; i++) r = Quaternion.Normalize(r * turn);
        rotations[s] = r;
        m.Pending = 0;
    }

    private short GroupIndex(ProjectileGroup? g)
    {
        if (g == null) return -1;
        int i = groups.IndexOf(g);
        if (i >= 0) return (short)i;
        if (groups.Count == short.MaxValue) throw new InvalidOperationException("Too many projectile groups.");
        groups.Add(g);
        if (groups.Count > groupMoves.Length)
        {
            Array.Resize(ref groupMoves, groups.Count * 2);
            Array.Resize(ref groupRanges, groups.Count * 2);
            Array.Resize(ref groupNear, groups.Count * 2);
        }
        return (short)(groups.Count - 1);
    }

    private short SpinIndex(float speed, Vector3 axis)
    {
        for (int i = 0; i < spins.Count; i++)
            if (spins[i].Speed.Equals(speed) && spins[i].Axis.Equals(axis)) return (short)i;
        if (spins.Count == short.MaxValue) throw new InvalidOperationException("Too many projectile spins.");
        spins.Add(new SpinKind { Speed = speed, Axis = axis, Turn = Quaternion.Identity, TurnTime = float.NaN });
        return (short)(spins.Count - 1);
    }

    private void Grow()
    {
        int n = moving.Length * 2;
        Array.Resize(ref moving, n);
        Array.Resize(ref members, n);
        Array.Resize(ref rotations, n);
        Array.Resize(ref scales, n);
        Array.Resize(ref boxes0, n);
        Array.Resize(ref boxes1, n);
        Array.Resize(ref carried, n);
        Array.Resize(ref bodies, n);
        Array.Resize(ref radii, n);
    }

    /// <summary>Closes the gaps left by projectiles that left, keeping the order.</summary>
    private void Compact()
    {
        if (dead == 0) return;
        int w = 0;
        for (int s = 0; s < count; s++)
        {
            if ((moving[s].Flags & Flag.Dead) != 0) continue;
            if (w != s)
            {
                moving[w] = moving[s];
                members[w] = members[s];
                rotations[w] = rotations[s];
                scales[w] = scales[s];
                boxes0[w] = boxes0[s];
                boxes1[w] = boxes1[s];
                radii[w] = radii[s];
                carried[w] = carried[s];
                bodies[w] = bodies[s];
                members[w]!.Slot = w;
            }
            w++;
        }
        Array.Clear(members, w, count - w);
        Array.Clear(carried, w, count - w);
        Array.Clear(bodies, w, count - w);
        count = w;
        dead = 0;
    }

    /// <summary>The turn of one step for each spin; a spin whose turn changes has every projectile's earlier turns applied first.</summary>
    private void PrepareSpins(float dt)
    {
        for (int k = 0; k < spins.Count; k++)
        {
            var kind = spins[k];
            if (kind.TurnTime.Equals(dt)) continue;
            if (!float.IsNaN(kind.TurnTime))
                for (int s = 0; s < count; s++)
                    if (moving[s].Spin == k) Fold(s);
            kind.Turn = Rotation.AngleAxis(kind.Speed * dt, kind.Axis);
            kind.TurnTime = dt;
            spins[k] = kind;
        }
    }
}
