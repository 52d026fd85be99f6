using System.Numerics;
using System.Runtime.Intrinsics;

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
    private int[] dynamicIds = new int[64]; // the listed dynamic entries' collider ids
    private int[] staticFirstCell = new int[64], staticLastCell = new int[64];
    private int staticCount, dynamicCount;
    // the box around the sweeps of each layer's listed dynamic entries this pass
    private readonly Vector3[] listedLo = new Vector3[32], listedHi = new Vector3[32];

    /// <summary>Which of a carried collider's two boxes the last contact pass wrote.</summary>
    internal int PassParity { get; private set; }

    private void FindContacts()
    {
        int staticsBefore = staticCount, dynamicsBefore = dynamicCount;
        staticCount = 0;
        dynamicCount = 0;
        for (int i = 0; i < 32; i++) dynamicsByLayer[i].Clear();
        PassParity ^= 1;

        // The listed colliders, in id order. A carried collider always has a body (its own
        // object's), so the body-less ones are all here and the grid can be built first.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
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
            int layer = c.GameObject.Layer;
            if (c.Body != null)
            {
                if (dynamicCount == dynamicSweeps.Length)
                {
                    Array.Resize(ref dynamicSweeps, dynamicCount * 2);
                    Array.Resize(ref dynamicPoses, dynamicCount * 2);
                    Array.Resize(ref dynamicIds, dynamicCount * 2);
                }
                ref var sweep = ref dynamicSweeps[dynamicCount];
                SweepOf(ref sweep, layer, in before, in now);
                ref var pose = ref dynamicPoses[dynamicCount];
                pose.Previous = before;
                pose.Current = now;
                pose.Collider = c;
                pose.Body = c.Body;
                dynamicIds[dynamicCount] = c.Id;
                var list = dynamicsByLayer[layer];
                if (list.Count == 0)
                {
                    listedLo[layer] = sweep.Min;
                    listedHi[layer] = sweep.Max;
                }
                else
                {
                    listedLo[layer] = Vector3.Min(listedLo[layer], sweep.Min);
                    listedHi[layer] = Vector3.Max(listedHi[layer], sweep.Max);
                }
                list.Add(dynamicCount++);
            }
            else
            {
                if (staticCount == staticSweeps.Length)
                {
                    Array.Resize(ref staticSweeps, staticCount * 2);
                    Array.Resize(ref staticPoses, staticCount * 2);
                }
                SweepOf(ref staticSweeps[staticCount], layer, in before, in now);
                ref var pose = ref staticPoses[staticCount++];
                pose.Previous = before;
                pose.Current = now;
                pose.Collider = c;
                pose.Body = null;
            }
        }
        // entries past this step's count let go of what they held, so no removed collider stays alive
        if (staticsBefore > staticCount) Array.Clear(staticPoses, staticCount, staticsBefore - staticCount);
        if (dynamicsBefore > dynamicCount) Array.Clear(dynamicPoses, dynamicCount, dynamicsBefore - dynamicCount);
        BuildGrid();

        touchingNext.Clear();
        began.Clear();

        // bodies against body-less colliders, listed and carried in id order (the carried packed on the way)
        PackAndMeetCarried();

        // bodies against bodies, only for layers that collide
        MeetBodies();

        (touching, touchingNext) = (touchingNext, touching);
    }

    private static void SweepOf(ref Sweep sweep, int layer, in Bounds before, in Bounds now)
    {
        sweep.Min = Vector3.Min(now.Min, before.Min);
        sweep.Max = Vector3.Max(now.Max, before.Max);
        sweep.Layer = layer;
        sweep.Moved = before != now;
    }

    /// <summary>A listed dynamic entry against the body-less colliders in the cells its sweep reaches.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MeetStatics(in Sweep d, int entry) =>
        MeetGrid(d.Min.AsVector128(), d.Max.AsVector128(), layerMask[d.Layer], d.Moved, entry);

    // Out of line: the pose and the pair's figures are made only for the few sweeps that meet.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MetStatic(int entry, int s, bool moved)
    {
        var pose = DynamicPose(entry);
        PairMet(moved, in pose, in staticPoses[s]);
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
        Array.Clear(dynamicPoses, 0, dynamicCount);
        staticCount = dynamicCount = 0;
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
