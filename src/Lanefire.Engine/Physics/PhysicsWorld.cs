using System.Numerics;

namespace Lanefire.Engine;

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Trigger contacts, swept so that fast movers cannot skip thin volumes, ray casts, and a small
/// integrator for dynamic bodies that rest on the ground plane (colliders do not stop them).
/// Bodies are tested against body-less colliders through a grid along z (the track's long axis);
/// bodies are tested against each other only for layer pairs that collide.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Time over which a <see cref="ForceMode.Force"/> push acts.</summary>
    public const float ForceStep = 0.02f;

    private const float CellSize = 4f;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly uint[] layerMask = new uint[32];
    private int nextColliderId;

    // per-step scratch, kept to avoid allocations
    private readonly List<Collider> statics = new();
    private readonly List<Collider> dynamics = new();
    private readonly Dictionary<long, List<Collider>> grid = new();
    private readonly Stack<List<Collider>> spareCells = new();
    private Dictionary<long, (int, int)> touching = new();
    private Dictionary<long, (int, int)> touchingNext = new();
    private readonly List<(Collider A, Collider B)> began = new();
    private readonly List<Collider>[] dynamicsByLayer = new List<Collider>[32];

    internal PhysicsWorld(World world)
    {
        this.world = world;
        for (int i = 0; i < 32; i++)
        {
            layerMask[i] = uint.MaxValue;
            dynamicsByLayer[i] = new List<Collider>();
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of the endless ground plane that dynamic bodies land on; null for none.</summary>
    public float? GroundHeight { get; set; } = 0f;

    public int ColliderCount => colliders.Count;

    /// <summary>Choose whether colliders on two layers report contacts with each other.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (collide)
        {
            layerMask[a] |= 1u << b;
            layerMask[b] |= 1u << a;
        }
        else
        {
            layerMask[a] &= ~(1u << b);
            layerMask[b] &= ~(1u << a);
        }
    }

    public bool LayersCollide(int a, int b) => (layerMask[a] & (1u << b)) != 0;

    internal void Add(Collider c)
    {
        if (c.Id >= 0) return;
        c.Id = nextColliderId++;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        c.Forget();
        colliders.Remove(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        b.Slot = bodies.Count;
        bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        bodies.Remove(b);
        b.Slot = -1;
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) return;
        foreach (var c in go.Components)
            if (c is Collider col) col.Forget();
    }

    internal void Clear()
    {
        colliders.Clear();
        bodies.Clear();
        touching.Clear();
        touchingNext.Clear();
        foreach (var cell in grid.Values) { cell.Clear(); spareCells.Push(cell); }
        grid.Clear();
    }

    private static bool Live(Collider c) => c.Enabled && !c.Destroyed && c.GameObject.ActiveInHierarchy;

    internal void Step(float dt)
    {
        Integrate(dt);
        FindContacts();
        Deliver();
    }

    private void Integrate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.Destroyed || !b.GameObject.ActiveInHierarchy) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += Gravity * dt;
            v *= MathF.Max(0f, 1f - b.Drag * dt);
            var w = b.AngularVelocity * MathF.Max(0f, 1f - b.AngularDrag * dt);
            var t = b.Transform;
            var pos = t.Position + v * dt;
            float angle = w.Length() * dt;
            if (angle > 1e-6f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation);

            if (GroundHeight is float ground)
            {
                // Rest on the ground: lift the body so its lowest point sits on the plane.
                float bottom = LowestPoint(b, pos);
                if (bottom < ground)
                {
                    pos.Y += ground - bottom;
                    if (v.Y < 0f)
                    {
                        v.Y = -v.Y * 0.25f;
                        // A rebound that one step of gravity cancels again is no bounce: the body rests.
                        float settle = b.UseGravity ? -Gravity.Y * dt : 0f;
                        if (v.Y <= settle) v.Y = 0f;
                    }
                    v.X *= 0.8f;
                    v.Z *= 0.8f;
                    w *= 0.7f;
                }
            }
            t.Position = pos;
            b.Velocity = v;
            b.AngularVelocity = w;
        }
    }

    private static float LowestPoint(Rigidbody b, Vector3 newPos)
    {
        var col = b.GameObject.GetComponent<Collider>();
        if (col == null) return newPos.Y;
        var bounds = col.ComputeWorldBounds();
        return bounds.Min.Y + (newPos.Y - b.Transform.Position.Y);
    }

    private void FindContacts()
    {
        statics.Clear();
        dynamics.Clear();
        for (int i = 0; i < 32; i++) dynamicsByLayer[i].Clear();
        foreach (var cell in grid.Values) { cell.Clear(); spareCells.Push(cell); }
        grid.Clear();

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
            c.Body = FindBody(c);
            if (c.Body != null)
            {
                dynamics.Add(c);
                dynamicsByLayer[c.GameObject.Layer].Add(c);
            }
            else
            {
                statics.Add(c);
                InsertIntoGrid(c);
            }
        }

        touchingNext.Clear();
        began.Clear();

        // bodies against body-less colliders
        for (int i = 0; i < dynamics.Count; i++)
        {
            var d = dynamics[i];
            var sb = d.SweptBounds;
            long first = CellOf(sb.Min.Z), last = CellOf(sb.Max.Z);
            for (long cell = first; cell <= last; cell++)
            {
                if (!grid.TryGetValue(cell, out var list)) continue;
                for (int j = 0; j < list.Count; j++)
                {
                    var s = list[j];
                    // A static spanning several cells is met once: in the first cell both share.
                    long shared = Math.Max(first, CellOf(s.SweptBounds.Min.Z));
                    if (cell != shared) continue;
                    TestPair(d, s);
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
                for (int i = 0; i < listA.Count; i++)
                {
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

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c)) continue;
            c.PreviousBounds = c.CurrentBounds;
            c.HasPrevious = true;
        }
        (touching, touchingNext) = (touchingNext, touching);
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

    private void InsertIntoGrid(Collider c)
    {
        long first = CellOf(c.SweptBounds.Min.Z), last = CellOf(c.SweptBounds.Max.Z);
        if (last - first > 4096) last = first + 4096; // a pathological giant: still found from its first cells
        for (long cell = first; cell <= last; cell++)
        {
            if (!grid.TryGetValue(cell, out var list))
            {
                list = spareCells.Count > 0 ? spareCells.Pop() : new List<Collider>();
                grid[cell] = list;
            }
            list.Add(c);
        }
    }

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

    // ----- queries -----

    /// <summary>Nearest collider on the masked layers hit by the ray within the length, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layers, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.MaxValue;
        Collider? bestCol = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c) || (layers & (1u << c.GameObject.Layer)) == 0) continue;
            var t = c.Raycast(origin, dir, maxDistance);
            if (t is float d && d < best)
            {
                best = d;
                bestCol = c;
            }
        }
        if (bestCol == null) return false;
        hit = new RaycastHit(bestCol, origin + dir * best, best);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> (cleared first) every live collider on the masked layers
    /// whose world bounding box overlaps the box; returns how many. Triggers included.
    /// </summary>
    public int OverlapBox(in Bounds box, uint layers, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c) || (layers & (1u << c.GameObject.Layer)) == 0) continue;
            if (c.ComputeWorldBounds().Intersects(box)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Ray from the main camera through a screen point (pixels, origin bottom left).</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, float maxDistance, uint layers, out RaycastHit hit)
    {
        hit = default;
        var cam = world.Rendering.MainCamera;
        if (cam == null) return false;
        var (origin, dir) = cam.ScreenPointToRay(screenPoint);
        return Raycast(origin, dir, maxDistance, layers, out hit);
    }
}

/// <summary>Helpers for layer masks.</summary>
public static class LayerMask
{
    public static uint Of(params int[] layers)
    {
        uint m = 0;
        foreach (var l in layers) m |= 1u << l;
        return m;
    }
}
