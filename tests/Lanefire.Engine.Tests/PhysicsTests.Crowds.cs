using System.Numerics;

namespace Lanefire.Engine.Tests;

// Bodies of one layer against a few bodies of another: those clear of the box around all of the
// other layer skip the pair tests; those inside it are still tested pair by pair.
public partial class PhysicsTests
{
    [Fact]
    public void A_crowd_of_bodies_meets_just_the_targets_it_overlaps_in_creation_order()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        w.Physics.SetLayerCollision(1, 1, false);
        Mover(w, log, "Left", Kit.V(-5, 0, 10), layer: 2);
        Mover(w, log, "Right", Kit.V(5, 0, 10), layer: 2);
        var shots = new (string Name, Vector3 At, int Contacts)[]
        {
            ("OnLeft", Kit.V(-5, 0.5f, 10), 1),
            ("Between", Kit.V(0, 0, 10), 0),       // inside the box around both targets, touching neither
            ("Beyond", Kit.V(20, 0, 10), 0),       // clear of that box
            ("Grazing", Kit.V(5.9f, 0, 10.3f), 1), // near the box's edge, overlapping the right target
            ("Above", Kit.V(5, 3, 10), 0),
        };
        foreach (var s in shots) Mover(w, log, s.Name, s.At + Kit.V(0, 0, -30), layer: 1);
        host.Step();
        foreach (var s in shots) w.Roots.First(r => r.Name == s.Name).Transform.Position = s.At;
        host.Step();

        foreach (var s in shots) Assert.True(Contacts(log, s.Name) == s.Contacts, s.Name);
        Assert.Equal(2, Contacts(log, "Left") + Contacts(log, "Right"));
        var order = log.Lines.Where(l => l.Contains(".contact:") && (l.Contains(":OnLeft.") || l.Contains(":Grazing."))).ToList();
        Assert.True(order.FindIndex(l => l.Contains(":OnLeft.")) < order.FindIndex(l => l.Contains(":Grazing.")));
    }
}
