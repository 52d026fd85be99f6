using System.Numerics;

namespace Lanefire.Engine.Tests;

// A collider keeps the body it found until its tree moves or a body comes or goes on it.
public partial class PhysicsTests
{
    public static TheoryData<string, Action<GameObject, GameObject, World>, bool> BodyChanges => new()
    {
        // what happens to a body-less box (the "mover") and a loose object holding a body, and whether the box then has one
        { "a body added to the box later", (box, _, _) => box.AddComponent<Rigidbody>(), true },
        { "the box put under the body's object", (box, holder, _) => box.Transform.SetParent(holder.Transform), true },
        { "the box's parent put under the body's object", (box, holder, w) =>
            {
                var parent = w.CreateObject("Parent");
                box.Transform.SetParent(parent.Transform);
                parent.Transform.SetParent(holder.Transform);
            }, true },
        { "the box taken out from under the body's object again", (box, holder, _) =>
            {
                box.Transform.SetParent(holder.Transform);
                box.Transform.SetParent(null);
            }, false },
    };

    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void A_collider_finds_its_body_again_when_its_tree_or_its_bodies_change(string what, Action<GameObject, GameObject, World> change, bool bodied)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var box = Box(w, log, "Box", Vector3.Zero, Kit.V(1, 1, 1));
        var holder = w.CreateObject("Holder");
        holder.AddComponent<Rigidbody>();
        Box(w, log, "Wall", Kit.V(0, 0, 3), Kit.V(1, 1, 1));
        host.Step(2); // both body-less: no contact, and each has looked for its body

        change(box, holder, w);
        box.Transform.Position = Kit.V(0, 0, 3); // onto the wall
        host.Step(2);

        Assert.True(Contacts(log, "Wall") == (bodied ? 1 : 0), what);
    }

    [Fact]
    public void The_contact_pass_keeps_nothing_of_destroyed_colliders_alive()
    {
        var host = Kit.EmptyHost();
        var (box, mover) = MakeAndDestroy(host);
        host.Step(2); // a step with fewer colliders than the one before
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(box.IsAlive, "a body-less collider is still held after its object was destroyed");
        Assert.False(mover.IsAlive, "a body's collider is still held after its object was destroyed");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Box, WeakReference Mover) MakeAndDestroy(HeadlessHost host)
    {
        var w = host.World;
        // plain objects, with nothing else of the world's (a per-frame step, say) holding on to them
        GameObject Plain(string name, Vector3 pos, bool body)
        {
            var go = w.CreateObject(name);
            if (body) go.AddComponent<Rigidbody>();
            go.AddComponent<BoxCollider>();
            go.Transform.Position = pos;
            return go;
        }
        var boxes = Enumerable.Range(0, 4).Select(i => Plain($"Box{i}", Kit.V(i * 3, 0, 0), body: false)).ToList();
        var movers = Enumerable.Range(0, 4).Select(i => Plain($"Mover{i}", Kit.V(i * 3, 0, 10), body: true)).ToList();
        host.Step(2);
        var weak = (new WeakReference(boxes[^1].GetComponent<BoxCollider>()), new WeakReference(movers[^1].GetComponent<BoxCollider>()));
        foreach (var go in boxes.Skip(1).Concat(movers.Skip(1))) w.Destroy(go);
        return weak;
    }
}
