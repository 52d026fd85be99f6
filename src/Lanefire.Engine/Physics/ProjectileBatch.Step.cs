using System.Numerics;

namespace Lanefire.Engine;

// The step: every projectile that steps this frame moves by its group's move and counts one
// more turn, in slot order; those beyond their group's range go to the group.
internal sealed partial class ProjectileBatch
{
    /// <summary>Run after the per-frame steps (the projectiles' place in the frame).</summary>
    internal void Step(World world, float dt)
    {
        Compact();
        if (count == 0) return;
        PrepareSpins(dt);
        for (int g = 0; g < groups.Count; g++)
        {
            groupMoves[g] = groups[g].StepMove(dt);
            float range = groups[g].Range;
            groupRanges[g] = range;
            // squared distances up to this are surely within the range, without the square root
            groupNear[g] = range > 0f ? range * 0.9999f * (range * 0.9999f) : -1f;
        }
        int lastParent = -1;
        bool parentKnown = false, parentPlain = true; // no parent, or one whose world matrix is the identity
        int n = count; // those that join meanwhile wait for the next frame
        for (int s = 0; s < n && s < count; s++)
        {
            ref var m = ref moving[s];
            if ((m.Flags & Flag.Steps) != Flag.Steps || m.Group < 0) continue;
            var move = groupMoves[m.Group];
            if (m.Parent != lastParent || !parentKnown)
            {
                lastParent = m.Parent;
                parentKnown = true;
                var parent = parentTable[m.Parent];
                parentPlain = parent == null || parent.IsPlainContainer;
            }
            Vector3 position;
            if (parentPlain && (m.Flags & Flag.HasChildren) == 0)
            {
                // Transform.TranslateAndRotate with local values that are world values, the turn kept for later
                position = m.Position + move;
                m.Position = position;
                m.Pending++;
                m.Flags |= Flag.Stale;
            }
            else
            {
                var t = members[s]!.Transform;
                t.TranslateAndRotate(move, spins[m.Spin].Turn);
                position = t.Position;
            }
            float d2 = Vector3.DistanceSquared(m.Origin, position);
            if (d2 <= groupNear[m.Group] || !(MathF.Sqrt(d2) > groupRanges[m.Group])) continue;
            // Vector3.Distance(origin, position) > range
            HandOver(world, s, m.Group);
            parentKnown = false; // the group's answer may have moved anything
        }
    }

    // Out of the loop over every projectile: the handler and the group's answer are the rare path.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void HandOver(World world, int s, int group)
    {
        var p = members[s]!;
        try
        {
            groups[group].OnBeyondRange(p);
        }
        catch (Exception e)
        {
            world.Faults.Report(p, nameof(ProjectileGroup.OnBeyondRange), e);
        }
    }
}
