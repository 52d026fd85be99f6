using System.Numerics;

namespace Lanefire.Engine;

// Trigger contacts: which pairs meet this step (swept along their paths, through the grid along z),
// and delivering the ones that began to both sides.
public sealed partial class PhysicsWorld
{
    // A live collider's box around its path since the last step, packed for the pair loops, which
    // read nothing else of most colliders: two to a cache line, in the colliders' own order.
    private struct Sweep
    {
        public Vector3 Min, Max;
        public int Layer;
        public bool Moved; // the collider is not where it was at the last step
    }

    // The rest of a live collider's figures for this step, read only for pairs whose sweeps meet.
    private struct Pose
    {
        public Bounds Previous, Current; // Previous is Current when the collider has no last step
        public Collider Collider;
        public Rigidbody? Body;
    }

    private Sweep[] staticSweeps = new Sweep[64], dynamicSweeps = new Sweep[64];
    private Pose[] staticPoses = new Pose[64], dynamicPoses = new Pose[64];
    // per dynamic entry: its pose's index in dynamicPoses, or ~slot for a collider the projectiles' batch carries
    private int[] dynamicRef = new int[64];
    private int[] staticFirstCell = new int[64];
    private int staticCount, dynamicCount, dynamicPoseCount;

    private void FindContacts()
    {
        int staticsBefore = staticCount, dynamicPosesBefore = dynamicPoseCount;
        staticCount = 0;
        dynamicCount = 0;
        dynamicPoseCount = 0;
        for (int i = 0; i < 32; i++) dynamicsByLayer[i].Clear();
        PassParity ^= 1;

        // the listed colliders and the carried ones, merged by id
        var batch = Projectiles;
        int slot = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (slot < batch.count) slot = PackCarried(batch, slot, c.Id);
            if (!Live(c))
            {
                c.HasPrevious = false;
                continue;
            }
            var now = c.ComputeWorldBounds();
            var before = c.HasPrevious ? c.PreviousBounds : now;
            c.CurrentBounds = now;
            // what the next step sweeps from (no game code runs before the pairs below are tested)
            c.PreviousBounds = now;
            c.HasPrevious = true;
            if (!c.BodyKnown)
            {
                c.Body = FindBody(c);
                c.BodyKnown = true;
            }
            if (c.Body != null)
            {
                ref var pose = ref NextDynamic(c.GameObject.Layer, in before, in now);
                pose.Previous = before;
                pose.Current = now;
                pose.Collider = c;
                pose.Body = c.Body;
            }
            else PackStatic(c, c.GameObject.Layer, in before, in now);
        }
        if (slot < batch.count) PackCarried(batch, slot, int.MaxValue);
        // entries past this step's count let go of what they held, so no removed collider stays alive
        if (staticsBefore > staticCount) Array.Clear(staticPoses, staticCount, staticsBefore - staticCount);
        if (dynamicPosesBefore > dynamicPoseCount) Array.Clear(dynamicPoses, dynamicPoseCount, dynamicPosesBefore - dynamicPoseCount);
        BuildGrid();

        touchingNext.Clear();
        began.Clear();

        // bodies against body-less colliders
        if (gridCount > 0)
        {
            for (int i = 0; i < dynamicCount; i++)
            {
                ref readonly var d = ref dynamicSweeps[i];
                long from = CellOf(d.Min.Z), to = CellOf(d.Max.Z);
                // wholly before the first body-less collider, or after the last one
                if (to < gridFirst || (from >= gridFirst + gridCount && gridCount < MaxGridCells)) continue;
                uint meets = layerMask[d.Layer];
                int first = GridIndex(from), last = GridIndex(to);
                for (int cell = first; cell <= last; cell++)
                {
                    var list = grid[cell];
                    for (int j = 0; j < list.Count; j++)
                    {
                        int s = list[j];
                        // A static spanning several cells is met once: in the first cell both share.
                        if (cell != Math.Max(first, staticFirstCell[s])) continue;
                        if ((meets & (1u << staticSweeps[s].Layer)) == 0) continue;
                        ref readonly var st = ref staticSweeps[s];
                        if (!SweepsMeet(in d, in st)) continue;
                        var pose = DynamicPose(i);
                        PairMet(d.Moved || st.Moved, in pose, in staticPoses[s]);
                    }
                }
            }
        }

        // bodies against bodies, only for layers that collide
        for (int la = 0; la < 32; la++)
        {
            var listA = dynamicsByLayer[la];
            if (listA.Count == 0) continue;
            for (int lb = la; lb < 32; lb++)
            {
                if (!LayersCollide(la, lb)) continue;
                var listB = dynamicsByLayer[lb];
                if (listB.Count == 0) continue;
                // Many bullets against a few targets: a body clear of the box around all of the
                // other layer's paths meets none of them, so it skips the pair tests (which keep their
                // order); when the boxes around both layers' paths are apart, all of them do.
                Vector3 lo = layerLo[lb], hi = layerHi[lb];
                if (layerLo[la].X > hi.X || layerHi[la].X < lo.X || layerLo[la].Y > hi.Y || layerHi[la].Y < lo.Y
                    || layerLo[la].Z > hi.Z || layerHi[la].Z < lo.Z) continue;
                for (int i = 0; i < listA.Count; i++)
                {
                    int a = listA[i];
                    ref readonly var sa = ref dynamicSweeps[a];
                    if (sa.Min.X > hi.X || sa.Max.X < lo.X || sa.Min.Y > hi.Y || sa.Max.Y < lo.Y || sa.Min.Z > hi.Z || sa.Max.Z < lo.Z) continue;
                    int jStart = la == lb ? i + 1 : 0;
                    for (int j = jStart; j < listB.Count; j++)
                    {
                        int b = listB[j];
                        if (DynamicBody(a) == DynamicBody(b)) continue;
                        ref readonly var sb = ref dynamicSweeps[b];
                        if (!SweepsMeet(in sa, in sb)) continue;
                        var poseA = DynamicPose(a);
                        var poseB = DynamicPose(b);
                        PairMet(sa.Moved || sb.Moved, in poseA, in poseB);
                    }
                }
            }
        }

        (touching, touchingNext) = (touchingNext, touching);
    }

    private static bool SweepsMeet(in Sweep sa, in Sweep sb) =>
        !(sa.Min.X > sb.Max.X || sa.Max.X < sb.Min.X || sa.Min.Y > sb.Max.Y || sa.Max.Y < sb.Min.Y
            || sa.Min.Z > sb.Max.Z || sa.Max.Z < sb.Min.Z);

    /// <summary>A pair on layers that collide whose sweeps meet (the callers sort both out first): whether their paths meet, and whether that began now.</summary>
    private void PairMet(bool moved, in Pose a, in Pose b)
    {
        if (moved ? !PathsMeet(in a, in b) : !a.Collider.Overlaps(b.Collider)) return;

        var (lo, hi) = a.Collider.Id < b.Collider.Id ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
        long key = ((long)lo.Id << 32) | (uint)hi.Id;
        var gens = (lo.Generation, hi.Generation);
        touchingNext[key] = gens;
        if (!touching.TryGetValue(key, out var before) || before != gens) began.Add((lo, hi));
    }

    /// <summary>
    /// Whether the boxes of two colliders touch at some moment while each moves in a straight
    /// line from its previous bounds to its current ones. A sweep box alone would also report
    /// a diagonal mover against everything in the corners of the box around its path.
    /// </summary>
    private static bool PathsMeet(in Pose a, in Pose b)
    {
        var a0 = a.Previous;
        var b0 = b.Previous;
        var a1 = a.Current;
        var b1 = b.Current;
        // In b's frame: a's centre moves from c0 by v; the two boxes touch while |c| ≤ e on every axis.
        var c0 = a0.Center - b0.Center;
        var v = (a1.Center - a0.Center) - (b1.Center - b0.Center);
        var e = Vector3.Max(a0.Extents, a1.Extents) + Vector3.Max(b0.Extents, b1.Extents);
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float c = Axis(c0, axis), d = Axis(v, axis), h = Axis(e, axis);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(c) > h) return false;
                continue;
            }
            float t1 = (-h - c) / d, t2 = (h - c) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return false;
        }
        return true;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Rigidbody>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Sorts the body-less colliders into cells along z, once a step.</summary>
    private void BuildGrid()
    {
        for (int i = 0; i < gridCount; i++) grid[i].Clear();
        gridCount = 0;
        if (staticCount == 0) return;
        long first = long.MaxValue, last = long.MinValue;
        for (int i = 0; i < staticCount; i++)
        {
            first = Math.Min(first, CellOf(staticSweeps[i].Min.Z));
            last = Math.Max(last, CellOf(staticSweeps[i].Max.Z));
        }
        gridFirst = first;
        gridCount = (int)Math.Min(last - first + 1, MaxGridCells);
        if (grid.Length < gridCount)
        {
            int old = grid.Length;
            Array.Resize(ref grid, Math.Max(gridCount, old * 2));
            for (int i = old; i < grid.Length; i++) grid[i] = new List<int>();
        }
        if (staticFirstCell.Length < staticCount) Array.Resize(ref staticFirstCell, staticSweeps.Length);
        for (int i = 0; i < staticCount; i++)
        {
            int firstCell = GridIndex(CellOf(staticSweeps[i].Min.Z));
            // a pathological giant: still found from its first cells
            int lastCell = Math.Min(GridIndex(CellOf(staticSweeps[i].Max.Z)), firstCell + 4096);
            staticFirstCell[i] = firstCell;
            for (int cell = firstCell; cell <= lastCell; cell++) grid[cell].Add(i);
        }
    }

    /// <summary>Cells before the grid's first count as its first, cells past its end as its last.</summary>
    private int GridIndex(long cell) => (int)Math.Clamp(cell - gridFirst, 0, gridCount - 1);

    private static long CellOf(float z) => (long)MathF.Floor(z / CellSize);

    private void Deliver()
    {
        for (int i = 0; i < began.Count; i++)
        {
            var (a, b) = began[i];
            if (!Live(a) || !Live(b)) continue;
            Send(a, b);
            // The contact began for both: the second side hears of it even when the first switched
            // its own collider off in answer (as a spent gate does), unless it was itself switched off.
            if (!Live(b)) continue;
            Send(b, a);
        }
        began.Clear();
    }

    private void ForgetPoses()
    {
        Array.Clear(staticPoses, 0, staticCount);
        Array.Clear(dynamicPoses, 0, dynamicPoseCount);
        staticCount = dynamicCount = dynamicPoseCount = 0;
    }

    private void Send(Collider receiver, Collider other)
    {
        var comps = receiver.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Disabling a component stops its per-frame step only: it still hears of contacts.
            if (c.Destroyed || !c.Created) continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                world.Faults.Report(c, nameof(Component.OnTriggerEnter), e);
            }
            if (!receiver.GameObject.ActiveInHierarchy) return;
        }
    }
}
