/*
 * Checks that a copy made with CopyAhead and put in the scene later by Place behaves like one made
 * by Instantiate at that moment. ShotTemplate builds the template the tests copy, and Play runs
 * one scene either way and returns its log and objects, so the main test can demand exact
 * equality. The other tests cover what a waiting copy must not do, the pose it takes under a
 * parent, and when Place must refuse.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

public class ReadyCopyTests
{
    /// <summary>A shot: a body with a box, and a tip child with a sphere, both logging.</summary>
    private static GameObject ShotTemplate(World w, EventLog log)
    {
        var shot = w.CreateTemplate("Shot");
        shot.AddProbe(log, "shot");
        shot.AddComponent<Rigidbody>();
        shot.AddComponent<BoxCollider>().Size = Kit.V(0.4f, 0.4f, 0.4f);
        // A scale other than one, so that a copy which lost the template's scale would fail the
        // LossyScale checks.
        shot.Transform.LocalScale = Kit.V(2, 2, 2);
        var tip = w.CreateObject("Tip", shot.Transform);
        tip.AddProbe(log, "tip");
        tip.AddComponent<SphereCollider>().Radius = 0.1f;
        tip.Transform.LocalPosition = Kit.V(0, 0, 0.3f);
        return shot;
    }

    /// <summary>
    /// The same little scene played with copies made when needed or made ahead at load and
    /// placed newest first: what it logs, and every object's name and number at the end.
    /// </summary>
    private static (List<string> Log, List<string> Objects) Play(bool ahead)
    {
        var log = new EventLog();
        GameObject? template = null, wall = null;
        var ready = new List<ReadyCopy>();
        var host = Kit.Host(w =>
        {
            template = ShotTemplate(w, log);
            if (ahead)
                for (int i = 0; i < 3; i++) ready.Add(w.CopyAhead(template));
            // Created after the copies ahead. The final lists match only if waiting copies don't
            // shift the Id this wall gets.
            wall = w.CreateObject("Wall");
            wall.AddProbe(log, "wall");
            wall.AddComponent<BoxCollider>().Size = Kit.V(4, 4, 1);
            wall.Transform.Position = Kit.V(0, 0, 10);
        });
        var w = host.World;
        int made = 0;
        GameObject Shot(Vector3 at)
        {
            GameObject go;
            if (ahead)
            {
                // Takes the last entry, so the copy made last is placed first: indices 2, 1, 0
                // become Shot1, Shot2, Shot3. Order and numbers must therefore come from the
                // placing, not from the copying.
                go = w.Place(ready[^1], at, Quaternion.Identity);
                ready.RemoveAt(ready.Count - 1);
            }
            else go = w.Instantiate(template!, at, Quaternion.Identity);
            // Named by placement, counting from 1, so both ways of playing give the same names.
            go.Name = "Shot" + ++made;
            return go;
        }

        host.Step();
        var first = Shot(Kit.V(0, 0, 0));
        // a mover made after the copies ahead: a copy placed later must still come after it
        var marker = w.CreateObject("Marker");
        marker.AddProbe(log, "marker");
        marker.AddComponent<Rigidbody>();
        marker.AddComponent<SphereCollider>().Radius = 0.2f;
        marker.Transform.Position = Kit.V(0, 0, -5);
        host.Step();
        var second = Shot(Kit.V(1, 0, 0));
        // The sideways offsets of 1 are kept by the later move to z = 10 and lie within the wall's
        // half width of 2, so all the shots meet the wall.
        var third = Shot(Kit.V(-1, 0, 0));
        host.Step();
        // all four reach the wall in the same step: the contacts begin in creation order
        foreach (var go in new[] { third, marker, first, second }) go.Transform.Position = new Vector3(go.Transform.Position.X, 0, 10);
        host.Step(2);

        // The list keeps the order AllObjects gives, so a difference in order fails the comparison
        // as surely as a different name or Id.
        var objects = w.AllObjects().Select(o => $"{o.Name}#{o.Id}").ToList();
        return (log.Lines, objects);
    }

    [Fact]
    public void A_copy_made_ahead_plays_as_a_copy_made_when_placed()
    {
        var now = Play(ahead: false);
        var ahead = Play(ahead: true);

        // Without these two checks, runs in which nothing touched the wall could still agree with
        // each other.
        Assert.Contains(now.Log, l => l.Contains("wall.contact:Shot1"));
        Assert.Contains(now.Log, l => l.Contains("wall.contact:Marker"));
        Assert.Equal(now.Log, ahead.Log);
        Assert.Equal(now.Objects, ahead.Objects);
    }

    [Fact]
    public void A_copy_waiting_to_be_placed_is_not_in_the_scene()
    {
        var log = new EventLog();
        ReadyCopy? ready = null;
        var host = Kit.Host(w =>
        {
            // The template stays with the world too, so the name checks below cover both the
            // template and its waiting copy.
            ready = w.CopyAhead(ShotTemplate(w, log));
            var gate = w.CreateObject("Gate");
            gate.AddProbe(log, "gate");
            // A box around the origin, where the copy is placed later. A waiting copy that took
            // part in physics there would show up as a contact.
            gate.AddComponent<BoxCollider>().Size = Kit.V(4, 4, 4);
        });
        var w = host.World;
        // Taken after loading, when the copy already exists. Had its colliders been counted by
        // now, the rise of 2 checked at the end would not appear.
        int collidersBefore = w.Physics.ColliderCount;
        host.Step(3);

        Assert.False(ready!.Placed);
        Assert.DoesNotContain(log.Lines, l => l.Contains("shot.") || l.Contains("tip.") || l.Contains("contact"));
        Assert.DoesNotContain(w.AllObjects(), o => o.Name is "Shot" or "Tip");
        Assert.Equal(collidersBefore, w.Physics.ColliderCount);

        // placed where the copy would go, it keeps the template's world scale and starts its calls
        var placed = w.Place(ready, Kit.V(0, 0, 0), Quaternion.Identity);
        host.Step();
        Assert.True(ready.Placed);
        Assert.Equal(Kit.V(2, 2, 2), placed.Transform.LossyScale);
        Assert.Contains(log.Lines, l => l.EndsWith("shot.create"));
        // The log names the caller by its probe label but the thing touched by its object name,
        // hence "gate" and then "Shot" with a capital.
        Assert.Contains(log.Lines, l => l.Contains("gate.contact:Shot"));
        // Two more: the shot's box and its tip's sphere, both entering physics only through Place.
        Assert.Equal(collidersBefore + 2, w.Physics.ColliderCount);
    }

    [Fact]
    public void Placing_under_a_parent_keeps_the_local_pose()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var template = ShotTemplate(w, log);
        template.Transform.LocalPosition = Kit.V(0, 1, 2);
        var holder = w.CreateObject("Holder");
        holder.Transform.Position = Kit.V(5, 0, 0);
        // Instantiate sets the expected result. With the holder at (5, 0, 0), unturned and
        // unscaled, a kept local position of (0, 1, 2) gives (5, 1, 2) in the world.
        var made = w.Instantiate(template, holder.Transform);
        var placed = w.Place(w.CopyAhead(template), holder.Transform);

        Assert.Same(holder.Transform, placed.Transform.Parent);
        Assert.Equal(made.Transform.Position, placed.Transform.Position);
        Assert.Equal(made.Transform.LossyScale, placed.Transform.LossyScale);
    }

    [Fact]
    public void A_copy_is_placed_once_and_only_in_its_own_world()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var other = Kit.EmptyHost();
        var w = host.World;
        var template = ShotTemplate(w, log);
        var ready = w.CopyAhead(template);

        // A refused call must leave the copy unused, which is why Placed is checked after each
        // refusal and the same copy is then placed successfully.
        Assert.Throws<InvalidOperationException>(() => other.World.Place(ready, Vector3.Zero, Quaternion.Identity));
        Assert.False(ready.Placed);
        // A template's transform is not accepted as a parent, even in the copy's own world.
        Assert.Throws<InvalidOperationException>(() => w.Place(ready, w.CreateTemplate("Shelf").Transform));
        Assert.False(ready.Placed);
        w.Place(ready, Vector3.Zero, Quaternion.Identity);
        // The first placement used the copy up, so the same call that has just succeeded now
        // throws.
        Assert.Throws<InvalidOperationException>(() => w.Place(ready, Vector3.Zero, Quaternion.Identity));

        // the original gone, a copy made of it earlier is refused as copying it now would be
        var late = w.CopyAhead(template);
        w.Destroy(template);
        host.Step();
        Assert.Throws<InvalidOperationException>(() => w.Place(late, Vector3.Zero, Quaternion.Identity));
        Assert.False(late.Placed);
    }
}
