using System.Numerics;

namespace Lanefire.Engine.Tests;

// Projectiles are stepped together from the batch's arrays and their colliders read from there;
// each is held against a twin that steps its own transform in its per-frame call (what a bullet
// did before), which must give the very same poses, contacts and ends.
public class ProjectileTests
{
    private sealed class Flight : ProjectileGroup
    {
        public Vector3 PerSecond = new(0f, 0f, 30f);
        public float Reach = float.PositiveInfinity;
        public readonly List<string> Ended = new();

        protected internal override Vector3 StepMove(float frameTime) => PerSecond * frameTime;
        protected internal override float Range => Reach;
        protected internal override void OnBeyondRange(Projectile projectile) => Ended.Add(projectile.GameObject.Name);
    }

    /// <summary>The same flight, stepped the plain way: its own transform, in its own per-frame call.</summary>
    private sealed class Twin : Component
    {
        public Flight flight = null!;
        public float spinSpeed;
        public Vector3 spinAxis = Vector3.UnitX;
        public Vector3 origin;

        protected internal override void OnFrame()
        {
            float dt = World.Clock.FrameTime;
            Transform.TranslateAndRotate(flight.StepMove(dt), Rotation.AngleAxis(spinSpeed * dt, spinAxis));
            if (Vector3.Distance(origin, Transform.Position) > flight.Range) flight.Ended.Add(GameObject.Name);
        }
    }

    private static GameObject Shot(World w, EventLog log, string name, Vector3 at, Flight flight, bool batched, float spin = 540f, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddProbe(log);
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        go.AddComponent<Rigidbody>();
        go.Transform.Position = at;
        if (batched)
        {
            var p = go.AddComponent<Projectile>();
            p.SpinSpeed = spin;
            p.Origin = at;
            p.Group = flight;
        }
        else
        {
            var t = go.AddComponent<Twin>();
            t.flight = flight;
            t.spinSpeed = spin;
            t.origin = at;
        }
        return go;
    }

    private static GameObject Wall(World w, EventLog log, string name, Vector3 at, Vector3 size)
    {
        var go = w.CreateObject(name);
        go.AddProbe(log);
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = at;
        return go;
    }

    private static List<string> ContactsOf(EventLog log, string receiver) =>
        log.Lines.Where(l => l.Contains($":{receiver}.contact:")).Select(l => l[(l.IndexOf(".contact:", StringComparison.Ordinal) + 9)..]).ToList();

    [Theory]
    [InlineData("none")]
    [InlineData("container at the origin")]
    [InlineData("moved, turned and scaled parent")]
    [InlineData("a child of its own")]
    public void A_projectile_flies_turns_and_ends_exactly_as_its_own_transform_stepping_would(string setting)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var flight = new Flight { PerSecond = new Vector3(0.5f, 0f, 31f), Reach = 17f };
        Transform? parent = null;
        if (setting == "container at the origin") parent = w.CreateObject("Pool").Transform;
        if (setting == "moved, turned and scaled parent")
        {
            parent = w.CreateObject("Carrier").Transform;
            parent.SetPositionAndRotation(Kit.V(3, 1, -2), Rotation.Euler(10f, 35f, 0f));
            parent.LocalScale = Kit.V(1.5f, 1.5f, 1.5f);
        }
        var shot = Shot(w, log, "Shot", Kit.V(1, 2, 0), flight, batched: true, parent: parent);
        var twin = Shot(w, log, "Twin", Kit.V(1, 2, 0), flight, batched: false, parent: parent);
        if (setting == "a child of its own")
            foreach (var go in new[] { shot, twin }) w.CreateObject("Glow", go.Transform).Transform.LocalPosition = Kit.V(0, 0.3f, 0);

        for (int f = 1; f <= 40; f++)
        {
            host.Step();
            if (f == 9)
            {
                // game code sets the pose directly, then the spin
                foreach (var go in new[] { shot, twin }) go.Transform.SetPositionAndRotation(Kit.V(-1, 2, 4), Rotation.Euler(0f, 20f, 0f));
                shot.GetComponent<Projectile>()!.Origin = Kit.V(-1, 2, 4);
                twin.GetComponent<Twin>()!.origin = Kit.V(-1, 2, 4);
                shot.GetComponent<Projectile>()!.SpinSpeed = 200f;
                twin.GetComponent<Twin>()!.spinSpeed = 200f;
            }
            if (f == 20 && parent != null)
            {
                // and moves it to another parent, keeping where it is
                var other = w.CreateObject("Other " + f).Transform;
                other.Position = Kit.V(0, 0, 2);
                foreach (var go in new[] { shot, twin }) go.Transform.SetParent(other);
            }
            // the batched one is read only now and then: what it took meanwhile is applied step by step
            if (f % 7 != 0 && f != 40) continue;
            Assert.Equal(twin.Transform.Position, shot.Transform.Position);
            Assert.Equal(twin.Transform.Rotation, shot.Transform.Rotation);
            Assert.Equal(twin.Transform.LocalToWorld, shot.Transform.LocalToWorld);
            if (shot.Transform.ChildCount > 0) Assert.Equal(twin.Transform.GetChild(0).Position, shot.Transform.GetChild(0).Position);
        }
        // both went beyond the range at the same steps, one after the other
        Assert.NotEmpty(flight.Ended);
        Assert.Equal(flight.Ended.Where(n => n == "Twin").Count(), flight.Ended.Where(n => n == "Shot").Count());
    }

    [Fact]
    public void Fast_projectiles_meet_a_thin_wall_in_the_step_they_cross_it_in_creation_order_among_plain_bodies()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var flight = new Flight { PerSecond = new Vector3(0f, 0f, 240f) }; // 8 units a step
        Wall(w, log, "Wall", Kit.V(0, 0, 5), Kit.V(10, 10, 0.05f));
        var order = new[] { "A", "b", "C", "D", "e", "F" };
        for (int i = 0; i < order.Length; i++)
            Shot(w, log, order[i], Kit.V(i - 2.5f, 0, 0), flight, batched: char.IsUpper(order[i][0]));
        Assert.Equal(7, w.Physics.ColliderCount); // the wall, the batched and the plain ones

        host.Step(); // at z 0 at the contact pass, then moved past the wall
        Assert.Empty(ContactsOf(log, "Wall"));
        host.Step();
        Assert.Equal(order, ContactsOf(log, "Wall"));
        host.Step(3);
        Assert.Equal(order, ContactsOf(log, "Wall"));
        foreach (var name in order) Assert.Equal(new[] { "Wall" }, ContactsOf(log, name));
    }

    [Fact]
    public void A_projectile_switched_off_by_a_hit_and_fired_again_next_frame_moves_at_once_from_its_new_start()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var flight = new Flight { PerSecond = new Vector3(0f, 0f, 30f) };
        GameObject shot = null!;
        // the gun: made before the shot, so its per-frame call comes first, as the runner's does
        var gun = w.CreateObject("Gun").AddProbe(log);
        long fireAt = -1, copyAt = -1;
        GameObject? copy = null;
        gun.onFrame = p =>
        {
            if (p.Frame == copyAt)
            {
                copy = w.Instantiate(shot, Kit.V(50, 0, 0), Quaternion.Identity); // clear of the shot
                copy.GetComponent<Probe>()!.onContact = null;
            }
            if (p.Frame != fireAt) return;
            shot.Transform.Position = Kit.V(0, 0, 20);
            shot.GetComponent<Projectile>()!.Origin = Kit.V(0, 0, 20);
            shot.SetActive(true);
        };
        Wall(w, log, "Target", Kit.V(0, 0, 3), Kit.V(4, 4, 0.2f));
        // between the hit and the new start: a path through it would be swept if the gap were
        Wall(w, log, "Between", Kit.V(0, 0, 12), Kit.V(4, 4, 0.2f));
        shot = Shot(w, log, "Shot", Kit.V(0, 0, 0), flight, batched: true);
        shot.GetComponent<Probe>()!.onContact = (p, _) => p.GameObject.SetActive(false);

        Assert.True(host.StepUntil(() => !shot.ActiveSelf, 10));
        var hitAt = shot.Transform.Position;
        host.Step();
        Assert.Equal(hitAt, shot.Transform.Position); // switched off: not moved
        fireAt = w.Clock.FrameCount + 1;
        host.Step();
        Assert.Equal(Kit.V(0, 0, 21), shot.Transform.Position); // fired and moved in the same frame
        host.Step(3);
        Assert.Equal(new[] { "Target" }, ContactsOf(log, "Shot"));
        Assert.Empty(ContactsOf(log, "Between"));

        // one made during a frame waits for the next before it moves, as a new component's per-frame call does
        copyAt = w.Clock.FrameCount + 1;
        var before = shot.Transform.Position;
        host.Step();
        Assert.NotNull(copy);
        Assert.Equal(Kit.V(50, 0, 0), copy!.Transform.Position);
        Assert.Equal(before + Kit.V(0, 0, 1), shot.Transform.Position);
        host.Step();
        Assert.Equal(Kit.V(50, 0, 1), copy.Transform.Position);
    }

    [Fact]
    public void Destroyed_projectiles_leave_the_batch_and_the_rest_keep_their_order()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var flight = new Flight { PerSecond = new Vector3(0f, 0f, 30f) };
        var shots = Enumerable.Range(1, 5).Select(i => Shot(w, log, "S" + i, Kit.V(i, 0, 0), flight, batched: true)).ToList();
        host.Step();
        w.Destroy(shots[1]);
        w.Destroy(shots[3]);
        host.Step();
        Assert.Equal(3, w.Physics.ColliderCount); // the three left, and not the two destroyed
        shots.Add(Shot(w, log, "Plain", Kit.V(6, 0, 2), flight, batched: false));
        shots.Add(Shot(w, log, "S7", Kit.V(7, 0, 2), flight, batched: true));
        Wall(w, log, "Gate", Kit.V(4, 0, 5), Kit.V(12, 4, 0.5f));
        host.Step(4);

        Assert.Equal(new[] { "S1", "S3", "S5", "Plain", "S7" }, ContactsOf(log, "Gate"));
        Assert.All(new[] { shots[0], shots[2], shots[4], shots[6] }, s => Assert.Equal(6f, s.Transform.Position.Z));
        var seen = new List<Collider>();
        w.Physics.OverlapBox(new Bounds(Vector3.Zero, new Vector3(100f)), uint.MaxValue, seen);
        Assert.Equal(new[] { "S1", "S3", "S5", "Plain", "S7", "Gate" }, seen.Select(c => c.GameObject.Name));
        Assert.True(w.Physics.Raycast(Kit.V(3, 0, 5.5f), Vector3.UnitZ, 100f, uint.MaxValue, out var hit));
        Assert.Equal("S3", hit.Collider.GameObject.Name);
    }

    // Walls along z among 4-unit cells: a thin one, a narrow long one over several cells, a thin one
    // that a path of 3 a step reaches only in the later of the two cells it spans (from 24 to 27),
    // then empty cells, then another thin one. Shots start before the first wall and end past the last.
    [Theory]
    [InlineData(0.5f, 0f, 0f, "Near,Long,Mid,Far")]   // a path within one cell
    [InlineData(3f, 0f, 0f, "Near,Long,Mid,Far")]     // across two cells
    [InlineData(13f, 0f, 0f, "Near,Long,Mid,Far")]    // across several at once
    [InlineData(3f, -3f, 0f, "Near,Mid,Far")]         // beside the long wall
    [InlineData(13f, -3f, 0f, "Near,Mid,Far")]
    [InlineData(3f, 0f, 30f, "")]                 // over them all
    public void A_projectile_meets_each_wall_it_crosses_once_whatever_cells_its_path_spans(float perStep, float x, float y, string walls)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var flight = new Flight { PerSecond = new Vector3(0f, 0f, perStep * 30f) };
        Wall(w, log, "Near", Kit.V(0, 0, 3), Kit.V(20, 20, 0.1f));
        Wall(w, log, "Long", Kit.V(0, 0, 15), Kit.V(2, 20, 12));
        Wall(w, log, "Mid", Kit.V(0, 0, 26.5f), Kit.V(20, 20, 0.1f));
        Wall(w, log, "Far", Kit.V(0, 0, 40), Kit.V(20, 20, 0.1f));
        var shot = Shot(w, log, "Shot", Kit.V(x, y, -21), flight, batched: true);
        var twin = Shot(w, log, "Twin", Kit.V(x + 0.5f, y, -21), flight, batched: false);

        Assert.True(host.StepUntil(() => shot.Transform.Position.Z > 60f, 200));
        host.Step();

        var expected = walls.Length == 0 ? Array.Empty<string>() : walls.Split(',');
        Assert.Equal(expected, ContactsOf(log, "Shot"));
        Assert.Equal(expected, ContactsOf(log, "Twin"));
        foreach (var wall in expected) Assert.Equal(new[] { "Shot", "Twin" }, ContactsOf(log, wall));
    }
}
