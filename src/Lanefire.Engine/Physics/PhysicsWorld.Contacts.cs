using System.Numerics;

namespace Lanefire.Engine;

// Trigger contacts: which pairs meet this step (swept along their paths, through the grid along z),
// and delivering the ones that began to both sides.
public sealed partial class PhysicsWorld
{
    private void FindContacts()
    {
        statics.Clear();
        dynamics.Clear();
        for (int i = 0; i < 32; i++) dynamicsByLayer[i].Clear();

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c))
            {
                c.HasPrevious = false;
                continue;
            }
            var now = c.ComputeWorldBounds();
            c.CurrentBounds = now;
            c.SweptBounds = c.HasPrevious ? now.Encapsulate(c.PreviousBounds) : now;
            if (!c.BodyKnown)
            {
                c.Body = FindBody(c);
                c.BodyKnown = true;
            }
            if (c.Body != null)
            {
                dynamics.Add(c);
                dynamicsByLayer[c.GameObject.Layer].Add(c);
            }
            else statics.Add(c);
        }
        BuildGrid();

        touchingNext.Clear();
        began.Clear();

        // bodies against body-less colliders
        if (gridCount > 0)
        {
            for (int i = 0; i < dynamics.Count; i++)
            {
                var d = dynamics[i];
                var sb = d.SweptBounds;
                long from = CellOf(sb.Min.Z), to = CellOf(sb.Max.Z);
                // wholly before the first body-less collider, or after the last one
                if (to < gridFirst || (from >= gridFirst + gridCount && gridCount < MaxGridCells)) continue;
                int first = GridIndex(from), last = GridIndex(to);
                for (int cell = first; cell <= last; cell++)
                {
                    var list = grid[cell];
                    for (int j = 0; j < list.Count; j++)
                    {
                        var s = list[j];
                        // A static spanning several cells is met once: in the first cell both share.
                        if (cell != Math.Max(first, s.FirstCell)) continue;
                        TestPair(d, s);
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
                // other layer's paths meets none of them, so it skips the pair tests (which keep their order).
                // (Corners kept as min and max, the very values the pair test compares.)
                Vector3 lo = listB[0].SweptBounds.Min, hi = listB[0].SweptBounds.Max;
                for (int j = 1; j < listB.Count; j++)
                {
                    lo = Vector3.Min(lo, listB[j].SweptBounds.Min);
                    hi = Vector3.Max(hi, listB[j].SweptBounds.Max);
                }
                for (int i = 0; i < listA.Count; i++)
                {
                    var sa = listA[i].SweptBounds;
                    var aMin = sa.Min;
                    var aMax = sa.Max;
                    if (aMin.X > hi.X || aMax.X < lo.X || aMin.Y > hi.Y || aMax.Y < lo.Y || aMin.Z > hi.Z || aMax.Z < lo.Z) continue;
                    int jStart = la == lb ? i + 1 : 0;
                    for (int j = jStart; j < listB.Count; j++)
                    {
                        var a = listA[i];
                        var b = listB[j];
                        if (a.Body == b.Body) continue;
                        TestPair(a, b);
                    }
                }
            }
        }

        // the live colliders are exactly those sorted into the two lists above (no game code ran since)
        Remember(statics);
        Remember(dynamics);
        (touching, touchingNext) = (touchingNext, touching);
    }

    private static void Remember(List<Collider> live)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            c.PreviousBounds = c.CurrentBounds;
            c.HasPrevious = true;
        }
    }

    private void TestPair(Collider a, Collider b)
    {
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        if (!a.SweptBounds.Intersects(b.SweptBounds)) return;
        bool moved = a.SweptBounds != a.CurrentBounds || b.SweptBounds != b.CurrentBounds;
        if (moved ? !PathsMeet(a, b) : !a.Overlaps(b)) return;

        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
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
    private static bool PathsMeet(Collider a, Collider b)
    {
        var a0 = a.HasPrevious ? a.PreviousBounds : a.CurrentBounds;
        var b0 = b.HasPrevious ? b.PreviousBounds : b.CurrentBounds;
        var a1 = a.CurrentBounds;
        var b1 = b.CurrentBounds;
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
        if (statics.Count == 0) return;
        long first = long.MaxValue, last = long.MinValue;
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i].SweptBounds;
            first = Math.Min(first, CellOf(b.Min.Z));
            last = Math.Max(last, CellOf(b.Max.Z));
        }
        gridFirst = first;
        gridCount = (int)Math.Min(last - first + 1, MaxGridCells);
        if (grid.Length < gridCount)
        {
            int old = grid.Length;
            Array.Resize(ref grid, Math.Max(gridCount, old * 2));
            for (int i = old; i < grid.Length; i++) grid[i] = new List<Collider>();
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            c.FirstCell = GridIndex(CellOf(c.SweptBounds.Min.Z));
            // a pathological giant: still found from its first cells
            c.LastCell = Math.Min(GridIndex(CellOf(c.SweptBounds.Max.Z)), c.FirstCell + 4096);
            for (int cell = c.FirstCell; cell <= c.LastCell; cell++) grid[cell].Add(c);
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
