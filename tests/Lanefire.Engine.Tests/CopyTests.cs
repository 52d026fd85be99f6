/*
 * Tests of what World.Instantiate copies, what it shares and where the copy is placed. BuildRig
 * fills a template's Gun with values, containers and references to its own hierarchy and to an
 * outside object, and the tests compare copies with that source by identity and by content.
 * PoseRig supplies a turned and scaled template for the placement tests. The last test uses
 * logging probes to check that a template stays out of the frame while its copy takes part. Each
 * test builds its own host, so changing a rig affects no other test.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

/// <summary>
/// The attribute gives each copy of a Gun its own Loadout, and the rules for component fields apply
/// inside it too: tiers becomes a new array and muzzle is redirected into the copied hierarchy.
/// </summary>
[CopiedByValue]
public sealed class Loadout
{
    public int level;
    public int[] tiers = { 1, 2 };
    public GameObject? muzzle;
}

/// <summary>A plain record written the modern way: positional, with an init-only extra.</summary>
[CopiedByValue]
public sealed record Stats(int Power)
{
    /// <summary>
    /// Not a constructor parameter, so a copy made from Power alone would lose it. Record equality
    /// includes Caption and would show the loss.
    /// </summary>
    public string Caption { get; init; } = "";
}

/// <summary>
/// Public fields are copied, and so is a private one marked Authored. A private field without the
/// mark counts as run-time state and starts at its default in the copy.
/// </summary>
public sealed class Gun : Component
{
    public int ammo;
    public float[] spread = Array.Empty<float>();
    public List<GameObject> parts = new();
    public Loadout loadout = new();
    public Stats stats = new(0);
    public GameObject? self;
    public GameObject? muzzle;
    public Transform? muzzleTransform;
    public Gun? partner;
    public GameObject? target;
    public Curve? curve;
    [Authored] private float heat;
    private int shots;

    public float Heat { get => heat; set => heat = value; }
    public int Shots => shots;
    public void Fire() => shots++;

    /// <summary>
    /// Every frame call adds a shot, so a count above zero shows that the component is being
    /// stepped.
    /// </summary>
    protected internal override void OnFrame() => shots++;
}

public class CopyTests
{
    private sealed class Rig
    {
        public required HeadlessHost Host { get; init; }
        public required GameObject Template { get; init; }
        public required GameObject Muzzle { get; init; }
        public required Gun Gun { get; init; }
        public required Gun MuzzleGun { get; init; }
        public required GameObject Target { get; init; }
        public World World => Host.World;
    }

    /// <summary>A gun template with a muzzle child, both carrying a Gun, and one scene object outside.</summary>
    private static Rig BuildRig()
    {
        var host = Kit.EmptyHost();
        var w = host.World;
        var target = w.CreateObject("Target");
        var template = w.CreateTemplate("GunTemplate");
        // Created under the template's transform, the muzzle belongs to the template and is copied
        // with it, as child 0 of the copy.
        var muzzle = w.CreateObject("Muzzle", template.Transform);
        var gun = template.AddComponent<Gun>();
        var muzzleGun = muzzle.AddComponent<Gun>();

        gun.ammo = 7;
        gun.Heat = 3.5f;
        // Makes shots 2 on the source, so a copy that carried the field over would not read 0.
        gun.Fire();
        gun.Fire();
        gun.spread = new[] { 0.1f, 0.2f };
        // One entry lies inside the copied hierarchy and one outside, so a single list shows both
        // redirecting and sharing.
        gun.parts = new List<GameObject> { muzzle, target };
        gun.loadout = new Loadout { level = 2, tiers = new[] { 5, 6 }, muzzle = muzzle };
        gun.stats = new Stats(9) { Caption = "Nine" };
        gun.self = template;
        gun.muzzle = muzzle;
        gun.muzzleTransform = muzzle.Transform;
        gun.partner = muzzleGun;
        gun.target = target;
        gun.curve = Curve.Linear(0, 0, 1, 1);
        // The two guns refer to each other, so whichever is copied first holds a reference to one
        // that is not copied yet. Redirecting has to cope with that.
        muzzleGun.partner = gun;
        return new Rig { Host = host, Template = template, Muzzle = muzzle, Gun = gun, MuzzleGun = muzzleGun, Target = target };
    }

    [Fact]
    public void Authored_fields_are_copied_and_run_time_fields_start_fresh()
    {
        var rig = BuildRig();
        // Enabled is carried over as well, so the copy must come out disabled.
        rig.Gun.Enabled = false;
        var copy = rig.World.Instantiate(rig.Gun);

        Assert.NotSame(rig.Gun, copy);
        Assert.Equal(7, copy.ammo);
        Assert.Equal(3.5f, copy.Heat);
        Assert.Equal(0, copy.Shots);
        Assert.False(copy.Enabled);

        // A scene object that has run for a while copies the same way.
        copy.Enabled = true;
        // Three enabled frames raise the copy's shots above zero, so the 0 expected of its own
        // copy proves a reset rather than an untouched field.
        rig.Host.Step(3);
        Assert.True(copy.Shots > 0);
        var second = rig.World.Instantiate(copy);
        Assert.Equal(0, second.Shots);
        Assert.Equal(7, second.ammo);
        Assert.True(second.Enabled);
    }

    [Fact]
    public void Records_copied_by_value_belong_to_each_copy()
    {
        var rig = BuildRig();
        var a = rig.World.Instantiate(rig.Gun);
        var b = rig.World.Instantiate(rig.Gun);

        Assert.NotSame(rig.Gun.loadout, a.loadout);
        Assert.NotSame(a.loadout, b.loadout);
        Assert.Equal(2, a.loadout.level);
        Assert.Equal(new[] { 5, 6 }, a.loadout.tiers);
        Assert.NotSame(rig.Gun.loadout.tiers, a.loadout.tiers);
        // GetChild(0) is the copied muzzle, so references nested in a by-value object are
        // redirected like those held directly by the component.
        Assert.Same(a.Transform.GetChild(0).GameObject, a.loadout.muzzle);

        // Writes through one copy and then reads the other copy and the source. A shared tiers
        // array would show 99 in the source instead of 5.
        a.loadout.level = 5;
        a.loadout.tiers[0] = 99;
        Assert.Equal(2, b.loadout.level);
        Assert.Equal(2, rig.Gun.loadout.level);
        Assert.Equal(5, rig.Gun.loadout.tiers[0]);

        Assert.NotSame(rig.Gun.stats, a.stats);
        // Records compare by value, so this checks Power and Caption, while the line above checks
        // that the instances differ.
        Assert.Equal(new Stats(9) { Caption = "Nine" }, a.stats);
    }

    [Fact]
    public void References_inside_the_copied_hierarchy_point_at_the_copies_and_outside_ones_stay_shared()
    {
        var rig = BuildRig();
        var copy = rig.World.Instantiate(rig.Gun);
        var copyMuzzle = copy.Transform.GetChild(0).GameObject;
        var copyMuzzleGun = copyMuzzle.GetComponent<Gun>()!;

        Assert.NotSame(rig.Muzzle, copyMuzzle);
        Assert.Same(copy.GameObject, copy.self);
        Assert.Same(copyMuzzle, copy.muzzle);
        Assert.Same(copyMuzzle.Transform, copy.muzzleTransform);
        Assert.Same(copyMuzzleGun, copy.partner);
        // The reference from child back to parent is redirected too, so no gun in the copy points
        // into the template.
        Assert.Same(copy, copyMuzzleGun.partner);

        // Target is not under the template, so the reference is kept as it is. The curve is
        // likewise shared, as one instance held by both guns.
        Assert.Same(rig.Target, copy.target);
        Assert.Same(rig.Gun.curve, copy.curve);
    }

    [Fact]
    public void Arrays_and_lists_are_new_containers_with_their_references_redirected()
    {
        var rig = BuildRig();
        var copy = rig.World.Instantiate(rig.Gun);
        var copyMuzzle = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(rig.Gun.spread, copy.spread);
        Assert.Equal(new[] { 0.1f, 0.2f }, copy.spread);
        Assert.NotSame(rig.Gun.parts, copy.parts);
        // Order is kept: the muzzle at index 0 is replaced by its copy, and the outside target at
        // index 1 stays the same object.
        Assert.Equal(new[] { copyMuzzle, rig.Target }, copy.parts);

        copy.parts.Clear();
        copy.spread[0] = 9f;
        Assert.Equal(2, rig.Gun.parts.Count);
        Assert.Equal(0.1f, rig.Gun.spread[0]);
    }

    [Fact]
    public void Copying_a_component_returns_its_counterpart_in_the_copy()
    {
        var host = Kit.EmptyHost();
        var template = host.World.CreateTemplate("Two");
        template.AddComponent<Gun>().ammo = 1;
        // With two Guns on one object the type alone cannot pick the counterpart. The ammo value
        // and the position among the components, index 1, tell which one came back.
        var second = template.AddComponent<Gun>();
        second.ammo = 2;

        var copy = host.World.Instantiate(second);
        Assert.Equal(2, copy.ammo);
        Assert.NotSame(template, copy.GameObject);
        Assert.Same(copy, copy.GameObject.Components.OfType<Gun>().ElementAt(1));
    }

    // Template: local (1, 2, 3), turned 90° about y, scale 2, with a "Tip" child one unit ahead.
    private static (HeadlessHost Host, GameObject Template) PoseRig()
    {
        var host = Kit.EmptyHost();
        var template = host.World.CreateTemplate("Posed");
        template.Transform.LocalPosition = Kit.V(1, 2, 3);
        template.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        template.Transform.LocalScale = Kit.V(2, 2, 2);
        host.World.CreateObject("Tip", template.Transform).Transform.LocalPosition = Kit.V(0, 0, 1);
        return (host, template);
    }

    [Fact]
    public void A_copy_at_a_position_and_rotation_takes_that_world_pose()
    {
        var (host, template) = PoseRig();
        var copy = host.World.Instantiate(template, Kit.V(10, 0, 0), Rotation.Euler(0, -90, 0));

        Assert.Null(copy.Transform.Parent);
        Kit.Near(Kit.V(10, 0, 0), copy.Transform.Position);
        Kit.SameRotation(Rotation.Euler(0, -90, 0), copy.Transform.Rotation);
        // This overload takes no scale, so the template's 2 is kept. It puts Tip two units from
        // the root, and the turn of −90° points that offset along world −x: 10 − 2 = 8.
        Kit.Near(Kit.V(2, 2, 2), copy.Transform.LocalScale);
        Kit.Near(Kit.V(8, 0, 0), copy.Transform.GetChild(0).Position); // two units along the copy's −x
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_templates_local_pose()
    {
        var (host, template) = PoseRig();
        var parent = host.World.CreateObject("Parent");
        parent.Transform.Position = Kit.V(0, 0, 50);
        parent.Transform.Rotation = Rotation.Euler(0, 180, 0);

        var copy = host.World.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Kit.Near(Kit.V(1, 2, 3), copy.Transform.LocalPosition);
        Kit.SameRotation(Rotation.Euler(0, 90, 0), copy.Transform.LocalRotation);
        // The parent's half turn about y takes (1, 2, 3) to (−1, 2, −3), and its position adds 50
        // to z, giving (−1, 2, 47).
        Kit.Near(Kit.V(-1, 2, 47), copy.Transform.Position);
        Assert.DoesNotContain(copy, host.World.Roots);
    }

    [Fact]
    public void A_copy_with_no_parent_takes_the_originals_world_pose()
    {
        var (host, template) = PoseRig();
        var copy = host.World.Instantiate(template);

        Assert.Null(copy.Transform.Parent);
        Kit.Near(Kit.V(1, 2, 3), copy.Transform.Position);
        Kit.SameRotation(Rotation.Euler(0, 90, 0), copy.Transform.Rotation);
        // Tip's local (0, 0, 1) is scaled to (0, 0, 2), turned by 90° to (2, 0, 0) and moved by
        // (1, 2, 3), which gives (3, 2, 3).
        Kit.Near(Kit.V(3, 2, 3), copy.Transform.GetChild(0).Position);
        Assert.Contains(copy, host.World.Roots);

        // A scene child copied without parent keeps where it was in the world.
        var holder = host.World.CreateObject("Holder");
        holder.Transform.Position = Kit.V(5, 0, 0);
        holder.Transform.LocalScale = Kit.V(3, 3, 3);
        var child = host.World.CreateObject("Child", holder.Transform);
        child.Transform.LocalPosition = Kit.V(1, 0, 0);
        // The child's world position is 5 + 3 × 1 = 8 and its world scale is 3. Without the parent
        // those world values must become the copy's own, or it would jump and shrink.
        var loose = host.World.Instantiate(child);
        Assert.Null(loose.Transform.Parent);
        Kit.Near(Kit.V(8, 0, 0), loose.Transform.Position);
        Kit.Near(Kit.V(3, 3, 3), loose.Transform.LocalScale);
    }

    [Fact]
    public void Templates_get_no_calls_and_no_contacts()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var template = w.CreateTemplate("Template");
        template.AddProbe(log);
        template.AddComponent<BoxCollider>();
        var child = w.CreateObject("TemplateChild", template.Transform);
        child.AddProbe(log);

        // Body starts where the template's box is, so the two overlap. If templates took part in
        // contacts, the first two frames would log one.
        var body = w.CreateObject("Body");
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>();
        body.AddProbe(log);

        host.Step(2);
        // The text also matches TemplateChild, so this one check covers both probes of the
        // template.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Template"));
        Assert.False(template.ActiveInHierarchy);

        // The copy, at the same place, is created, set up and touched; the template still is not.
        var copy = w.Instantiate(template);
        host.Step(2);
        // The colon and the dot keep TemplateChild out of the count. The copy has the template's
        // name, so the single line is the copy's.
        Assert.Equal(1, log.Lines.Count(l => l.EndsWith(":Template.create")));
        Assert.Equal(1, log.Lines.Count(l => l.EndsWith(":Template.setup")));
        // One contact is expected over both frames, in frame 3, the first one stepped after the
        // copy was made.
        Assert.Equal(new[] { "3:Body.contact:Template" }, log.Lines.Where(l => l.Contains("Body.contact")));
        Assert.True(copy.ActiveInHierarchy);
    }
}
