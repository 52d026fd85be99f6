using System.Numerics;

namespace Lanefire.Engine;

// Packing a step's boxes for the pair loops: listed colliders through their transforms, the
// colliders the projectiles' batch carries straight from its slots (the same numbers), and the
// figures of a carried one made up only for a pair whose sweeps meet.
public sealed partial class PhysicsWorld
{
    // what the pack of carried colliders knows of the parent it last met
    private struct ParentSeen
    {
        public Transform? Parent;
        public bool Known, Plain, UnitScale;
        public Vector3 Scale;
    }

    /// <summary>Which of a carried collider's two boxes the last contact pass wrote.</summary>
    internal int PassParity { get; private set; }

    private ParentSeen parentSeen;
    // the box around the sweeps of each layer's dynamic entries this pass
    private readonly Vector3[] layerLo = new Vector3[32], layerHi = new Vector3[32];

    /// <summary>The next dynamic entry's sweep from its two boxes; its pose, for the caller to fill.</summary>
    private ref Pose NextDynamic(int layer, in Bounds before, in Bounds now)
    {
        PackDynamicSweep(layer, in before, in now, dynamicPoseCount);
        if (dynamicPoseCount == dynamicPoses.Length) Array.Resize(ref dynamicPoses, dynamicPoseCount * 2);
        return ref dynamicPoses[dynamicPoseCount++];
    }

    private void PackDynamicSweep(int layer, in Bounds before, in Bounds now, int poseRef)
    {
        if (dynamicCount == dynamicSweeps.Length)
        {
            Array.Resize(ref dynamicSweeps, dynamicCount * 2);
            Array.Resize(ref dynamicRef, dynamicCount * 2);
        }
        ref var sweep = ref dynamicSweeps[dynamicCount];
        sweep.Min = Vector3.Min(now.Min, before.Min);
        sweep.Max = Vector3.Max(now.Max, before.Max);
        sweep.Layer = layer;
        sweep.Moved = before != now;
        dynamicRef[dynamicCount] = poseRef;
        var list = dynamicsByLayer[layer];
        if (list.Count == 0)
        {
            layerLo[layer] = sweep.Min;
            layerHi[layer] = sweep.Max;
        }
        else
        {
            layerLo[layer] = Vector3.Min(layerLo[layer], sweep.Min);
            layerHi[layer] = Vector3.Max(layerHi[layer], sweep.Max);
        }
        list.Add(dynamicCount++);
    }

    private void PackStatic(Collider c, int layer, in Bounds before, in Bounds now)
    {
        if (staticCount == staticSweeps.Length)
        {
            Array.Resize(ref staticSweeps, staticCount * 2);
            Array.Resize(ref staticPoses, staticCount * 2);
        }
        ref var sweep = ref staticSweeps[staticCount];
        sweep.Min = Vector3.Min(now.Min, before.Min);
        sweep.Max = Vector3.Max(now.Max, before.Max);
        sweep.Layer = layer;
        sweep.Moved = before != now;
        ref var pose = ref staticPoses[staticCount++];
        pose.Previous = before;
        pose.Current = now;
        pose.Collider = c;
        pose.Body = null;
    }

    /// <summary>Packs the carried colliders from slot <paramref name="slot"/> on whose ids come before <paramref name="beforeId"/>; the slot to go on from.</summary>
    private int PackCarried(ProjectileBatch batch, int slot, int beforeId)
    {
        const ProjectileBatch.Flag live = ProjectileBatch.Flag.ColliderOn | ProjectileBatch.Flag.Active;
        if (slot == 0) parentSeen.Known = false;
        var carriers = batch.carriers;
        var moving = batch.moving;
        int parity = PassParity;
        for (int s = slot; s < batch.count; s++)
        {
            ref var k = ref carriers[s];
            if (k.ColliderId < 0) continue;
            if (k.ColliderId >= beforeId) return s;
            ref var m = ref moving[s];
            if ((m.Flags & live) != live)
            {
                m.Flags &= ~ProjectileBatch.Flag.HasPrevious;
                continue;
            }
            var parent = batch.parents[s];
            if (parent != parentSeen.Parent || !parentSeen.Known)
            {
                parentSeen.Parent = parent;
                parentSeen.Known = true;
                parentSeen.Plain = parent == null || parent.IsPlainContainer;
                parentSeen.Scale = parent?.LossyScale ?? Vector3.One;
                parentSeen.UnitScale = parent == null || parentSeen.Scale == Vector3.One;
            }
            Bounds now;
            if (parentSeen.Plain)
            {
                // SphereCollider.ComputeWorldBounds at the centre of a transform whose local values are its world values
                float r = parentSeen.UnitScale ? k.UnitExtent : batch.ExtentUnder(s, parentSeen.Scale);
                now = new Bounds(m.Position, new Vector3(r));
            }
            else now = batch.carried[s]!.ComputeWorldBounds();
            bool had = (m.Flags & ProjectileBatch.Flag.HasPrevious) != 0;
            var before = had ? Box(parity == 0 ? k.Box1 : k.Box0) : now;
            var box = new Vector4(now.Center, now.Extents.X);
            if (parity == 0) k.Box0 = box;
            else k.Box1 = box;
            var flags = m.Flags | ProjectileBatch.Flag.HasPrevious;
            flags = had ? flags | ProjectileBatch.Flag.FromPrevious : flags & ~ProjectileBatch.Flag.FromPrevious;
            if ((flags & ProjectileBatch.Flag.BodyKnown) == 0)
            {
                var body = FindBody(batch.carried[s]!);
                batch.bodies[s] = body;
                flags |= ProjectileBatch.Flag.BodyKnown | (body != null ? ProjectileBatch.Flag.HasBody : 0);
            }
            m.Flags = flags;
            if ((flags & ProjectileBatch.Flag.HasBody) != 0) PackDynamicSweep(k.Layer, in before, in now, ~s);
            else
            {
                var c = batch.carried[s]!;
                c.CurrentBounds = now;
                PackStatic(c, k.Layer, in before, in now);
            }
        }
        return batch.count;
    }

    private static Bounds Box(Vector4 centreAndExtent) =>
        new(new Vector3(centreAndExtent.X, centreAndExtent.Y, centreAndExtent.Z), new Vector3(centreAndExtent.W));

    /// <summary>The pose of a dynamic entry; a carried collider's is made up from its slot.</summary>
    private Pose DynamicPose(int entry)
    {
        int r = dynamicRef[entry];
        if (r >= 0) return dynamicPoses[r];
        var batch = Projectiles;
        int s = ~r;
        ref var k = ref batch.carriers[s];
        var c = batch.carried[s]!;
        var current = Box(PassParity == 0 ? k.Box0 : k.Box1);
        var previous = (batch.moving[s].Flags & ProjectileBatch.Flag.FromPrevious) != 0 ? Box(PassParity == 0 ? k.Box1 : k.Box0) : current;
        c.CurrentBounds = current;
        return new Pose { Previous = previous, Current = current, Collider = c, Body = batch.bodies[s] };
    }

    private Rigidbody? DynamicBody(int entry)
    {
        int r = dynamicRef[entry];
        return r >= 0 ? dynamicPoses[r].Body : Projectiles.bodies[~r];
    }

    /// <summary>
    /// The next collider in id order, listed or carried (a carried one only on a layer in
    /// <paramref name="layers"/>), or null after the last; both cursors start at 0.
    /// </summary>
    private Collider? NextCollider(ref int listed, ref int slot, uint layers)
    {
        var batch = Projectiles;
        var carriers = batch.carriers;
        while (slot < batch.count && (carriers[slot].ColliderId < 0 || (layers & (1u << carriers[slot].Layer)) == 0)) slot++;
        int carriedId = slot < batch.count ? carriers[slot].ColliderId : int.MaxValue;
        if (listed < colliders.Count && colliders[listed].Id < carriedId) return colliders[listed++];
        return slot < batch.count ? batch.carried[slot++] : null;
    }
}
