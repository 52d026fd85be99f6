using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Trigger contacts, swept so that fast movers cannot skip thin volumes, ray casts, and a small
/// integrator for dynamic bodies that rest on the ground plane (colliders do not stop them).
/// Bodies are tested against body-less colliders through a grid along z (the track's long axis);
/// bodies are tested against each other only for layer pairs that collide.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Time over which a <see cref="ForceMode.Force"/> push acts.</summary>
    public const float ForceStep = 0.02f;

    private const float CellSize = 4f;
    private const int MaxGridCells = 1 << 16;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    // the bodies the integrator moves (not kinematic), in the bodies' order; found again after a change
    private readonly List<Rigidbody> moving = new();
    private bool movingKnown = true;
    private readonly uint[] layerMask = new uint[32];
    private int nextColliderId;

    // The grid: the body-less colliders (their entries this step) in each cell along z, from the
    // first cell any of them reaches (gridFirst) on; cells past MaxGridCells share the last one.
    private int gridCount;
    private long gridFirst;
    private Dictionary<long, (int, int)> touching = new();
    private Dictionary<long, (int, int)> touchingNext = new();
    private readonly List<(Collider A, Collider B)> began = new();
    private readonly List<int>[] dynamicsByLayer = new List<int>[32]; // entries of this step's bodies, by layer

    internal PhysicsWorld(World world)
    {
        this.world = world;
        Projectiles = new ProjectileBatch(this);
        for (int i = 0; i < 32; i++)
        {
            layerMask[i] = uint.MaxValue;
            dynamicsByLayer[i] = new List<int>();
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of the endless ground plane that dynamic bodies land on; null for none.</summary>
    public float? GroundHeight { get; set; } = 0f;

    public int ColliderCount => colliders.Count + Projectiles.CarriedCount;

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

    /// <summary>
    /// The colliders in <paramref name="root"/>'s tree look for their body again at the next
    /// step: the tree moved to another parent, or a body came or went on it. A collider keeps
    /// the body it found until then rather than searching its parents every step.
    /// </summary>
    internal static void BodiesChanged(Transform root)
    {
        var components = root.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.BodyKnown = false;
        for (int i = 0; i < root.ChildCount; i++) BodiesChanged(root.GetChild(i));
    }

    internal void Add(Collider c)
    {
        if (c.Id >= 0) return;
        c.Id = nextColliderId++;
        colliders.Add(c);
        if (c is SphereCollider && c.Transform.Projectile is { Batch: { } batch } p) batch.TryCarry(p.Slot);
    }

    internal void Remove(Collider c)
    {
        c.Forget();
        if (c.Carrier is { Batch: { } batch } p) batch.Uncarry(p.Slot, returnToList: false);
        else colliders.Remove(c);
    }

    /// <summary>A collider the projectiles' batch gave back goes in again at its place by id.</summary>
    internal void Reinsert(Collider c)
    {
        int lo = 0, hi = colliders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (colliders[mid].Id < c.Id) lo = mid + 1;
            else hi = mid;
        }
        colliders.Insert(lo, c);
    }

    /// <summary>The batch holds this collider's figures from now on: the pass reads them there.</summary>
    internal void TakeOut(Collider c)
    {
        int i = colliders.Count - 1;
        if (i >= 0 && colliders[i] == c) colliders.RemoveAt(i);
        else colliders.Remove(c);
    }

    /// <summary>The projectiles: moved after the per-frame steps, their colliders read from their batch.</summary>
    internal ProjectileBatch Projectiles { get; }

    internal void AddBody(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        b.Slot = bodies.Count;
        bodies.Add(b);
        movingKnown = false;
    }

    internal void RemoveBody(Rigidbody b)
    {
        bodies.Remove(b);
        b.Slot = -1;
        movingKnown = false;
    }

    /// <summary>A body became kinematic or stopped being so: the integrator finds its bodies again.</summary>
    internal void BodyKindChanged() => movingKnown = false;

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) return;
        // by index: every bullet that hits goes through here, and the list's interface would box an enumerator
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col) col.Forget();
    }

    internal void Clear()
    {
        colliders.Clear();
        bodies.Clear();
        moving.Clear();
        movingKnown = true;
        touching.Clear();
        touchingNext.Clear();
        gridCount = 0;
        ForgetPoses();
        Projectiles.Clear();
    }

    private static bool Live(Collider c) => c.Enabled && !c.Destroyed && c.GameObject.ActiveInHierarchy;

    internal void Step(float dt)
    {
        Integrate(dt);
        FindContacts();
        Deliver();
    }
}
