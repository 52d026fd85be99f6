using System.Numerics;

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

    private void PackAndMeetCarried()
    {
        var batch = Projectiles;
        Array.Clear(carriedByLayer);
        carriedBoxKnown = 0;
        candidates.Clear();
        // for each layer, the later layers it collides with that have listed bodies
        for (int la = 0; la < 32; la++)
        {
            uint later = 0;
            for (int lb = la + 1; lb < 32; lb++)
                if (dynamicsByLayer[lb].Count > 0 && LayersCollide(la, lb)) later |= 1u << lb;
            laterListed[la] = later;
        }

        const ProjectileBatch.Flag live = ProjectileBatch.Flag.ColliderOn | ProjectileBatch.Flag.Active;
        var moving = batch.moving;
        var boxesNow = PassParity == 0 ? batch.boxes0 : batch.boxes1;
        var boxesBefore = PassParity == 0 ? batch.boxes1 : batch.boxes0;
        int lastParent = -1;
        int listed = 0;
        for (int s = 0; s < batch.count; s++)
        {
            ref var m = ref moving[s];
            int id = m.ColliderId;
            if (id < 0) continue;
            for (; listed < dynamicCount && dynamicIds[listed] < id; listed++) MeetStatics(in dynamicSweeps[listed], listed);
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
            // SphereCollider.ComputeWorldBounds at the centre of a transform whose local values are its world values
            Vector3 c1;
            float e1;
            if (parentSeen.Plain)
            {
                c1 = m.Position;
                e1 = parentSeen.UnitScale ? m.UnitExtent : batch.ExtentUnder(s, parentSeen.Scale);
            }
            else OwnBox(batch, s, out c1, out e1);
            Vector3 c0;
            float e0;
            if ((flags & ProjectileBatch.Flag.HasPrevious) != 0)
            {
                var prev = boxesBefore[s];
                c0 = new Vector3(prev.X, prev.Y, prev.Z);
                e0 = prev.W;
                flags |= ProjectileBatch.Flag.FromPrevious;
            }
            else
            {
                c0 = c1;
                e0 = e1;
                flags = (flags | ProjectileBatch.Flag.HasPrevious) & ~ProjectileBatch.Flag.FromPrevious;
            }
            boxesNow[s] = new Vector4(c1, e1);
            m.Flags = flags;

            int layer = m.Layer;
            // the sweep's corners one by one, the numbers CarriedSweep makes
            float minX = MathF.Min(c1.X - e1, c0.X - e0), minY = MathF.Min(c1.Y - e1, c0.Y - e0), minZ = MathF.Min(c1.Z - e1, c0.Z - e0);
            float maxX = MathF.Max(c1.X + e1, c0.X + e0), maxY = MathF.Max(c1.Y + e1, c0.Y + e0), maxZ = MathF.Max(c1.Z + e1, c0.Z + e0);
            carriedByLayer[layer]++;
            bool moved = !(c0.Equals(c1) && e0.Equals(e1));
            MeetStatics(minX, minY, minZ, maxX, maxY, maxZ, layer, moved, ~s);
            for (uint later = laterListed[layer]; later != 0; later &= later - 1)
            {
                int lb = System.Numerics.BitOperations.TrailingZeroCount(later);
                var lo = listedLo[lb];
                var hi = listedHi[lb];
                if (minX > hi.X || maxX < lo.X || minY > hi.Y || maxY < lo.Y || minZ > hi.Z || maxZ < lo.Z) continue;
                candidates.Add(s);
                break;
            }
        }
        for (; listed < dynamicCount; listed++) MeetStatics(in dynamicSweeps[listed], listed);
    }

    // A projectile under a parent that is not a plain container (rare): its collider works its box
    // out through the transforms, out of the hot loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void OwnBox(ProjectileBatch batch, int s, out Vector3 centre, out float extent)
    {
        var b = batch.carried[s]!.ComputeWorldBounds();
        centre = b.Center;
        extent = b.Extents.X;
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
