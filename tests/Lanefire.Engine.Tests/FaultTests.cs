/*
 * Tests of how the world contains exceptions and reports them through World.Faults. Scene builds a
 * host whose error lines go into a list, and its build delegate plants hooks that throw next to
 * ones that only count. After stepping, the tests compare the error lines, the fault count and the
 * neighbours' counters. One test repeats a single fault for hundreds of frames to see the repeats
 * folded into counted lines, and the other throws from a different kind of call in each case.
 */
using System.Collections;
using System.Numerics;

namespace Lanefire.Engine.Tests;

/// <summary>An exception thrown inside a component's call stops that call only; the frame goes on.</summary>
public class FaultTests
{
    /// <summary>
    /// A type of its own, so an expected line with "threw Boom" cannot be met by some other
    /// exception.
    /// </summary>
    private sealed class Boom(string message) : Exception(message);

    private sealed class FailsWhenDestroyed : Component
    {
        protected internal override void OnDestroyed() => throw new Boom("destroy");
    }

    /// <summary>A host whose error lines are kept instead of failing the test.</summary>
    private static (HeadlessHost Host, List<string> Errors) Scene(Action<World> build)
    {
        var errors = new List<string>();
        var world = new World(1);
        // Set before Load, because the create calls run during loading and a fault there must be
        // collected too. Lines of other levels are dropped, so the tests can count errors exactly.
        world.LogSink = (level, line) =>
        {
            if (level == LogLevel.Error) errors.Add(line);
        };
        world.RegisterScene(0, build);
        var host = new HeadlessHost(world);
        host.Load(0);
        return (host, errors);
    }

    [Fact]
    public void A_component_that_throws_every_frame_stops_only_itself_and_is_logged_once_with_a_count()
    {
        var log = new EventLog();
        int before = 0, after = 0, resumed = 0, drawn = 0;
        Probe? doomed = null;
        var (host, errors) = Scene(w =>
        {
            w.CreateObject("Before").AddProbe(log).onFrame = _ => before++;
            var parent = w.CreateObject("Rig");
            w.CreateObject("Thrower", parent.Transform).AddProbe(log).onFrame = _ => throw new Boom("every frame");
            var next = w.CreateObject("After").AddProbe(log);
            next.onFrame = _ => after++;
            next.onFirstFrame = p => p.StartRoutine(Forever());
            doomed = w.CreateObject("Doomed").AddProbe(log);
        });
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
        host.World.Draw = _ => drawn++;
        // Falls due while Thrower is failing every frame, so it shows that the faults do not hold
        // up the removal of objects.
        host.World.Destroy(doomed!.GameObject, 1f);

        host.Step(400);
        // Writes out the repeats counted since the last report. Without it the third line, with
        // the last 99, would be missing.
        host.World.Faults.Flush();

        // The routine starts in frame 1 and runs to its first yield there, so it resumes in frames
        // 2 to 400, which is 399 times.
        Assert.Equal((400, 400, 400, 399), (before, after, drawn, resumed));
        Assert.True(doomed.GameObject.IsDestroyed, "destroys still happen");
        // Each throw is counted, even though the log folds them into three lines: 1 at once, 300
        // in the first report and 99 from the flush, 400 in all.
        Assert.Equal(400, host.World.Faults.Count);
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("OnFrame of Probe on 'Rig/Thrower' threw Boom: every frame (in ", errors[0]);
        Assert.True(errors[1].EndsWith($"(again 300 times in {FaultLog.RepeatReportFrames} frames)"), string.Join("\n", errors));
        Assert.EndsWith("(again 99 times in 99 frames)", errors[2]);
        // A repeat report is the whole first line with the count added, so it can be read without
        // looking back.
        Assert.StartsWith(errors[0], errors[1]);
    }

    /// <summary>
    /// The first value selects the place that throws and is also the message of the Boom thrown
    /// there, so it ends each Boom line. A nested fault is reported under Inner, the routine that
    /// threw, and not under the one waiting for it.
    /// </summary>
    public static TheoryData<string, string> CallSites => new()
    {
        // where it throws, what the one error line starts with
        { "create", "OnCreate of Probe on 'Faulty' threw Boom: create" },
        { "first frame", "OnFirstFrame of Probe on 'Faulty' threw Boom: first frame" },
        { "contact", "OnTriggerEnter of Probe on 'Faulty' threw Boom: contact" },
        { "click", "OnClick of UiButton on 'Canvas/Faulty' threw Boom: click" },
        { "routine start", "routine Failing of Probe on 'Faulty' threw Boom: routine start" },
        { "routine later", "routine Failing of Probe on 'Faulty' threw Boom: routine later" },
        { "nested routine", "routine Inner of Probe on 'Faulty' threw Boom: nested routine" },
        { "bad yield", "routine Failing of Probe on 'Faulty' threw InvalidOperationException: A routine yielded String; yield a Wait, another routine or null." },
        { "destroy", "OnDestroyed of FailsWhenDestroyed on 'Faulty' threw Boom: destroy" },
    };

    [Theory]
    [MemberData(nameof(CallSites))]
    public void A_fault_at_any_call_is_one_error_line_and_the_frame_goes_on(string site, string line)
    {
        var log = new EventLog();
        int neighbour = 0, afterFault = 0;
        Routine? routine = null;
        IEnumerator Inner()
        {
            // Yielding once makes the throw come in a later frame, while Failing is waiting for
            // this routine.
            yield return null;
            throw new Boom(site);
        }
        IEnumerator Failing()
        {
            // An iterator's body does not run until it is first advanced, so this throw reaches
            // the code that drives the routine and is reported as the routine's fault, not as one
            // of OnFirstFrame.
            if (site == "routine start") throw new Boom(site);
            if (site == "bad yield") yield return "soon";
            if (site == "nested routine") yield return Inner();
            yield return null;
            if (site == "routine later") throw new Boom(site);
            afterFault++;
        }
        var (host, errors) = Scene(w =>
        {
            w.CreateObject("Neighbour").AddProbe(log).onFrame = _ => neighbour++;
            var faulty = w.CreateObject("Faulty");
            if (site == "click")
            {
                var canvas = w.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Moving the object under the canvas is why this case expects the path
                // 'Canvas/Faulty'. The early return below leaves it without a probe, so the button
                // is the only thing that can throw.
                faulty.Transform.SetParent(canvas.Transform, false);
                var rect = faulty.AddComponent<UiRect>();
                rect.Size = new Vector2(100, 100);
                faulty.AddComponent<UiButton>().OnClick = () => throw new Boom(site);
                return;
            }
            if (site == "destroy") faulty.AddComponent<FailsWhenDestroyed>();
            var probe = faulty.AddProbe(log);
            probe.onCreate = site == "create" ? _ => throw new Boom(site) : null;
            probe.onFirstFrame = p =>
            {
                if (site == "first frame") throw new Boom(site);
                if (site.Contains("routine") || site == "bad yield") routine = p.StartRoutine(Failing());
                afterFault++;
            };
            // Set in each case that has a probe, but only the contact case adds the colliders that
            // can trigger it.
            probe.onContact = (_, _) => throw new Boom(site);
            if (site == "contact")
            {
                faulty.AddComponent<Rigidbody>();
                // Both colliders are triggers, hence OnTriggerEnter in the expected line. Other
                // has no probe, so the meeting gives one fault and not two.
                faulty.AddComponent<BoxCollider>().IsTrigger = true;
                w.CreateObject("Other").AddComponent<BoxCollider>().IsTrigger = true;
            }
        });
        if (site == "click")
        {
            var centre = new Vector2(host.World.Screen.Width / 2f, host.World.Screen.Height / 2f);
            // The second argument is true in frame 2 only, so the ten frames hold a single press
            // and release and the button is clicked once.
            host.Script = (input, frame) => input.FeedPointer(centre, frame == 2);
        }
        if (site == "destroy") host.World.Destroy(host.World.Find("Faulty")!, 0.1f);

        host.Step(10);

        Assert.Equal(10, neighbour);
        // Single fails on zero or several lines. The split drops the "(in …" part, which tells
        // where the throw happened and is not compared.
        Assert.Equal(line, Assert.Single(errors).Split(" (in ")[0]);
        Assert.Equal(1, host.World.Faults.Count);
        // Null in the cases that start no routine.
        if (routine is not null)
        {
            Assert.True(routine.IsStopped, "the routine stops for good");
            // Nothing may be left waiting: in the nested case the outer routine must end along
            // with Inner, or it would wait for good.
            Assert.Equal(0, host.World.Routines.WaitingCount);
        }
        if (site is "first frame" or "create") Assert.Contains("10:Faulty.frame", log.Lines); // the component itself goes on being called
    }
}
