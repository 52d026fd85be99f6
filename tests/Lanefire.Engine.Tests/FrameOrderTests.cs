/*
 * Pins down the order in which a frame calls its components, by comparing whole log sequences, so
 * that an extra, missing or misplaced call fails as surely as a wrong one. Probes on the objects
 * write lines such as "1:A.frame" (frame number, object, event) into one EventLog per test, and
 * the host steps the world frame by frame. A test compares either the full log or, after noting
 * its length, just the lines added since. Calls made while the world is being built carry frame 0.
 */
using System.Collections;
using System.Numerics;

namespace Lanefire.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// The part before the yield runs inside StartRoutine, so step1 is logged in the middle of the
    /// starter's own frame step; the wait object alone decides when the resume line follows.
    /// </summary>
    private static IEnumerator Routine(Probe host, string name, object? wait)
    {
        host.Say(name + ".step1");
        yield return wait;
        host.Say(name + ".resume");
    }

    [Fact]
    public void A_frame_runs_set_ups_contacts_steps_routines_draw_end_of_frame_and_destroys_in_order()
    {
        var log = new EventLog();
        GameObject? t = null, d = null, template = null;
        var host = Kit.Host(w =>
        {
            var a = w.CreateObject("A");
            var probeA = a.AddProbe(log);
            a.AddComponent<Rigidbody>();
            a.AddComponent<SphereCollider>();

            t = w.CreateObject("T");
            t.AddProbe(log);
            t.AddComponent<BoxCollider>();
            // Out of A's reach, so frame 1 logs no contact until A's frame step has moved T.
            t.Transform.Position = new Vector3(0, 0, 100);

            d = w.CreateObject("D");
            d.AddProbe(log);

            template = w.CreateTemplate("C");
            template.AddProbe(log);
            w.CreateObject("C1", template.Transform).AddProbe(log);

            probeA.onFrame = p =>
            {
                // Acts in frame 1 alone; otherwise frame 2 would copy the template and start the
                // routines again.
                if (p.Frame != 1) return;
                t.Transform.Position = Vector3.Zero; // overlaps A from the next physics step on
                // The two notes bracket the copying: C.create and C1.create must fall between
                // them, which shows that creation calls run inside Instantiate, while the set-ups
                // wait for frame 2.
                p.Note("copy>");
                p.Instantiate(template);
                p.Note("copy<");
                p.StartRoutine(Routine(p, "R1", Wait.NextFrame));
                p.StartRoutine(Routine(p, "R2", Wait.EndOfFrame));
                // Takes effect late: D still gets its frame step, and its destroyed line comes
                // after the end-of-frame routine.
                p.Destroy(d);
            };
        });
        host.World.Draw = w => log.Add($"{w.Clock.FrameCount}:draw");

        // The template and its child log no creation of their own; their lines appear once a copy
        // is made.
        Assert.Equal(new[] { "0:A.create", "0:T.create", "0:D.create" }, log.Lines);

        int mark = log.Lines.Count;
        host.Step();
        Assert.Equal(new[]
        {
            "1:A.setup", "1:T.setup", "1:D.setup",
            "1:A.frame", "1:A.copy>", "1:C.create", "1:C1.create", "1:A.copy<", "1:R1.step1", "1:R2.step1",
            "1:T.frame", "1:D.frame",
            "1:draw", "1:R2.resume",
            "1:D.destroyed",
        }, log.Since(mark));

        mark = log.Lines.Count;
        host.Step();
        // Set-ups of the new copies come first, then contacts, then frame steps. R1 waited for the
        // next frame and resumes after the last frame step but before the draw.
        Assert.Equal(new[]
        {
            "2:C.setup", "2:C1.setup",
            "2:A.contact:T", "2:T.contact:A",
            "2:A.frame", "2:T.frame", "2:C.frame", "2:C1.frame",
            "2:R1.resume",
            "2:draw",
        }, log.Since(mark));
    }

    [Fact]
    public void Objects_at_level_load_are_created_and_set_up_in_hierarchy_order()
    {
        var log = new EventLog();
        var host = Kit.Host(w =>
        {
            var r1 = w.CreateObject("R1");
            var r2 = w.CreateObject("R2");
            var r1a = w.CreateObject("R1a", r1.Transform);
            var r1a1 = w.CreateObject("R1a1", r1a.Transform);
            var r1b = w.CreateObject("R1b", r1.Transform);
            var off = w.CreateObject("Off", r1b.Transform);
            off.SetActive(false);
            // Components added in an order unrelated to the hierarchy.
            foreach (var go in new[] { off, r2, r1b, r1a1, r1a, r1 }) go.AddProbe(log);
        });

        // Depth first: the whole tree of R1 precedes R2, although R2 was created before R1a. Off
        // is inactive and so has no line at all.
        string[] order = { "R1", "R1a", "R1a1", "R1b", "R2" };
        Assert.Equal(order.Select(n => $"0:{n}.create"), log.Lines);

        int mark = log.Lines.Count;
        host.Step();
        // The set-ups all finish before the first frame step; they are not interleaved object by
        // object.
        Assert.Equal(order.Select(n => $"1:{n}.setup").Concat(order.Select(n => $"1:{n}.frame")), log.Since(mark));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_created_inactive_gets_its_creation_call_when_first_activated(bool inactiveParent)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var parent = w.CreateObject("P");
        var x = w.CreateObject("X", parent.Transform);
        // X is inactive either by its own switch or through its parent, and both must delay the
        // creation call alike.
        var switched = inactiveParent ? parent : x;
        switched.SetActive(false);
        x.AddProbe(log);

        host.Step(2);
        Assert.Empty(log.Lines);

        switched.SetActive(true);
        Assert.Equal(new[] { "2:X.create" }, log.Lines); // inside the activation, not at the next frame

        host.Step();
        Assert.Equal(new[] { "2:X.create", "3:X.setup", "3:X.frame" }, log.Lines);

        // Switching off and on again repeats neither call.
        switched.SetActive(false);
        switched.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "2:X.create", "3:X.setup", "3:X.frame", "4:X.frame" }, log.Lines);
    }

    [Fact]
    public void A_copy_switched_off_at_once_is_set_up_when_first_activated_before_its_first_step()
    {
        var log = new EventLog();
        GameObject? copy = null;
        var host = Kit.Host(w =>
        {
            var template = w.CreateTemplate("Pooled");
            template.AddProbe(log);
            // This probe is given no log, so the expected lists hold the copy's lines alone.
            var spawner = w.CreateObject("Spawner").AddComponent<Probe>();
            spawner.onFrame = p =>
            {
                if (p.Frame == 1)
                {
                    // The copy is active for a moment, which is why its creation is logged in
                    // frame 1, but it is off again before the next frame could set it up.
                    copy = p.Instantiate(template);
                    copy.SetActive(false); // as a pool does
                }
                if (p.Frame == 4) copy!.SetActive(true);
            };
        });

        host.Step(3);
        Assert.Equal(new[] { "1:Pooled.create" }, log.Lines);

        host.Step(); // frame 4 activates it after the set-ups of that frame
        Assert.Equal(new[] { "1:Pooled.create" }, log.Lines);

        host.Step();
        Assert.Equal(new[] { "1:Pooled.create", "5:Pooled.setup", "5:Pooled.frame" }, log.Lines);
    }

    [Fact]
    public void Per_frame_steps_run_in_creation_order_and_skip_inactive_and_disabled_components()
    {
        var log = new EventLog();
        Probe? b = null;
        GameObject? c = null;
        var host = Kit.Host(w =>
        {
            w.CreateObject("A").AddProbe(log);
            b = w.CreateObject("B").AddProbe(log);
            c = w.CreateObject("C");
            c.AddProbe(log);
        });
        host.Step();
        int mark = log.Lines.Count;

        b!.Enabled = false;
        c!.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "2:A.frame" }, log.Since(mark));

        mark = log.Lines.Count;
        // Switched on in the order C, B, yet the steps run B, C: creation order holds, and no
        // set-up is repeated.
        c.SetActive(true);
        b.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "3:A.frame", "3:B.frame", "3:C.frame" }, log.Since(mark));
    }
}
