using System.Numerics;
using System.Runtime.Intrinsics;

namespace Lanefire.Engine;

// The colliders the projectiles' batch carries: packed straight from its slots (the numbers the
// collider's own transform would give) and met against the grid in the same loop, in id order
// among the listed bodies; their figures are made up only for a pair whose sweeps meet.
public sealed partial class PhysicsWorld
{
    // what the carried pass knows of the parent it last met
    private struct ParentSeen
    {
        public bool Plain, UnitScale;
        public Vector3 Scale;
    }

    private ParentSeen parentSeen;
    private readonly int[] carriedByLayer = new int[32];
    private readonly Vector3[] carriedLo = new Vector3[32], carriedHi = new Vector3[32];
    private uint carriedBoxKnown; // the layers whose carried box has been gathered this pass (when first asked for)
    // carried colliders whose sweeps meet the box around a later listed layer they collide with
    private readonly List<int> candidates = new(256); // room from the start: growing it would allocate in a frame
    private readonly uint[] laterListed = new uint[32];
    private readonly Vector128<float>[] laterLo = new Vector128<float>[32], laterHi = new Vector128<float>[32];

    private void PackAndMeetCarried()
    {
        var batch = Projectiles;
        Array.Clear(carriedByLayer);
        carriedBoxKnown = 0;
        candidates.Clear();
        // for each layer, the later layers it collides with that have listed bodies, and the box around them
        for (int la = 0; la < 32; la++)
        {
            uint later = 0;
            Vector128<float> lo = default, hi = default;
            for (int lb = la + 1; lb < 32; lb++)
            {
                if (dynamicsByLayer[lb].Count == 0 || !LayersCollide(la, lb)) continue;
                var l = listedLo[lb].AsVector128();
                var h = listedHi[lb].AsVector128();
                lo = later == 0 ? l : Vector128.Min(lo, l);
                hi = later == 0 ? h : Vector128.Max(hi, h);
                later |= 1u << lb;
            }
            laterListed[la] = later;
            laterLo[la] = lo;
            laterHi[la] = hi;
        }

        const ProjectileBatch.Flag live = ProjectileBatch.Flag.ColliderOn | ProjectileBatch.Flag.Active;
        var moving = batch.moving.AsSpan(0, batch.count);
        var boxesNow = (PassParity == 0 ? batch.boxes0 : batch.boxes1).AsSpan(0, moving.Length);
        var boxesBefore = (PassParity == 0 ? batch.boxes1 : batch.boxes0).AsSpan(0, moving.Length);
        int lastParent = -1;
        int listed = 0;
        int nextListedId = dynamicCount > 0 ? dynamicIds[0] : int.MaxValue;
        // what the last carried collider's layer meets (its neighbours are mostly on the same layer)
        int runLayer = -1, runCount = 0;
        uint meets = 0, laterLayers = 0;
        Vector128<float> laterBoxLo = default, laterBoxHi = default;
        for (int s = 0; s < moving.Length; s++)
        {
            ref var m = ref moving[s];
            int id = m.ColliderId;
            if (id < 0) continue;
            if (nextListedId < id) nextListedId = MeetListedBefore(id, ref listed);
            var flags = m.Flags;
            if ((flags & live) != live)
            {
                m.Flags = flags & ~ProjectileBatch.Flag.HasPrevious;
                continue;
            }
            if (m.Parent != lastParent)
            {
                lastParent = m.Parent;
                SeeParent(batch.parentTable[m.Parent]);
            }
            // SphereCollider.ComputeWorldBounds at the centre of a transform whose local values are
            // its world values: the centre in the first lanes, the half extent in the last
            Vector128<float> now;
            if (parentSeen.Plain)
                now = m.Position.AsVector128().WithElement(3, parentSeen.UnitScale ? m.UnitExtent : batch.ExtentUnder(s, parentSeen.Scale));
            else now = OwnBox(batch, s);
            Vector128<float> before;
            if ((flags & ProjectileBatch.Flag.HasPrevious) != 0)
            {
                before = boxesBefore[s].AsVector128();
                flags |= ProjectileBatch.Flag.FromPrevious;
            }
            else
            {
                before = now;
                flags = (flags | ProjectileBatch.Flag.HasPrevious) & ~ProjectileBatch.Flag.FromPrevious;
            }
            boxesNow[s] = now.AsVector4();
            m.Flags = flags;

            int layer = m.Layer;
            if (layer != runLayer)
            {
                if (runLayer >= 0) carriedByLayer[runLayer] += runCount;
                runLayer = layer;
                runCount = 0;
                meets = layerMask[layer];
                laterLayers = laterListed[layer];
                laterBoxLo = laterLo[layer];
                laterBoxHi = laterHi[layer];
            }
            runCount++;
            // the sweep's corners, lane by lane the numbers CarriedSweep makes (the last lane is not read)
            var e1 = Vector128.Shuffle(now, Vector128.Create(3));
            var e0 = Vector128.Shuffle(before, Vector128.Create(3));
            var lo = Vector128.Min(now - e1, before - e0);
            var hi = Vector128.Max(now + e1, before + e0);
            // lane by lane float.Equals, as Vector3.Equals and float.Equals compare centre and extent
            bool moved = !now.Equals(before);
            MeetGrid(lo, hi, meets, moved, ~s);
            // a candidate for the body pass: its sweep meets the box around a later listed layer it collides with
            if (laterLayers != 0 && !Apart(lo, hi, laterBoxLo, laterBoxHi) && MeetsLaterListed(lo, hi, laterLayers)) candidates.Add(s);
        }
        if (runLayer >= 0) carriedByLayer[runLayer] += runCount;
        for (; listed < dynamicCount; listed++) MeetStatics(in dynamicSweeps[listed], listed);
    }

    /// <summary>The listed bodies before the given id meet the grid, in id order; the id of the next one (int.MaxValue: none).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int MeetListedBefore(int id, ref int listed)
    {
        for (; listed < dynamicCount && dynamicIds[listed] < id; listed++) MeetStatics(in dynamicSweeps[listed], listed);
        return listed < dynamicCount ? dynamicIds[listed] : int.MaxValue;
    }

    /// <summary>Whether a sweep inside the box around the later listed layers meets one of their boxes (with one layer, the box is its own).</summary>
    private bool MeetsLaterListed(Vector128<float> lo, Vector128<float> hi, uint later)
    {
        if ((later & (later - 1)) == 0) return true;
        for (; later != 0; later &= later - 1)
        {
            int lb = BitOperations.TrailingZeroCount(later);
            if (!Apart(lo, hi, listedLo[lb].AsVector128(), listedHi[lb].AsVector128())) return true;
        }
        return false;
    }

    // A projectile under a parent that is not a plain container (rare): its collider works its box
    // out through the transforms, out of the hot loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Vector128<float> OwnBox(ProjectileBatch batch, int s)
    {
        var b = batch.carried[s]!.ComputeWorldBounds();
        return b.Center.AsVector128().WithElement(3, b.Extents.X);
    }

    /// <summary>The sweep from one box (centre, half extent) to another, with the corners worked out as Bounds.Min and Max do.</summary>
    private static Sweep CarriedSweep(Vector3 c0, float e0, Vector3 c1, float e1, int layer) => new()
    {
        Min = Vector3.Min(c1 - new Vector3(e1), c0 - new Vector3(e0)),
        Max = Vector3.Max(c1 + new Vector3(e1), c0 + new Vector3(e0)),
        Layer = layer,
        Moved = !(c0.Equals(c1) && e0.Equals(e1)),
    };

    private static bool Apart(in Sweep s, Vector3 lo, Vector3 hi) =>
        s.Min.X > hi.X || s.Max.X < lo.X || s.Min.Y > hi.Y || s.Max.Y < lo.Y || s.Min.Z > hi.Z || s.Max.Z < lo.Z;

    private void SeeParent(Transform? parent)
    {
        parentSeen.Plain = parent == null || parent.IsPlainContainer;
        parentSeen.Scale = parent?.LossyScale ?? Vector3.One;
        parentSeen.UnitScale = parent == null || parentSeen.Scale == Vector3.One;
    }

    private static Bounds Box(Vector4 centreAndExtent) =>
        new(new Vector3(centreAndExtent.X, centreAndExtent.Y, centreAndExtent.Z), new Vector3(centreAndExtent.W));

    /// <summary>The pose of a dynamic entry (a listed one's index, or ~slot); a carried collider's is made up from its slot.</summary>
    private Pose DynamicPose(int entry)
    {
        if (entry >= 0) return dynamicPoses[entry];
        var batch = Projectiles;
        int s = ~entry;
        var c = batch.carried[s]!;
        var current = Box(PassParity == 0 ? batch.boxes0[s] : batch.boxes1[s]);
        var previous = (batch.moving[s].Flags & ProjectileBatch.Flag.FromPrevious) != 0 ? Box(PassParity == 0 ? batch.boxes1[s] : batch.boxes0[s]) : current;
        c.CurrentBounds = current;
        return new Pose { Previous = previous, Current = current, Collider = c, Body = batch.bodies[s] };
    }

    /// <summary>The sweep of a dynamic entry; a carried collider's is made again from its two boxes.</summary>
    private Sweep EntrySweep(int entry)
    {
        if (entry >= 0) return dynamicSweeps[entry];
        var batch = Projectiles;
        int s = ~entry;
        var now = PassParity == 0 ? batch.boxes0[s] : batch.boxes1[s];
        var before = (batch.moving[s].Flags & ProjectileBatch.Flag.FromPrevious) != 0 ? (PassParity == 0 ? batch.boxes1[s] : batch.boxes0[s]) : now;
        return CarriedSweep(new Vector3(before.X, before.Y, before.Z), before.W, new Vector3(now.X, now.Y, now.Z), now.W, batch.moving[s].Layer);
    }

    private Rigidbody? EntryBody(int entry) => entry >= 0 ? dynamicPoses[entry].Body : Projectiles.bodies[~entry];

    /// <summary>
    /// The next collider in id order, listed or carried (a carried one only on a layer in
    /// <paramref name="layers"/>), or null after the last; both cursors start at 0.
    /// </summary>
    private Collider? NextCollider(ref int listed, ref int slot, uint layers)
    {
        var batch = Projectiles;
        var moving = batch.moving;
        while (slot < batch.count && (moving[slot].ColliderId < 0 || (layers & (1u << moving[slot].Layer)) == 0)) slot++;
        int carriedId = slot < batch.count ? moving[slot].ColliderId : int.MaxValue;
        if (listed < colliders.Count && colliders[listed].Id < carriedId) return colliders[listed++];
        return slot < batch.count ? batch.carried[slot++] : null;
    }
}
