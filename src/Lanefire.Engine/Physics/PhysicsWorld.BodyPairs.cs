using System.Numerics;

namespace Lanefire.Engine;

// Bodies against bodies, only for layers that collide, in the order of the layers and then of
// the colliders' ids on each side.
public sealed partial class PhysicsWorld
{
    private readonly List<int> entriesA = new(256), entriesB = new(256);

    private void MeetBodies()
    {
        var batch = Projectiles;
        for (int la = 0; la < 32; la++)
        {
            if (dynamicsByLayer[la].Count + carriedByLayer[la] == 0) continue;
            for (int lb = la; lb < 32; lb++)
            {
                if (!LayersCollide(la, lb)) continue;
                if (dynamicsByLayer[lb].Count + carriedByLayer[lb] == 0) continue;
                // Many bullets against a few targets: a body clear of the box around all of the
                // other layer's paths meets none of them, so it skips the pair tests (which keep their
                // order); when the boxes around both layers' paths are apart, all of them do. The
                // carried bodies that are not candidates miss the box around a later layer of listed
                // bodies only, so they are left out there (and the box around them is not needed).
                bool candidatesOnly = carriedByLayer[lb] == 0 && lb != la;
                var (lo, hi) = LayerBox(lb);
                if (!candidatesOnly)
                {
                    var (loA, hiA) = LayerBox(la);
                    if (loA.X > hi.X || hiA.X < lo.X || loA.Y > hi.Y || hiA.Y < lo.Y || loA.Z > hi.Z || hiA.Z < lo.Z) continue;
                }
                Entries(la, batch, candidatesOnly, entriesA);
                var listB = la == lb ? entriesA : entriesB;
                if (la != lb) Entries(lb, batch, false, entriesB);
                for (int i = 0; i < entriesA.Count; i++)
                {
                    int a = entriesA[i];
                    var sa = EntrySweep(a);
                    if (Apart(in sa, lo, hi)) continue;
                    var bodyA = EntryBody(a);
                    int jStart = la == lb ? i + 1 : 0;
                    for (int j = jStart; j < listB.Count; j++)
                    {
                        int b = listB[j];
                        if (bodyA == EntryBody(b)) continue;
                        var sb = EntrySweep(b);
                        if (!SweepsMeet(in sa, in sb)) continue;
                        var poseA = DynamicPose(a);
                        var poseB = DynamicPose(b);
                        PairMet(sa.Moved || sb.Moved, in poseA, in poseB);
                    }
                }
            }
        }
    }

    /// <summary>The box around a layer's dynamic sweeps this pass, listed and carried.</summary>
    private (Vector3 Lo, Vector3 Hi) LayerBox(int layer)
    {
        bool listed = dynamicsByLayer[layer].Count > 0, carried = carriedByLayer[layer] > 0;
        if (carried && (carriedBoxKnown & (1u << layer)) == 0) GatherCarriedBox(layer);
        if (!carried) return (listedLo[layer], listedHi[layer]);
        if (!listed) return (carriedLo[layer], carriedHi[layer]);
        return (Vector3.Min(listedLo[layer], carriedLo[layer]), Vector3.Max(listedHi[layer], carriedHi[layer]));
    }

    /// <summary>
    /// A layer's dynamic entries in id order: its listed bodies, and its carried ones (only the
    /// candidates when <paramref name="candidatesOnly"/>).
    /// </summary>
    private void Entries(int layer, ProjectileBatch batch, bool candidatesOnly, List<int> into)
    {
        into.Clear();
        var listed = dynamicsByLayer[layer];
        int li = 0;
        if (carriedByLayer[layer] > 0)
        {
            if (candidatesOnly)
            {
                for (int i = 0; i < candidates.Count; i++)
                {
                    int s = candidates[i];
                    if (batch.moving[s].Layer != layer) continue;
                    Merge(listed, ref li, batch.moving[s].ColliderId, into);
                    into.Add(~s);
                }
            }
            else
            {
                for (int s = 0; s < batch.count; s++)
                {
                    ref var m = ref batch.moving[s];
                    if (!PackedOn(in m, layer)) continue;
                    Merge(listed, ref li, m.ColliderId, into);
                    into.Add(~s);
                }
            }
        }
        for (; li < listed.Count; li++) into.Add(listed[li]);
    }

    /// <summary>The box around a layer's carried sweeps this pass, gathered from the slots when first asked for.</summary>
    private void GatherCarriedBox(int layer)
    {
        var batch = Projectiles;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int s = 0; s < batch.count; s++)
        {
            if (!PackedOn(in batch.moving[s], layer)) continue;
            var sweep = EntrySweep(~s);
            lo = Vector3.Min(lo, sweep.Min);
            hi = Vector3.Max(hi, sweep.Max);
        }
        carriedLo[layer] = lo;
        carriedHi[layer] = hi;
        carriedBoxKnown |= 1u << layer;
    }

    /// <summary>A carried collider on <paramref name="layer"/> that this pass packed (enabled, its object active).</summary>
    private static bool PackedOn(in ProjectileBatch.Moving m, int layer)
    {
        const ProjectileBatch.Flag packed = ProjectileBatch.Flag.ColliderOn | ProjectileBatch.Flag.Active;
        return m.ColliderId >= 0 && m.Layer == layer && (m.Flags & packed) == packed;
    }

    private void Merge(List<int> listed, ref int li, int beforeId, List<int> into)
    {
        for (; li < listed.Count && dynamicIds[listed[li]] < beforeId; li++) into.Add(listed[li]);
    }
}
