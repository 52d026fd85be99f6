/*
 * Drives contact reporting through whole worlds: each test builds an empty host, places
 * overlapping or distant objects that write their contacts to a shared log, steps the host, and
 * counts or compares the log lines. Mover and Box build the two kinds of participant, one with a
 * rigid body and one without, and Contacts counts what a named object heard. Objects are moved or
 * switched between steps, so the number of steps on either side of a change is part of each test.
 * The cases cover when a pair reports, when it may report again, who is told first, and which
 * layers may meet.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

public partial class PhysicsTests
{
    /// <summary>
    /// The rigid body is what lets this sphere report against a plain Box, which has none. The
    /// position is set before the caller's first step, so that step already finds the object there.
    /// </summary>
    private static GameObject Mover(World w, EventLog log, string name, Vector3 pos, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.AddProbe(log);
        go.AddComponent<Rigidbody>(); // kinematic, as the runner's and the bullets' are
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        go.Transform.Position = pos;
        return go;
    }

    /// <summary>
    /// Has no rigid body, so a pair of these reports nothing unless a test adds one to either side
    /// or to a parent.
    /// </summary>
    private static GameObject Box(World w, EventLog log, string name, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.AddProbe(log);
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = pos;
        return go;
    }

    /// <summary>
    /// Matches the receiver's side of the line only: "1:Gate.contact:Mover" counts for Gate and not
    /// for Mover. Contacts with different partners are added together.
    /// </summary>
    private static int Contacts(EventLog log, string receiver) => log.Lines.Count(l => l.Contains($":{receiver}.contact:"));

    [Fact]
    public void An_overlap_reports_once_until_the_pair_separates()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var mover = Mover(w, log, "Mover", Kit.V(0, 0, -5));
        Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        host.Step();
        // The sphere ends at z -4.5 and the gate begins at z -1, so nothing touches yet.
        Assert.Equal(0, Contacts(log, "Mover"));

        mover.Transform.Position = Vector3.Zero;
        // Four steps inside the gate must still give one report, not four.
        host.Step(4);
        Assert.Equal(1, Contacts(log, "Mover"));
        Assert.Equal(1, Contacts(log, "Gate"));

        mover.Transform.Position = Kit.V(0, 0, -5);
        // The pair has to be seen apart before it can report again. Without these steps the mover
        // would go from one overlapping place straight to another, and the count would stay at 1.
        host.Step(2);
        mover.Transform.Position = Kit.V(0.5f, 0, 0.5f);
        host.Step(2);
        Assert.Equal(2, Contacts(log, "Mover"));
        Assert.Equal(2, Contacts(log, "Gate"));
    }

    [Theory]
    [InlineData("gate collider")]
    [InlineData("mover collider")]
    [InlineData("gate object")]
    [InlineData("mover object")]
    public void Switching_a_side_off_and_on_while_overlapping_reports_the_contact_again(string what)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var mover = Mover(w, log, "Mover", Vector3.Zero);
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));

        // The last arm takes "mover object" but also any misspelt case, so a new case needs its
        // own arm. Collider is the base type, which finds the box on one side and the sphere on
        // the other.
        Action<bool> toggle = what switch
        {
            "gate collider" => on => gate.GetComponent<Collider>()!.Enabled = on,
            "mover collider" => on => mover.GetComponent<Collider>()!.Enabled = on,
            "gate object" => on => gate.SetActive(on),
            _ => on => mover.SetActive(on),
        };
        // Nobody moves here, so only the switch can end the contact; being off must add no report
        // of its own.
        toggle(false);
        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));

        toggle(true);
        host.Step(2);
        Assert.Equal(2, Contacts(log, "Gate"));
        Assert.Equal(2, Contacts(log, "Mover"));
    }

    /// <summary>
    /// With a body on both sides the answer is still one contact per receiver, not two.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 1)]
    [InlineData(true, true, false, 1)]
    [InlineData(false, false, true, 1)] // a body on the parent counts for its child's collider
    public void A_pair_reports_only_when_one_side_carries_a_rigid_body(bool bodyOnA, bool bodyOnB, bool bodyOnParentOfA, int expected)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var parent = w.CreateObject("Parent");
        // The parent exists in each case but has no collider, so only its body can make a
        // difference.
        if (bodyOnParentOfA) parent.AddComponent<Rigidbody>();
        var a = w.CreateObject("A", parent.Transform);
        a.AddProbe(log);
        a.AddComponent<BoxCollider>();
        if (bodyOnA) a.AddComponent<Rigidbody>();
        var b = Box(w, log, "B", Kit.V(0.5f, 0, 0), Vector3.One);
        if (bodyOnB) b.AddComponent<Rigidbody>();

        host.Step(3);
        Assert.Equal(expected, Contacts(log, "A"));
        Assert.Equal(expected, Contacts(log, "B"));
    }

    /// <summary>
    /// Both sides are told in turn, and the first one's handler runs before the second is told.
    /// Turning off one's own collider in it must not cancel the second call.
    /// </summary>
    [Fact]
    public void The_other_side_still_hears_of_a_contact_when_the_first_side_switches_its_own_collider_off()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        // The gate is made first, so it hears of the contact first.
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.onContact = (p, _) => p.GetComponent<Collider>()!.Enabled = false;
        Mover(w, log, "Runner", Kit.V(0, 0, 0.5f));

        host.Step(3);
        // Comparing whole lines checks the order as well, and that the two later steps add
        // nothing.
        Assert.Equal(new[] { "1:Gate.contact:Runner", "1:Runner.contact:Gate" }, log.Lines.Where(l => l.Contains(".contact:")));
    }

    /// <summary>
    /// Unlike a side that turns off its own collider, here the handler deactivates the other
    /// object, and the call still due to that object is dropped.
    /// </summary>
    [Fact]
    public void A_side_switched_off_by_the_first_side_hears_nothing()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.onContact = (_, other) => other.GameObject.SetActive(false); // as a target ends a bullet
        Mover(w, log, "Bullet", Kit.V(0, 0, 0.5f));

        host.Step(3);
        Assert.Equal(new[] { "1:Gate.contact:Bullet" }, log.Lines.Where(l => l.Contains(".contact:")));
    }

    [Fact]
    public void A_disabled_component_still_hears_of_contacts()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.Enabled = false;
        Mover(w, log, "Runner", Kit.V(0, 0, 0.5f));

        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));
        // Shows that disabling the probe did stop its per-frame calls; otherwise the contact count
        // would prove nothing.
        Assert.DoesNotContain(log.Lines, l => l.EndsWith("Gate.frame"));
    }

    /// <summary>
    /// Neither end of a path touches its box, so a hit can come only from the way between. The
    /// diagonals follow x = z - 5: the box at (3.5, 8.5) lies on that line, while the one at (4, 1)
    /// is inside the path's bounding square but about 5.7 units from the line.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> SweepCases => new()
    {
        // name, from, to (one frame), box centre, box size, hit
        { "straight through a thin gate", Kit.V(0, 0, 0), Kit.V(0, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), true },
        { "straight past beside it", Kit.V(3, 0, 0), Kit.V(3, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), false },
        { "diagonal through it", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), true },
        { "diagonal past a corner of its span", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(4, 0, 1), Kit.V(1, 1, 1), false },
        { "diagonal into a box it stops beyond", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(3.5f, 0, 8.5f), Kit.V(1, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void A_fast_mover_is_tested_along_the_path_it_moved(string name, Vector3 from, Vector3 to, Vector3 boxAt, Vector3 boxSize, bool hit)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var bullet = Mover(w, log, "Bullet", from);
        Box(w, log, "Gate", boxAt, boxSize);
        // Settles the mover at its start, so the next step has a path from there to the new
        // position.
        host.Step();
        Assert.Equal(0, Contacts(log, "Gate"));

        bullet.Transform.Position = to;
        host.Step();
        Assert.True((hit ? 1 : 0) == Contacts(log, "Gate"), name);
    }

    /// <summary>
    /// The roles are swapped: the side without a body jumps from z -10 to z 10 while the body rests
    /// at the origin, so the path of a plain collider must count too.
    /// </summary>
    [Fact]
    public void A_fast_trigger_moved_across_a_resting_body_hits_it()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        Mover(w, log, "Runner", Vector3.Zero);
        var wall = Box(w, log, "Wall", Kit.V(0, 0, -10), Kit.V(2, 2, 0.1f));
        host.Step();
        wall.Transform.Position = Kit.V(0, 0, 10);
        host.Step();
        Assert.Equal(1, Contacts(log, "Runner"));
    }

    /// <summary>
    /// Layers 8 and 9 are split whichever side has which, while 8 with 10 and 8 with 8 still meet.
    /// Without the split, 8 and 9 meet by default.
    /// </summary>
    [Theory]
    [InlineData(8, 9, true, 0)]
    [InlineData(8, 10, true, 1)]
    [InlineData(9, 8, true, 0)]
    [InlineData(8, 9, false, 1)]
    [InlineData(8, 8, true, 1)]
    public void The_layer_collision_matrix_filters_pairs(int moverLayer, int gateLayer, bool split, int expected)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        if (split) w.Physics.SetLayerCollision(8, 9, false);
        Mover(w, log, "Mover", Vector3.Zero, moverLayer);
        Box(w, log, "Gate", Vector3.Zero, Vector3.One, gateLayer);
        Mover(w, log, "OtherBody", Kit.V(0.2f, 0, 0), gateLayer); // body against body, same rule

        host.Step(2);
        // Gate also overlaps OtherBody on its own layer, so Contacts would count that pair as
        // well; the full text picks out the mover alone.
        Assert.Equal(expected, log.Lines.Count(l => l.Contains("Gate.contact:Mover")));
        Assert.Equal(expected, log.Lines.Count(l => l.Contains("OtherBody.contact:Mover")));
    }

    [Fact]
    public void Switching_a_layer_pair_back_on_reports_overlaps_again()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        w.Physics.SetLayerCollision(3, 4, false);
        Mover(w, log, "Mover", Vector3.Zero, 3);
        Box(w, log, "Gate", Vector3.Zero, Vector3.One, 4);
        host.Step(2);
        Assert.Equal(0, Contacts(log, "Gate"));

        // The layers are given in the opposite order to show that the setting is symmetric.
        // Nothing has moved, so the overlap ignored until now must not have been remembered as
        // already reported.
        w.Physics.SetLayerCollision(4, 3, true);
        host.Step();
        Assert.Equal(1, Contacts(log, "Gate"));
    }
}
