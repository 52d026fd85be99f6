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
        public bool Known, Plain;
        public Vector3 Scale;
    }

    private ParentSeen parentSeen;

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
        dynamicsByLayer[layer].Add(dynamicCount++);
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
        var hot = batch.hot;
        for (int s = slot; s < batch.count; s++)
        {
            ref var h = ref hot[s];
            if (h.ColliderId < 0) continue;
            if (h.ColliderId >= beforeId) return s;
            if ((h.Flags & live) != live)
            {
                h.Flags &= ~ProjectileBatch.Flag.HasPrevious;
                continue;
            }
            var parent = batch.parents[s];
            if (parent != parentSeen.Parent || !parentSeen.Known)
            {
                parentSeen.Parent = parent;
                parentSeen.Known = true;
                parentSeen.Plain = parent == null || parent.IsPlainContainer;
                parentSeen.Scale = parent?.LossyScale ?? Vector3.One;
            }
            Bounds now;
            if (parentSeen.Plain)
            {
                // SphereCollider.ComputeWorldBounds at the centre of a transform whose local values are its world values
                var scale = parent == null ? h.Scale : parentSeen.Scale * h.Scale;
                float r = h.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                now = new Bounds(h.Position, new Vector3(r));
            }
            else now = batch.carried[s]!.ComputeWorldBounds();
            var before = (h.Flags & ProjectileBatch.Flag.HasPrevious) != 0 ? Box(h.Previous) : now;
            h.From = new Vector4(before.Center, before.Extents.X);
            h.Previous = new Vector4(now.Center, now.Extents.X);
            h.Flags |= ProjectileBatch.Flag.HasPrevious;
            if ((h.Flags & ProjectileBatch.Flag.BodyKnown) == 0)
            {
                var body = FindBody(batch.carried[s]!);
                batch.bodies[s] = body;
                h.Flags |= ProjectileBatch.Flag.BodyKnown | (body != null ? ProjectileBatch.Flag.HasBody : 0);
            }
            if ((h.Flags & ProjectileBatch.Flag.HasBody) != 0) PackDynamicSweep(h.Layer, in before, in now, ~s);
            else
            {
                var c = batch.carried[s]!;
                c.CurrentBounds = now;
                PackStatic(c, h.Layer, in before, in now);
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
        ref var h = ref batch.hot[s];
        var c = batch.carried[s]!;
        var current = Box(h.Previous);
        c.CurrentBounds = current;
        return new Pose { Previous = Box(h.From), Current = current, Collider = c, Body = batch.bodies[s] };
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
        while (slot < batch.count && (batch.hot[slot].ColliderId < 0 || (layers & (1u << batch.hot[slot].Layer)) == 0)) slot++;
        int carriedId = slot < batch.count ? batch.hot[slot].ColliderId : int.MaxValue;
        if (listed < colliders.Count && colliders[listed].Id < carriedId) return colliders[listed++];
        return slot < batch.count ? batch.carried[slot++] : null;
    }
}
