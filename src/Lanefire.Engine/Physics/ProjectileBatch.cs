using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// The projectiles of one world, stepped together from dense arrays in the order they joined.
/// Each slot holds its object's local position and rotation; after a step they are newer than
/// the transform's own (<see cref="Flag.Stale"/>) until the transform is read, which takes them
/// (<see cref="Pull"/>), and every write to the transform is copied back (<see cref="Push"/>).
/// The step reads nothing but the arrays for a projectile under no parent or a container at the
/// origin with no children of its own; any other goes through its transform, the same numbers.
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
        BodyKnown = 256,
        HasBody = 512,
        Steps = Ready | Enabled | Active,
    }

    // What the step and the contact pass read for every projectile, one slot after the other.
    internal struct Hot
    {
        public Vector3 Position;   // local
        public Quaternion Rotation; // local
        public Vector3 Origin;     // world
        public float SpinSpeed;
        public int Group;          // index into groups; -1: none
        public Flag Flags;
        public int ColliderId;     // the carried collider's id; -1: none
        public int Layer;
        public Vector3 Scale;      // local
        public float Radius;       // the carried sphere's own radius
        public Vector4 Previous;   // the carried box at the last contact pass: centre and half extent
        public Vector4 From;       // the box this pass sweeps from
    }

    private readonly PhysicsWorld physics;
    internal Hot[] hot = new Hot[64];
    internal Projectile?[] members = new Projectile?[64];
    internal Transform?[] parents = new Transform?[64];
    internal Vector3[] spinAxes = new Vector3[64];
    internal SphereCollider?[] carried = new SphereCollider?[64];
    internal Rigidbody?[] bodies = new Rigidbody?[64];
    internal int count;
    private int dead;
    private readonly List<ProjectileGroup> groups = new();
    private Vector3[] groupMoves = new Vector3[4];
    private float[] groupRanges = new float[4];

    internal ProjectileBatch(PhysicsWorld physics) => this.physics = physics;

    internal int Count => count - dead;

    internal void Join(Projectile p)
    {
        if (p.Batch != null) return;
        if (count == hot.Length) Grow();
        int s = count++;
        var t = p.Transform;
        p.Batch = this;
        p.Slot = s;
        members[s] = p;
        parents[s] = t.Parent;
        spinAxes[s] = p.SpinAxis;
        carried[s] = null;
        bodies[s] = null;
        ref var h = ref hot[s];
        h = default;
        h.Position = t.LocalPosition;
        h.Rotation = t.LocalRotation;
        h.Scale = t.LocalScale;
        h.Origin = p.Origin;
        h.SpinSpeed = p.SpinSpeed;
        h.Group = GroupIndex(p.Group);
        h.ColliderId = -1;
        h.Layer = p.GameObject.Layer;
        h.Flags = (p.FirstFrameDone ? Flag.Ready : 0) | (p.Enabled ? Flag.Enabled : 0)
            | (p.GameObject.ActiveInHierarchy ? Flag.Active : 0) | (t.ChildCount > 0 ? Flag.HasChildren : 0);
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
        parents[s] = null;
        bodies[s] = null;
        hot[s].Flags = Flag.Dead;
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
        Array.Clear(parents, 0, count);
        Array.Clear(carried, 0, count);
        Array.Clear(bodies, 0, count);
        count = dead = 0;
        CarriedCount = 0;
        groups.Clear();
    }

    // ----- what the projectile, its transform, object and collider tell the slot -----

    internal void SetGroup(int s, ProjectileGroup? g) => hot[s].Group = GroupIndex(g);
    internal void SetOrigin(int s, Vector3 origin) => hot[s].Origin = origin;

    internal void SetSpin(int s, float speed, Vector3 axis)
    {
        hot[s].SpinSpeed = speed;
        spinAxes[s] = axis;
    }

    internal void SetReady(int s) => hot[s].Flags |= Flag.Ready;
    internal void SetEnabled(int s, bool on) => Set(ref hot[s].Flags, Flag.Enabled, on);
    internal void SetActive(int s, bool on) => Set(ref hot[s].Flags, Flag.Active, on);
    internal void SetLayer(int s, int layer) => hot[s].Layer = layer;
    internal void SetParent(int s, Transform? parent) => parents[s] = parent;
    internal void SetHasChildren(int s, bool has) => Set(ref hot[s].Flags, Flag.HasChildren, has);

    private static void Set(ref Flag flags, Flag f, bool on) => flags = on ? flags | f : flags & ~f;

    /// <summary>The transform takes the slot's newer pose, if it has one.</summary>
    internal void Pull(int s, Transform t)
    {
        ref var h = ref hot[s];
        if ((h.Flags & Flag.Stale) == 0) return;
        h.Flags &= ~Flag.Stale;
        t.TakeBatchedPose(h.Position, h.Rotation);
    }

    /// <summary>The transform was written: the slot takes its local values.</summary>
    internal void Push(int s, Transform t)
    {
        ref var h = ref hot[s];
        h.Position = t.RawLocalPosition;
        h.Rotation = t.RawLocalRotation;
        h.Scale = t.RawLocalScale;
        h.Flags &= ~Flag.Stale;
    }

    private int GroupIndex(ProjectileGroup? g)
    {
        if (g == null) return -1;
        int i = groups.IndexOf(g);
        if (i >= 0) return i;
        groups.Add(g);
        if (groups.Count > groupMoves.Length)
        {
            Array.Resize(ref groupMoves, groups.Count * 2);
            Array.Resize(ref groupRanges, groups.Count * 2);
        }
        return groups.Count - 1;
    }

    private void Grow()
    {
        int n = hot.Length * 2;
        Array.Resize(ref hot, n);
        Array.Resize(ref members, n);
        Array.Resize(ref parents, n);
        Array.Resize(ref spinAxes, n);
        Array.Resize(ref carried, n);
        Array.Resize(ref bodies, n);
    }

    /// <summary>Closes the gaps left by projectiles that left, keeping the order.</summary>
    private void Compact()
    {
        if (dead == 0) return;
        int w = 0;
        for (int s = 0; s < count; s++)
        {
            if ((hot[s].Flags & Flag.Dead) != 0) continue;
            if (w != s)
            {
                hot[w] = hot[s];
                members[w] = members[s];
                parents[w] = parents[s];
                spinAxes[w] = spinAxes[s];
                carried[w] = carried[s];
                bodies[w] = bodies[s];
                members[w]!.Slot = w;
            }
            w++;
        }
        Array.Clear(members, w, count - w);
        Array.Clear(parents, w, count - w);
        Array.Clear(carried, w, count - w);
        Array.Clear(bodies, w, count - w);
        count = w;
        dead = 0;
    }

    // ----- the step -----

    /// <summary>
    /// Moves every projectile that steps this frame, in slot order, and hands those beyond their
    /// group's range to the group; run after the per-frame steps.
    /// </summary>
    internal void Step(World world, float dt)
    {
        Compact();
        if (count == 0) return;
        for (int g = 0; g < groups.Count; g++)
        {
            groupMoves[g] = groups[g].StepMove(dt);
            groupRanges[g] = groups[g].Range;
        }
        float lastSpin = float.NaN;
        Vector3 lastAxis = default;
        Quaternion turn = Quaternion.Identity;
        Transform? lastParent = null;
        bool parentKnown = false, parentPlain = true; // no parent, or one whose world matrix is the identity
        int n = count;
        for (int s = 0; s < n && s < count; s++)
        {
            ref var h = ref hot[s];
            if ((h.Flags & Flag.Steps) != Flag.Steps || h.Group < 0) continue;
            float spin = h.SpinSpeed * dt;
            var axis = spinAxes[s];
            if (spin != lastSpin || axis != lastAxis)
            {
                lastSpin = spin;
                lastAxis = axis;
                turn = Rotation.AngleAxis(spin, axis);
            }
            var move = groupMoves[h.Group];
            float range = groupRanges[h.Group];
            var parent = parents[s];
            if (parent != lastParent || !parentKnown)
            {
                lastParent = parent;
                parentKnown = true;
                parentPlain = parent == null || parent.IsPlainContainer;
            }
            Vector3 position;
            if (parentPlain && (h.Flags & Flag.HasChildren) == 0)
            {
                // Transform.TranslateAndRotate under no parent or the identity, in place
                position = h.Position + move;
                h.Position = position;
                h.Rotation = Quaternion.Normalize(h.Rotation * turn);
                h.Flags |= Flag.Stale;
            }
            else
            {
                var t = members[s]!.Transform;
                t.TranslateAndRotate(move, turn);
                position = t.Position;
            }
            if (Vector3.Distance(h.Origin, position) > range)
            {
                var p = members[s]!;
                try
                {
                    groups[h.Group].OnBeyondRange(p);
                }
                catch (Exception e)
                {
                    world.Faults.Report(p, nameof(ProjectileGroup.OnBeyondRange), e);
                }
                parentKnown = false; // the group's answer may have moved anything
            }
        }
    }
}
